/*
 * Lists received invitations and friend requests, and counts them on the button that opens the
 * list. While enabled it listens to the friends service: an event rebuilds the open list, or only
 * refreshes the counter when the list is closed. Each cell reports its answer to one of the two
 * callbacks here, which pass it to the service; the rows then change when the service announces
 * its new lists, not in the callback. Accepting an invitation also closes the list and starts
 * joining the room.
 */
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>
/// The main menu's notifications: received game invitations and friend requests, with a counter on the
/// button that opens them.
/// </summary>
public sealed class NotificationPanalHandler : Behaviour
{
    public const string ROOM_JOIN_SPINNER = "ROOM_JOIN_SPINNER";
    public const string ROOM_JOIN_SPINNER_MESSAGE = "Joining Room";
    public const string GameInvitationsTitle = "Game Invitations";
    public const string FriendRequestsTitle = "Friend Requests";

    public Button btn_notification { get; init; } = null!;
    public Label counterText { get; init; } = null!;
    public Node newNotificationIcon { get; init; } = null!;
    public Node panel { get; init; } = null!;
    public Button btn_close { get; init; } = null!;
    public ScrollView scrollRect { get; init; } = null!;
    public Func<NotificationCell> cellTemplate { get; init; } = null!;
    public Func<string, Node> titleTemplate { get; init; } = null!;
    public float RowHeight { get; init; } = 76;
    public float TitleHeight { get; init; } = 40;

    List<FriendItem> m_loadedFriendList = [];
    List<InvitationList> m_loadedInvitiationList = [];
    bool m_isGameJoinRequested;
    /// <summary>
    /// Titles and cells currently in the scroll content; Rebuild destroys exactly these, so
    /// anything added to the list must be recorded here too.
    /// </summary>
    readonly List<Node> m_shown = [];
    FriendsManager? m_listening;

    public IEnumerable<NotificationCell> Cells => m_shown.Select(n => n.GetComponent<NotificationCell>()).OfType<NotificationCell>();
    public int Count { get; private set; }
    public bool IsOpen => panel.ActiveSelf;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        btn_notification.Clicked += Open;
        btn_close.Clicked += Close;
        panel.SetActive(false);
    }

    IDisposable? m_back;

    void Open()
    {
        panel.SetActive(true);
        Rebuild();
        // Taken on opening, so it comes before the view's own: Escape closes the list, not the menu.
        m_back ??= Host.Input.AddBackHandler(() =>
        {
            // Returning false leaves the key unhandled while the list is closed or hidden along
            // with its parents.
            if (!IsOpen || !Node.ActiveInHierarchy)
                return false;
            Close();
            return true;
        });
    }

    void Close()
    {
        panel.SetActive(false);
        m_back?.Dispose();
        m_back = null;
    }

    protected override void OnEnable()
    {
        if (Factory?.FriendsManager is { } friends)
        {
            m_listening = friends;
            friends.AddDelegate(OnFriendsEvent);
        }
        // If the service does not exist yet, the button stays disabled until this component is
        // enabled again, since only OnEnable looks for it.
        btn_notification.Interactable = m_listening is not null;
        UpdateCounter();
        if (IsOpen)
            Rebuild();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        m_back?.Dispose();
    }

    void StopListening()
    {
        m_listening?.RemoveDelegate(OnFriendsEvent);
        m_listening = null;
    }

    void OnFriendsEvent(FriendsDelegateEventType e)
    {
        if (e is not (FriendsDelegateEventType.UserFriendListUpdate or FriendsDelegateEventType.userInvitationListUpdate))
            return;
        if (IsOpen)
            Rebuild();
        else
            UpdateCounter();
    }

    void UpdateCounter()
    {
        var friends = Factory?.FriendsManager;
        // Both kinds add up: 3 requests and 2 invitations give 5. From 99 on the text is "99+".
        Count = friends is null ? 0 : friends.GetFriendList(State.Recived).Count + friends.GetInviteList().Count;
        newNotificationIcon.SetActive(Count > 0);
        counterText.Text = Count > 0 ? MenuFormats.NotificationBadge(Count) : "";
    }

    public void Rebuild()
    {
        UpdateCounter();
        if (Factory?.FriendsManager is not { } friends)
            return;
        m_loadedFriendList = friends.GetFriendList(State.Recived);
        m_loadedInvitiationList = friends.GetInviteList();
        // The titles go with the cells: every rebuild starts from an empty list.
        foreach (var node in m_shown)
            node.Destroy();
        m_shown.Clear();
        var width = scrollRect.Size.X;
        var y = 0f;
        // Stacks rows downwards, with y as the running bottom edge. Two invitations and one
        // request at the default heights give 40 + 2 × 76 + 40 + 76 = 308, which becomes the
        // content height below.
        void Place(Node node, float height)
        {
            scrollRect.Content.AddChild(node);
            node.SetRect(0, y, width, height);
            y += height;
            m_shown.Add(node);
        }
        Place(titleTemplate(GameInvitationsTitle), TitleHeight);
        foreach (var invitation in m_loadedInvitiationList)
        {
            var cell = cellTemplate();
            // The cell joins the list before it is filled, because Initialise goes through Host to
            // look up the player's presence.
            Place(cell.Node, RowHeight);
            cell.Initialise(invitation, OnGameInviteActionCallback);
        }
        Place(titleTemplate(FriendRequestsTitle), TitleHeight);
        foreach (var request in m_loadedFriendList)
        {
            var cell = cellTemplate();
            Place(cell.Node, RowHeight);
            cell.Initialise(request, OnFriendInviteActionCallback);
        }
        scrollRect.Content.SizeDelta = new Vector2(width, y);
    }

    public void OnGameInviteActionCallback(InvitationList invitation, bool accepted)
    {
        if (Factory is not { FriendsManager: { } friends } factory)
            return;
        if (!accepted)
        {
            friends.CancellInvitation(invitation.playerId);
            return;
        }
        // One join at a time, and only from the lobby; otherwise the click is dropped and the
        // invitation stays listed.
        if (m_isGameJoinRequested || factory.NetworkManager?.IsInLobby() != true || factory.GameRoomCommencingHandler is not { } commencing)
            return;
        // Set before JoinRoom, so that a callback arriving during the call itself still leaves the
        // flag cleared.
        m_isGameJoinRequested = true;
        Close();
        var canvas = GlobalCanvas.InstanceIn(Host);
        canvas?.ShowSpinner(ROOM_JOIN_SPINNER, ROOM_JOIN_SPINNER_MESSAGE);
        // The callback clears the flag and spinner whether or not the join worked; only success
        // moves on to the view for the current category and play type.
        commencing.JoinRoom(invitation.roomId, ok =>
        {
            m_isGameJoinRequested = false;
            canvas?.HideSpinner(ROOM_JOIN_SPINNER);
            if (ok && factory.GameManager is { } settings)
                ViewManager.InstanceIn(Host)?.ShowView(settings.CurrentGameCategory, settings.CurrentGamePlayType, true);
        });
        // Runs as soon as the join has been requested, without waiting for its result.
        friends.CancellInvitation(invitation.playerId);
    }

    public void OnFriendInviteActionCallback(FriendItem item, bool accepted)
    {
        if (Factory?.FriendsManager is not { } friends)
            return;
        if (accepted)
            friends.AcceptFriend(item.id);
        else
            friends.CancellFriend(item.id);
    }
}
