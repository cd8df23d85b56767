/*
 * Shows one row of the notification list and reports the player's answer to whoever filled it. One
 * of the two Initialise overloads stores the item with its callback, picks the panel to show and
 * fills in name, picture and presence. The buttons are wired once in Awake and read the stored
 * item at click time, so the cell itself never talks to the friends service to accept or decline
 * anything.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>One notification: a game invitation (join, decline) or a friend request (accept, reject; or sent, waiting).</summary>
public sealed class NotificationCell : Behaviour
{
    public Node invitePanel { get; init; } = null!;
    public Node requestReceivedPanel { get; init; } = null!;
    public Node requestSentPanel { get; init; } = null!;
    public Button btn_join { get; init; } = null!;
    public Button btn_decline { get; init; } = null!;
    public Button btn_accept { get; init; } = null!;
    public Button btn_reject { get; init; } = null!;
    public Label nameText { get; init; } = null!;
    public Label statusText { get; init; } = null!;
    public Image statusIcon { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;

    NotificationType m_notificationType;
    InvitationList? m_gameInviteItem;
    Action<InvitationList, bool>? m_gameInviteCallback;
    FriendItem? m_friendInviteItem;
    Action<FriendItem, bool>? m_friendInviteCallback;

    public NotificationType Type => m_notificationType;
    /// <summary>
    /// Whichever Initialise ran supplies the id; a cell not yet filled gives an empty string.
    /// </summary>
    public string PlayerId => m_gameInviteItem?.playerId ?? m_friendInviteItem?.id ?? "";

    protected override void Awake()
    {
        btn_join.Clicked += () => Game(true);
        btn_decline.Clicked += () => Game(false);
        btn_accept.Clicked += () => Friend(true);
        btn_reject.Clicked += () => Friend(false);
    }

    void Game(bool accepted)
    {
        // Until Initialise has stored an invitation a click does nothing, so wiring the buttons in
        // Awake beforehand is harmless.
        if (m_gameInviteItem is { } item)
            m_gameInviteCallback?.Invoke(item, accepted);
    }

    void Friend(bool accepted)
    {
        if (m_friendInviteItem is { } item)
            m_friendInviteCallback?.Invoke(item, accepted);
    }

    public void Initialise(InvitationList gameInviteItem, Action<InvitationList, bool> callback)
    {
        m_notificationType = NotificationType.GameInvite;
        m_gameInviteItem = gameInviteItem;
        m_gameInviteCallback = callback;
        Show(invitePanel);
        Fill(gameInviteItem.playerId, gameInviteItem.playerName);
    }

    public void Initialise(FriendItem friendItem, Action<FriendItem, bool> callback)
    {
        m_notificationType = NotificationType.FriendInvite;
        m_friendInviteItem = friendItem;
        m_friendInviteCallback = callback;
        // Any state other than received or sent passes null, which matches none of the panels and
        // so hides all three, leaving only the name, picture and presence.
        Show(friendItem.state == State.Recived ? requestReceivedPanel : friendItem.state == State.Send ? requestSentPanel : null);
        Fill(friendItem.id, friendItem.Name ?? "");
    }

    void Show(Node? panel)
    {
        invitePanel.SetActive(ReferenceEquals(panel, invitePanel));
        requestReceivedPanel.SetActive(ReferenceEquals(panel, requestReceivedPanel));
        requestSentPanel.SetActive(ReferenceEquals(panel, requestSentPanel));
    }

    void Fill(string playerId, string name)
    {
        nameText.Text = name;
        pictureInitial.Text = FriendCell.Initial(name);
        ProfilePicture.Show(pictureDisc, pictureInitial, playerId);
        // Without a friends service the player is shown as offline rather than left blank.
        var status = GameFactory.InstanceIn(Host)?.FriendsManager is { } friends ? PresenceLook.StatusOf(friends, playerId) : Status.Ofline;
        // An undefined status leaves the status text and icon as they were, and keeps the lookups
        // below from being asked for a text and colour for it.
        if (status == Status.Undefined)
            return;
        statusText.Text = PresenceLook.Text(status)!;
        statusText.Color = PresenceLook.Colour(status)!.Value;
        statusIcon.SetActive(status != Status.Ofline);
        // Everything but Online takes the in-game colour; for an offline player that does not
        // show, because the icon was just hidden.
        statusIcon.Color = status == Status.Online ? PresenceLook.OnlineIcon : PresenceLook.InGameIcon;
    }
}
