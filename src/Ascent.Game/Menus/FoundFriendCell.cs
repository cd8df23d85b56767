/*
 * Shows the result of a player search in one cell. Init hides the add button until UpdateContent
 * has filled the cell and knows the request state. Pressing add uses the id stored by the latest
 * UpdateContent, so the content must be set before the button can act.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>The player a search found: name, presence, request state and the add button for a stranger.</summary>
public sealed class FoundFriendCell : Behaviour
{
    public Label nameText { get; init; } = null!;
    public Label statusText { get; init; } = null!;
    public Label requestStatusText { get; init; } = null!;
    public Button btn_add { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;

    string m_playerId = "";
    string m_playerFbID = "";

    public string PlayerId => m_playerId;
    public string PlayerFbId => m_playerFbID;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake() => btn_add.Clicked += OnAddPressed;

    public void Init() => btn_add.SetActive(false);

    public void UpdateContent(FriendItem item, State playerRequestStatus, Status playerOnlineStatus)
    {
        m_playerId = item.id;
        m_playerFbID = item.FacebookId ?? "";
        nameText.Text = item.Name ?? "";
        pictureInitial.Text = FriendCell.Initial(item.Name);
        ProfilePicture.Show(pictureDisc, pictureInitial, m_playerId);
        requestStatusText.Text = PresenceLook.RequestText(playerRequestStatus, friendToo: true);
        // A status without a text or colour of its own falls back to the loading text in white, so
        // a reused cell keeps nothing of the previous player's presence.
        statusText.Text = PresenceLook.Text(playerOnlineStatus) ?? PresenceLook.Loading;
        statusText.Color = PresenceLook.Colour(playerOnlineStatus) ?? PresenceLook.White;
        // Only a player with no relation yet can be added; a pending request, a friend or a
        // blocked player hides the button.
        btn_add.SetActive(playerRequestStatus == State.None);
    }

    void OnAddPressed()
    {
        if (Factory?.FriendsManager is not { } friends)
            return;
        // The request goes out first; then the search is cleared and the list refreshed, so the
        // refresh works with the ended search.
        friends.InitFriendList(m_playerId);
        friends.SetLastSerchedPlayer("");
        friends.RefreshUI();
    }
}
