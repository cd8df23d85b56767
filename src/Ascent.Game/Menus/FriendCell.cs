/*
 * Fills one row of the friends panel and keeps its invite button in step with the room. Init
 * supplies the profile panel and UpdateContent the player; the stored player id then serves the
 * profile button, the invitation and the visibility check. While enabled, the row listens to the
 * network manager, because players entering or leaving the room change who can be invited.
 * UpdateInviteButton decides that visibility anew from the friends service and the current room
 * each time.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>One player row of the friends panel: name, presence, request state, the profile and invite buttons.</summary>
public sealed class FriendCell : Behaviour
{
    public Label nameText { get; init; } = null!;
    public Label statusText { get; init; } = null!;
    public Label requestStatusText { get; init; } = null!;
    public Button btn_profile { get; init; } = null!;
    public Button btn_invite { get; init; } = null!;
    public Image stateIcon { get; init; } = null!;
    public Image frame { get; init; } = null!;
    public Image background { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;

    string m_playerId = "";
    string m_playerFbID = "";
    FriendProfilePanal? m_profilePanel;
    /// <summary>
    /// The manager this row subscribed to, kept so that OnDisable unsubscribes from that same
    /// object even if the factory has another or none by then.
    /// </summary>
    NetworkManager? m_listening;

    public string PlayerId => m_playerId;
    public string PlayerFbId => m_playerFbID;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        btn_invite.Clicked += OnInvitePressed;
        // The id is read at the click, not at binding, so a row reused for another player opens
        // the right profile.
        btn_profile.Clicked += () => m_profilePanel?.ShowProfile(m_playerId);
    }

    protected override void OnEnable()
    {
        if (Factory?.NetworkManager is { } network)
        {
            m_listening = network;
            network.AddDelegate(OnNetworkEvent);
        }
    }

    protected override void OnDisable()
    {
        m_listening?.RemoveDelegate(OnNetworkEvent);
        m_listening = null;
    }

    void OnNetworkEvent(NetworkEvent e, NetworkEventData? _)
    {
        // The room's membership is part of the invite test, so only these two events call for a
        // new check.
        if (e is NetworkEvent.OtherPlayerEnteredRoom or NetworkEvent.OtherPlayerLeftRoom)
            UpdateInviteButton();
    }

    public void Init(FriendProfilePanal? profilePanel)
    {
        // Hidden until UpdateContent names a player; there is nobody to invite before that.
        btn_invite.SetActive(false);
        m_profilePanel = profilePanel;
    }

    public void UpdateContent(FriendItem friendItem, State playerRequestStatus, Status playerOnlineStatus)
    {
        m_playerId = friendItem.id;
        m_playerFbID = friendItem.FacebookId ?? "";
        nameText.Text = friendItem.Name ?? "";
        pictureInitial.Text = Initial(friendItem.Name);
        ProfilePicture.Show(pictureDisc, pictureInitial, m_playerId);
        requestStatusText.Text = PresenceLook.RequestText(playerRequestStatus, friendToo: false);
        ShowPresence(playerOnlineStatus);
        UpdateInviteButton();
    }

    void ShowPresence(Status status)
    {
        // An unknown status changes only the text; the icon, frame and background keep their last
        // colours until a real status arrives.
        if (status == Status.Undefined)
        {
            statusText.Text = PresenceLook.Loading;
            return;
        }
        // Past the check above, PresenceLook must know both a text and a colour for the status; a
        // new Status value without a colour would throw here.
        statusText.Text = PresenceLook.Text(status)!;
        statusText.Color = PresenceLook.Colour(status)!.Value;
        var online = status != Status.Ofline;
        // Statuses other than online and offline count as in game for the icon, while the frame
        // and background only tell offline from the rest.
        stateIcon.Color = status switch
        {
            Status.Online => PresenceLook.OnlineIcon,
            Status.Ofline => PresenceLook.OfflineIcon,
            _ => PresenceLook.InGameIcon,
        };
        frame.Color = online ? PresenceLook.OnlineFrame : PresenceLook.OfflineFrame;
        background.Color = online ? PresenceLook.OnlineBackground : PresenceLook.OfflineBackground;
    }

    /// <summary>Shown only to a master who may invite, for a player outside the room not yet invited to it.</summary>
    public void UpdateInviteButton()
    {
        var friends = Factory?.FriendsManager;
        var network = Factory?.NetworkManager;
        // An empty id means no content has been set yet.
        if (friends is null || network is null || !friends.CanInviteFriend() || m_playerId.Length == 0 || network.IsPlayerExistsInRoom(m_playerId))
        {
            btn_invite.SetActive(false);
            return;
        }
        var room = network.GetCurrentRoom()?.Name ?? "";
        // An earlier invitation counts only if both player and room match, so one sent for another
        // room does not hide the button.
        btn_invite.SetActive(!friends.GetGameInvitedPlayerLists().Exists(p => p.PlayerId == m_playerId && p.RoomID == room));
    }

    void OnInvitePressed()
    {
        // Hidden at once, before the invitation is sent, so a second click cannot repeat it.
        btn_invite.SetActive(false);
        if (Factory is { FriendsManager: { } friends, NetworkManager: { } network } && network.GetCurrentRoom() is { } room)
            friends.InviteFriend(m_playerId, room.Name);
    }

    /// <summary>
    /// Shared by the other cells and the profile: "anna" gives "A", and a null or empty name gives
    /// "?".
    /// </summary>
    internal static string Initial(string? name) => string.IsNullOrEmpty(name) ? "?" : char.ToUpperInvariant(name[0]).ToString();
}
