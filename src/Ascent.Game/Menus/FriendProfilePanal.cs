/*
 * Shows another player's profile and runs the friend actions on it. Callers enter through
 * ShowProfile with a player id, or through DisplayPlayer with a table place that it turns into an
 * id. ShowProfile stores PlayerId and the matching friend item, on which the buttons and
 * ShowSettings then work. ShowSettings opens the one group of actions that fits the item's state,
 * and most actions close the panel again through Act. If no name is known, a repeating call waits
 * for the player's data.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>
/// Another player's profile with the friend actions that fit the relation: request, accept, reject, remove,
/// block and unblock, a message to a friend and an invitation to the room.
/// </summary>
public sealed class FriendProfilePanal : Behaviour
{
    public Node profilePanel { get; init; } = null!;
    public Node friendPanel { get; init; } = null!;
    public Node settingsPanel { get; init; } = null!;
    public Label nameText { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;
    public Node FriendState { get; init; } = null!;
    public Node BlockState { get; init; } = null!;
    public Node WaitngState { get; init; } = null!;
    public Node PendingState { get; init; } = null!;
    public Node AddFriendState { get; init; } = null!;
    public Button btn_message { get; init; } = null!;
    public Button btn_invite { get; init; } = null!;
    public Button btn_settings { get; init; } = null!;
    public Button btn_removeFriend { get; init; } = null!;
    public Button btn_cancelWaiting { get; init; } = null!;
    public Button btn_block { get; init; } = null!;
    public Button btn_blockRequest { get; init; } = null!;
    public Button btn_acceptRequest { get; init; } = null!;
    public Button btn_rejectRequest { get; init; } = null!;
    public Button btn_unblock { get; init; } = null!;
    public Button btn_sendRequest { get; init; } = null!;
    public Button btn_closeProfile { get; init; } = null!;
    public Button btn_closeFriend { get; init; } = null!;

    public string PlayerId { get; private set; } = "";
    public string Name { get; private set; } = "";
    /// <summary>
    /// Belongs to PlayerId and is set with it in ShowProfile; ShowSettings chooses its group by
    /// this item's state, so the two must not drift apart.
    /// </summary>
    public FriendItem friend { get; private set; } = new();

    GameFactory? Factory => GameFactory.InstanceIn(Host);
    FriendsManager? Friends => Factory?.FriendsManager;

    /// <summary>
    /// Lets the back handler tell an open profile from a closed one.
    /// </summary>
    public bool IsShown => profilePanel.ActiveSelf;

    protected override void Awake()
    {
        // Hides the settings before running the action, so they do not stay over whatever the
        // action opens. The settings button must opt out, and the invite button leaves them as
        // they are.
        void Bind(Button button, Action action, bool hidesSettings = true) => button.Clicked += () =>
        {
            if (hidesSettings)
                settingsPanel.SetActive(false);
            action();
        };
        Bind(btn_message, OnMessage);
        Bind(btn_invite, () =>
        {
            if (Factory?.NetworkManager?.GetCurrentRoom() is { } room)
                Friends?.InviteFriend(PlayerId, room.Name);
        }, hidesSettings: false);
        Bind(btn_settings, ShowSettings, hidesSettings: false);
        Bind(btn_removeFriend, () => Act(f => f.CancellFriend(PlayerId)));
        Bind(btn_cancelWaiting, () => Act(f => f.CancellFriend(PlayerId)));
        Bind(btn_block, () => Act(f => f.BlockFriend(PlayerId)));
        Bind(btn_blockRequest, () => Act(f => f.BlockFriend(PlayerId)));
        Bind(btn_acceptRequest, () => Act(f => f.AcceptFriend(PlayerId)));
        Bind(btn_unblock, () => Act(f => f.UnBlockFriend(PlayerId)));
        Bind(btn_sendRequest, () => Act(f => f.InitFriendList(PlayerId)));
        // Does not go through Act, so the profile itself stays open and only the settings close.
        Bind(btn_rejectRequest, () => Friends?.CancellFriend(PlayerId));
        Bind(btn_closeProfile, CloseAll);
        // The empty action is enough: Bind already hides the settings, which is all this button
        // does.
        Bind(btn_closeFriend, () => { });
        // Starts closed, whatever the scene left active.
        CloseAll();
    }

    protected override void Start() => btn_message.Interactable = Friends is not null;

    IDisposable? m_back;

    // Registered after the friends view's own, so the key closes the profile before the view.
    protected override void OnEnable() => m_back = Host.Input.AddBackHandler(() =>
    {
        // False leaves the key to other handlers; it is claimed only when a visible profile was
        // really closed.
        if (!IsShown || !Node.ActiveInHierarchy)
            return false;
        CloseAll();
        return true;
    });

    protected override void OnDisable()
    {
        // The handler lives only while the panel is enabled; left registered, it would pile up
        // with each OnEnable.
        m_back?.Dispose();
        m_back = null;
    }

    /// <summary>
    /// Runs an action if the friends service exists and closes the panel in either case, so a
    /// profile with an outdated relation does not remain on screen.
    /// </summary>
    void Act(Action<FriendsManager> action)
    {
        if (Friends is { } f)
            action(f);
        CloseAll();
    }

    public void CloseAll()
    {
        profilePanel.SetActive(false);
        friendPanel.SetActive(false);
        settingsPanel.SetActive(false);
        foreach (var group in Groups)
            group.SetActive(false);
    }

    /// <summary>
    /// Every relation group must be listed here: CloseAll and ShowSettings hide groups only through
    /// this list, and one left out would stay visible beside the next.
    /// </summary>
    IEnumerable<Node> Groups => [FriendState, BlockState, WaitngState, PendingState, AddFriendState];

    public void ShowProfile(string id)
    {
        profilePanel.SetActive(true);
        // Set before the lookups and the name call, which compare against it or draw with it.
        PlayerId = id;
        friend = CheckPlayerExist(id);
        // Messages are for confirmed friends only; this replaces the looser setting from Start.
        btn_message.Interactable = Friends is not null && friend.state == State.Friend;
        // An invitation needs a room of one's own with a free seat.
        btn_invite.Interactable = Friends?.CanInviteFriend() == true && Factory?.NetworkManager?.IsPlayerExistsInRoom(id) == false;
        friendPanel.SetActive(true);
        // An item without a name keeps the current Name, which is how the nickname set by
        // DisplayPlayer remains visible until the data arrives.
        Name = friend.Name ?? Name;
        ShowName();
        if (!string.IsNullOrEmpty(friend.Name) || Friends is not { } friends)
            return;
        // Not a friend-list entry or recent player: the name arrives with the player's data.
        var read = friends.GetPlayerData(id, false, false, "", "");
        // Checks every 0.1 seconds of real time, at most 100 times, so it gives up after about 10
        // seconds. It also ends as soon as another player is shown, since id then differs from
        // PlayerId.
        var tries = 0;
        // Stops the wait of an earlier profile before starting a new one under the same call name.
        CancelInvoke(NameCall);
        InvokeRepeating(NameCall, 0.1, 0.1, () =>
        {
            if (id != PlayerId || ++tries > 100)
                CancelInvoke(NameCall);
            else if (!string.IsNullOrEmpty(read.Name))
            {
                CancelInvoke(NameCall);
                // The id check above guarantees that friend is still the item of the player whose
                // name was read.
                friend.Name = Name = read.Name!;
                ShowName();
            }
        }, Engine.Timing.TimeKind.Real);
    }

    const string NameCall = "ProfileName";

    void ShowName()
    {
        nameText.Text = Name;
        pictureInitial.Text = FriendCell.Initial(Name);
        ProfilePicture.Show(pictureDisc, pictureInitial, PlayerId);
    }

    /// <summary>
    /// The friend-list entry, else the recent player, else an item in the first state. The searched player
    /// is returned (with its state from the list) only when it is the one asked for.
    /// </summary>
    public FriendItem CheckPlayerExist(string id)
    {
        if (Friends is not { } friends)
            return new FriendItem { id = id, state = State.Send };
        // The searched player takes precedence over the friend list and the recent players.
        var searched = friends.GetSearchPlayer();
        if (!string.IsNullOrEmpty(searched.id) && searched.id == id)
        {
            // The search result's state may be out of date, so it is taken anew from the friends
            // service.
            searched.state = PresenceLook.StateOf(friends, id);
            return searched;
        }
        if (friends.GetFriendById(id) is { } entry)
            return entry;
        if (friends.GetRecentPlayers().Find(r => r.id == id) is { } recent)
            return recent;
        return new FriendItem { id = id, state = State.Send };
    }

    /// <summary>The room member at seat place <paramref name="index"/>, as the table's seats count them.</summary>
    public void DisplayPlayer(int index)
    {
        // Without a room or a local player there are no seats to count, and nothing is shown.
        if (Factory is not { NetworkManager: { } network } factory || network.GetCurrentRoom() is not { } room || network.GetLocalPlayer() is not { } local)
            return;
        // Ordered by actor number so that a place number leads to the same member on every call.
        var members = room.Members.OrderBy(m => m.ActorNumber).ToList();
        if (members.Count == 0)
            return;
        Realtime.Client.RoomMember? member;
        var settings = factory.GameManager;
        if (settings is { CurrentGameCategory: GameCategory.Casual, CurrentGamePlayType: GamePlayType.TwoVTwo })
        {
            // In casual 2 v 2 the index handler knows who sits where, since players can change
            // teams; if its id matches nobody, the first member is shown.
            var userId = factory.IndexHandler?.GetPlayerByInd(index) ?? "";
            member = members.Find(m => m.UserId == userId) ?? members[0];
        }
        else if (index >= room.MaxPlayers)
            member = members.LastOrDefault(m => !m.IsLocal);
        else
        {
            // The local player's own seat number from the room's properties, or 0 when none is
            // stored.
            var own = room.CustomProperties.TryGetValue(BasicRoomHandler.TableSeatPrefix + local.UserId, out var seat) && seat is not null
                ? Convert.ToInt32(seat, System.Globalization.CultureInfo.InvariantCulture) : 0;
            // Places are counted from the local player's seat and wrap round the table. With 4
            // places and own seat 2, index 0 gives 2 and index 3 gives 5 % 4 = 1.
            var at = (index + own) % Math.Max(1, room.MaxPlayers);
            // A place beyond the present members is an empty seat: with 2 members, place 3 gives
            // null and no profile opens.
            member = at < members.Count ? members[at] : null;
        }
        if (member is null)
            return;
        // Must come before ShowProfile, which falls back on Name when the item has none.
        Name = member.NickName;
        ShowProfile(member.UserId);
    }

    void OnMessage()
    {
        if (Friends is not { } friends)
            return;
        // Both values are stored before the chat view is shown, so they are in place when it
        // opens.
        friends.Showid = true;
        friends.FriendId = PlayerId;
        ViewManager.InstanceIn(Host)?.ShowView(MainMenuView.ChatPanel, false, true);
    }

    void ShowSettings()
    {
        // Clears the group of the previously shown relation first, as the switch below only turns
        // one on.
        foreach (var group in Groups)
            group.SetActive(false);
        settingsPanel.SetActive(true);
        // One's own id, so that a player looking at their own profile is not offered a friend
        // request.
        var own = Factory?.UserDataManager?.UserData?.playerFirebaseId;
        switch (friend.state)
        {
            case State.None when PlayerId != own:
                AddFriendState.SetActive(true);
                break;
            case State.Block:
                BlockState.SetActive(true);
                break;
            case State.Friend:
                FriendState.SetActive(true);
                break;
            // A request either way: its own actions, which would otherwise be out of reach.
            case State.Send when Friends?.GetFriendById(PlayerId) is not null:
                WaitngState.SetActive(true);
                break;
            case State.Recived:
                PendingState.SetActive(true);
                break;
        }
    }
}
