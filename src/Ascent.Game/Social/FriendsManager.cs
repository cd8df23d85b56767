/*
 * Mirrors one account's friends, invitations and presence from the database into lists, and turns
 * screen actions into database writes. Initialize stores the node references,
 * SetupFriendsManagerForPlayer then attaches the listeners for an account, and InvalidateData
 * detaches them and empties those lists. An action such as AcceptFriend only writes; friendList
 * changes when the listener delivers the next snapshot, which rebuilds the list and raises an
 * event. Beside this, SetUpPlayerStatusListner decides whose presence is followed, and IsAway
 * reads the outcome to decide whether a push accompanies a request or an invitation.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Client;
using Ascent.Backend.Services;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// The signed-in player's friends: one entry per other player under the own profile, mirrored under the
/// other's, so a request, an acceptance or a block is seen by both. The lists in memory are rebuilt from
/// the database by two value listeners, so the database is the only authority; writes are fire-and-forget.
/// Around the list: received game invitations, friends' presence, recent players and the searched player.
/// The conversations of the friendships are the other half of this class (FriendsManager.Chat.cs).
/// </summary>
public sealed partial class FriendsManager : BasicDataManager, IFriendsManager
{
    public const string PlayersNode = "Players";
    public const string NoName = "NoName";
    /// <summary>
    /// Field names inside a stored friend entry, shared by WriteEntry and the friend list listener;
    /// a name changed on one side would read back as empty text or State.None. GetPlayerData also
    /// reads the name and Facebook id fields directly under a player's node.
    /// </summary>
    const string EntryState = "_ps_", EntryName = "_pn_", EntryFacebookId = "_fcid_", EntryChatKey = "_cnk";
    const string InviteRoom = "_ri_", InviteTime = "_its_";

    readonly AppHost m_host;
    readonly IUserDataManager m_profile;
    readonly Func<long> m_serverNow;
    readonly NotificationHandler? m_notifications;
    DatabaseReference? m_usersRef;
    /// <summary>
    /// Null until an account is set up and again after InvalidateData, hence the null-conditional
    /// calls on it.
    /// </summary>
    OnlinePlayerListHandler? m_onlinePlayerListHandler;
    FriendsChatHandler? m_friendsChatHandler;
    ListenerHandle? m_friendListListener;
    ListenerHandle? m_inviteListListener;
    readonly List<FriendItem> friendList = [];
    readonly List<InvitationList> invitationList = [];
    List<FriendItem> recentPlayers = [];
    readonly List<PlayerStatus> playerStatus = [];
    /// <summary>
    /// One instance, cleared by Reset and not replaced, so a reference taken from GetSearchPlayer
    /// shows later searches too.
    /// </summary>
    readonly FriendItem m_serachedPlayer = new();
    string m_lastSerachedplayer = "";
    /// <summary>
    /// Holds at most one item per receiver. It lives in memory alone and no listener rebuilds it.
    /// </summary>
    readonly List<GameInvitedPlayer> m_gameInvitedPlayerLists = [];
    Action<FriendsDelegateEventType>? m_friendsListUpdatedDelegate;

    public FriendsManager(AppHost host, IUserDataManager profile, Func<long> serverNow, TarvikLocalDB? localDb, NotificationHandler? notifications)
    {
        m_host = host;
        m_profile = profile;
        m_serverNow = serverNow;
        m_localDb = localDb;
        m_notifications = notifications;
    }

    /// <summary>Set by a profile for the chat screen to open that friend's conversation.</summary>
    public bool Showid { get; set; }
    public string FriendId { get; set; } = "";

    /// <summary>Whether this client is the master of a room with free seats (the lobby's view); null: never.</summary>
    public Func<bool>? IsMasterOfRoomWithFreeSeats { get; set; }

    /// <summary>The current game settings, for the category an invitation is allowed in.</summary>
    public GlobalGameManager? GameManager { get; set; }

    public FriendsChatHandler? ChatHandler => m_friendsChatHandler;

    /// <summary>
    /// Empty while no account is set; the relation methods compare against it to refuse the
    /// player's own id.
    /// </summary>
    string MyId => m_currentFirebaseUser?.UserId ?? "";

    /// <summary>
    /// Must run before SetupFriendsManagerForPlayer, because AddListeners uses m_usersRef without a
    /// null check.
    /// </summary>
    public override void Initialize(DatabaseReference rootRef)
    {
        base.Initialize(rootRef);
        m_usersRef = rootRef.Child(PlayersNode);
        m_chatRef = rootRef.Child(FriendsChatNode);
        m_friendsChatHandler = new FriendsChatHandler(m_host.Settings, this, m_serverNow);
    }

    public void SetupFriendsManagerForPlayer(BackendUser account, OnlinePlayerListHandler onlinePlayerListHandler)
    {
        m_currentFirebaseUser = account;
        m_onlinePlayerListHandler = onlinePlayerListHandler;
        m_friendsChatHandler = new FriendsChatHandler(m_host.Settings, this, m_serverNow);
        // Comes after the assignments above: the listened paths are built from MyId, and the
        // snapshot callbacks use both handlers.
        AddListeners();
        m_isSetupDone = true;
    }

    public override void InvalidateData()
    {
        if (m_isSetupDone)
        {
            // Has to run before m_onlinePlayerListHandler is set to null, since it unsubscribes
            // through that field.
            RemoveListeners();
            RemoveAllConversations();
            m_onlinePlayerListHandler = null;
            m_friendsChatHandler = null;
        }
        friendList.Clear();
        invitationList.Clear();
        playerStatus.Clear();
        m_serachedPlayer.Reset();
        m_gameInvitedPlayerLists.Clear();
        base.InvalidateData();
    }

    // ---- events ----

    public void AddDelegate(Action<FriendsDelegateEventType> listener) => m_friendsListUpdatedDelegate += listener;

    public void RemoveDelegate(Action<FriendsDelegateEventType> listener) => m_friendsListUpdatedDelegate -= listener;

    void Raise(FriendsDelegateEventType e) => m_friendsListUpdatedDelegate?.Invoke(e);

    // ---- queries ----

    public List<FriendItem> GetFriendList(State friendState) => friendList.Where(f => f.state == friendState).ToList();

    /// <summary>
    /// Copies the list, so a caller can keep iterating while a snapshot rebuilds friendList. The
    /// FriendItem objects themselves are shared.
    /// </summary>
    public List<FriendItem> GetFriendList() => [.. friendList];

    /// <summary>
    /// friendList also holds pending and blocked entries, so being found is not enough: an entry in
    /// State.Send gives false.
    /// </summary>
    public bool IsPlayerFriend(string playerId) => friendList.Exists(f => f.id == playerId && f.state == State.Friend);

    bool IFriendsManager.IsFriend(string userId) => IsPlayerFriend(userId);

    public FriendItem? GetFriendById(string playerId) => friendList.Find(f => f.id == playerId);

    /// <summary>
    /// Tells two cases apart: no entry gives NoName, an entry without a name gives empty text.
    /// GetPlayerName gives empty text for both.
    /// </summary>
    public string GetFriendName(string friendId) => GetFriendById(friendId) is { } f ? f.Name ?? "" : NoName;

    public string GetPlayerName(string id) => GetFriendById(id)?.Name ?? "";

    public string GetPlayerFbid(string id) => GetFriendById(id)?.FacebookId ?? "";

    public List<InvitationList> GetInviteList() => [.. invitationList];

    public List<PlayerStatus> GetPlayerStatus() => [.. playerStatus];

    public PlayerStatus? GetPlayerStatusForId(string playerId) => playerStatus.Find(s => s.playerid == playerId);

    public FriendItem GetSearchPlayer() => m_serachedPlayer;

    public List<FriendItem> GetRecentPlayers() => [.. recentPlayers];

    public string GetLastSearchedPlayer() => m_lastSerachedplayer;

    public void SetLastSerchedPlayer(string id) => m_lastSerachedplayer = id ?? "";

    public List<GameInvitedPlayer> GetGameInvitedPlayerLists() => [.. m_gameInvitedPlayerLists];

    /// <summary>
    /// A missing part refuses: an unset callback yields null, which is not true, and an unset
    /// GameManager yields a null category, which is not Casual.
    /// </summary>
    public bool CanInviteFriend() =>
        IsMasterOfRoomWithFreeSeats?.Invoke() == true && GameManager?.CurrentGameCategory == GameCategory.Casual;

    /// <summary>No status seen yet, or one that says the player will not see it in the app.</summary>
    bool IsAway(string playerId) => GetPlayerStatusForId(playerId) is not { } s || s.playerStatus is Status.Ofline or Status.Undefined;

    // ---- listeners ----

    void AddListeners()
    {
        m_onlinePlayerListHandler?.AddDelegate(OnPlayerOnlineStatusUpdated);
        var me = m_usersRef!.Child(MyId);
        // Both lists sit under the player's own node, which is where other clients write to reach
        // this player, as InviteFriend and WriteEntry do.
        m_friendListListener = me.Child(RecordJson.Key("FriendList")).AddValueListener(GetPlayerFriendListStatus, e => ListenerLost("friend list", e));
        m_inviteListListener = me.Child(RecordJson.Key("InviteList")).AddValueListener(GetPlayerInviteListStatus, e => ListenerLost("invitation list", e));
    }

    void RemoveListeners()
    {
        m_onlinePlayerListHandler?.RemoveDelegate(OnPlayerOnlineStatusUpdated);
        m_friendListListener?.Dispose();
        m_inviteListListener?.Dispose();
        // Cleared after disposal, so a repeated call has nothing left to dispose.
        m_friendListListener = m_inviteListListener = null;
    }

    void ListenerLost(string what, Ascent.Backend.BackendException e) =>
        m_host.Logger.LogWarning("The {What} listener stopped: {Reason}", what, e.Message);

    void GetPlayerFriendListStatus(DataSnapshot snapshot)
    {
        // Clearing before the refill is what makes a removed friend disappear; no separate removal
        // event is handled.
        friendList.Clear();
        if (snapshot.Exists)
        {
            foreach (var child in snapshot.Children)
            {
                var entry = ParseObject(child.GetRawJsonValue());
                // One malformed child is skipped with a warning, so the remaining friends still
                // load.
                if (entry is null || child.Key is null)
                {
                    m_host.Logger.LogWarning("A friend entry that is not an object is skipped");
                    continue;
                }
                // A missing field reads as empty text or State.None, so a partial entry still
                // becomes an item.
                friendList.Add(new FriendItem
                {
                    id = child.Key,
                    state = ReadState(entry[EntryState]),
                    Name = Text(entry[EntryName]),
                    FacebookId = Text(entry[EntryFacebookId]),
                    chatNodeKey = Text(entry[EntryChatKey]),
                });
            }
            SetUpChatListner();
            // Follows the loop because it derives the ids to watch from the rebuilt friendList.
            SetUpPlayerStatusListner();
        }
        m_friendsChatHandler?.InitAllChatRecords();
        m_friendsChatHandler?.OnFriendListUpdated();
        // Raised last, and for an absent node too, so a screen that queries the manager in its
        // handler sees the finished list, or an empty one.
        Raise(FriendsDelegateEventType.UserFriendListUpdate);
    }

    void GetPlayerInviteListStatus(DataSnapshot snapshot)
    {
        invitationList.Clear();
        if (!snapshot.Exists)
        {
            // An absent node means that no invitation is left, so the event still goes out for
            // screens to clear what they show.
            Raise(FriendsDelegateEventType.userInvitationListUpdate);
            return;
        }
        foreach (var child in snapshot.Children)
        {
            if (child.Key is not { } inviter || ParseObject(child.GetRawJsonValue()) is not { } entry)
                continue;
            // The stored invitation carries no name, so name and Facebook id come from friendList
            // as it stands at this moment.
            var friend = GetFriendById(inviter);
            var name = friend?.Name ?? "";
            // Invitations show one per name; inviters outside the list all read as the empty name.
            if (invitationList.Exists(i => i.playerName == name))
                continue;
            invitationList.Add(new InvitationList(inviter, Text(entry[InviteRoom]), friend?.FacebookId ?? "", name));
        }
        Raise(FriendsDelegateEventType.userInvitationListUpdate);
    }

    /// <summary>
    /// Rebuilds the set of followed players: friends, then recent players, then the searched one,
    /// each id once. With friends A and B, recent players B and C and a search for D, playerStatus
    /// ends as A, B, C, D. It runs again after a friend list snapshot, a recent list update and a
    /// successful search.
    /// </summary>
    public void SetUpPlayerStatusListner()
    {
        var stored = m_host.Settings.GetString(RecentPlayerList.SettingKey);
        if (stored.Length > 0)
            recentPlayers = RecentPlayerList.FromJson(stored).recentPlayers
                .Select(r => new FriendItem { id = r.id, Name = r.Name, FacebookId = r.FacebookId, state = State.None }).ToList();
        else
            m_host.Settings.SetString(RecentPlayerList.SettingKey, new RecentPlayerList().ToJson());
        // Without a presence handler the recent players are still reloaded, but playerStatus is
        // left as it is.
        if (m_onlinePlayerListHandler is not { } presence)
            return;
        foreach (var r in recentPlayers)
            presence.AddListenerForPlayer(r.id);
        // Friends are detached here and attached again by the loop below.
        foreach (var f in friendList)
            presence.RemoveListenerForPlayer(f.id);
        playerStatus.Clear();
        foreach (var id in friendList.Select(f => f.id).Concat(recentPlayers.Select(r => r.id)).Append(m_serachedPlayer.id))
        {
            // Skips the blank id of a cleared search, and an id already added from an earlier
            // group.
            if (string.IsNullOrWhiteSpace(id) || playerStatus.Exists(s => s.playerid == id))
                continue;
            // Added before the listener is registered, because OnPlayerOnlineStatusUpdated only
            // changes existing entries. Until a status arrives, Undefined makes IsAway true.
            playerStatus.Add(new PlayerStatus { playerid = id, playerStatus = Status.Undefined });
            presence.AddListenerForPlayer(id);
        }
    }

    public void OnRecentplayerlistUpdate() => SetUpPlayerStatusListner();

    void OnPlayerOnlineStatusUpdated(string playerId, Status status)
    {
        foreach (var s in playerStatus.Where(s => s.playerid == playerId))
            s.playerStatus = status;
        // Raised even when the id matches no entry, so handlers should not assume that something
        // changed.
        Raise(FriendsDelegateEventType.UserStatusUpdate);
    }

    // ---- relation ----

    /// <summary>Both players compute the same key: the greater id (by character code, over 15 characters) first.</summary>
    public static string CreateChatNodeKey(string myId, string otherId)
    {
        var first = otherId;
        var second = myId;
        // The bound includes both lengths, so short ids are never indexed past their end. The
        // first difference decides: for "abc9" and "abd1" it is at index 2, where 'd' is greater
        // than 'c', and both players get "abd1_abc9".
        for (var i = 0; i < Math.Min(15, Math.Min(myId.Length, otherId.Length)); i++)
        {
            if (myId[i] == otherId[i])
                continue;
            (first, second) = myId[i] > otherId[i] ? (myId, otherId) : (otherId, myId);
            break;
        }
        // The order looks at up to 15 characters but the key keeps at most 10 of each id, so two
        // ids of 28 characters give a key of 21.
        return Head(first) + "_" + Head(second);
    }

    static string Head(string id) => id.Length > 10 ? id[..10] : id;

    /// <summary>
    /// Starts a friend request. Nothing is written yet: GetPlayerData writes both entries once the
    /// other player's name has been read.
    /// </summary>
    public void InitFriendList(string id)
    {
        if (string.IsNullOrEmpty(id) || id == MyId || !IsValidId(id))
            return;
        GetPlayerData(id, canSendRequest: true, canSaveRecent: false, "", CreateChatNodeKey(MyId, id));
    }

    /// <summary>Reads another player's name and Facebook id; with <paramref name="canSendRequest"/> writes the request entries.</summary>
    public FriendItem GetPlayerData(string id, bool canSendRequest, bool canSaveRecent, string data, string? Key)
    {
        _ = canSaveRecent;
        _ = data;
        // Returned before the reads finish, so the caller first sees just the id; the posted
        // action fills in the rest on this same object.
        var item = new FriendItem { id = id };
        if (m_usersRef is null || !IsValidId(id))
            return item;
        var player = m_usersRef.Child(id);
        // WhenAll keeps the argument order, so Result[0] is the Facebook id and Result[1] the
        // name. If either read fails, the whole answer is dropped with a warning.
        var reads = Task.WhenAll(player.Child(EntryFacebookId).GetValueAsync(), player.Child(EntryName).GetValueAsync());
        // The pool continuation only posts; the item, the searched player and the events are
        // touched inside the action handed to the host.
        reads.ContinueWith(t => m_host.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                m_host.Logger.LogWarning("Reading player {Id} failed: {Reason}", id, t.Exception?.GetBaseException().Message);
                return;
            }
            var fb = t.Result[0];
            var name = t.Result[1];
            // Neither field exists, so the player counts as not found: no event is raised and no
            // request is written.
            if (!fb.Exists && !name.Exists)
                return;
            if (fb.Exists)
            {
                item.FacebookId = StringOf(fb);
                // Compared when the answer arrives, because the search may have moved on: a late
                // answer for A must not fill in a search that is now for B.
                if (id == m_serachedPlayer.id)
                    m_serachedPlayer.FacebookId = item.FacebookId;
            }
            // A name is required from here on; a Facebook id alone neither reports the player as
            // found nor sends a request.
            if (!name.Exists)
                return;
            item.Name = StringOf(name);
            if (id == m_serachedPlayer.id)
            {
                m_serachedPlayer.state = State.None;
                m_serachedPlayer.Name = item.Name;
                Raise(FriendsDelegateEventType.UserFound);
                SetUpPlayerStatusListner();
            }
            if (canSendRequest)
            {
                var key = Key ?? CreateChatNodeKey(MyId, id);
                // Each entry describes the other party: the own one carries the target's name and
                // Send, the target's one carries this player's name and Recived. Both share the
                // chat key.
                var mine = WriteEntry(MyId, id, State.Send, item.Name ?? "", item.FacebookId ?? "", key);
                var theirs = WriteEntry(id, MyId, State.Recived, m_profile.PlayerName, m_profile.SocialId, key);
                if (IsAway(id))
                    NotifyAfter(Task.WhenAll(mine, theirs), id, PushNotificationType.FriendRequest);
            }
        }), TaskScheduler.Default);
        return item;
    }

    public void AcceptFriend(string id) => WritePair(id, State.Friend, State.Friend);

    /// <summary>
    /// The two sides get different states, so each client can tell who blocked: Block for the
    /// blocker, ForceBlock for the blocked.
    /// </summary>
    public void BlockFriend(string id) => WritePair(id, State.Block, State.ForceBlock);

    /// <summary>
    /// Deletes both entries and does not restore the friendship, so a new request is needed
    /// afterwards.
    /// </summary>
    public void UnBlockFriend(string id) => RemovePair(id);

    public void CancellFriend(string id) => RemovePair(id);

    void WritePair(string id, State mine, State theirs)
    {
        if (string.IsNullOrEmpty(id) || id == MyId || !IsValidId(id))
            return;
        // WriteEntry writes all four fields, so name, Facebook id and chat key are carried over
        // from the entry in memory; otherwise a change of state would blank them.
        var entry = GetFriendById(id);
        var key = entry?.chatNodeKey ?? "";
        WriteEntry(MyId, id, mine, entry?.Name ?? "", entry?.FacebookId ?? "", key);
        WriteEntry(id, MyId, theirs, m_profile.PlayerName, m_profile.SocialId, key);
    }

    /// <summary>
    /// Looks at no state, so the same call ends a block, a pending request or a friendship.
    /// </summary>
    void RemovePair(string id)
    {
        if (string.IsNullOrEmpty(id) || id == MyId || !IsValidId(id))
            return;
        Logged(EntryRef(MyId, id).RemoveValueAsync(), "removing a friend entry");
        Logged(EntryRef(id, MyId).RemoveValueAsync(), "removing the other's friend entry");
    }

    /// <summary>
    /// Both ids become path segments, so callers check the other player's id with IsValidId first.
    /// </summary>
    DatabaseReference EntryRef(string owner, string other) => m_usersRef!.Child(owner).Child(RecordJson.Key("FriendList")).Child(other);

    Task WriteEntry(string owner, string other, State state, string name, string facebookId, string key)
    {
        // The state is stored as its number, so renumbering State would change the meaning of
        // entries already in the database.
        var value = new Dictionary<string, object?>
        {
            [EntryState] = (int)state,
            [EntryName] = name,
            [EntryFacebookId] = facebookId,
            [EntryChatKey] = key,
        };
        return Logged(EntryRef(owner, other).SetValueAsync(value), "writing a friend entry");
    }

    // ---- invitations ----

    public void InviteFriend(string FriendId, string RoomId)
    {
        if (string.IsNullOrEmpty(FriendId) || !IsValidId(FriendId) || string.IsNullOrEmpty(RoomId) || m_usersRef is null)
            return;
        var value = new Dictionary<string, object?> { [InviteRoom] = RoomId, [InviteTime] = m_serverNow() };
        // Keyed by the sender, so a player holds one invitation per inviter: inviting to room A
        // and then to room B leaves only B.
        var write = Logged(m_usersRef.Child(FriendId).Child(RecordJson.Key("InviteList")).Child(MyId).SetValueAsync(value), "writing an invitation");
        // Applies the same rule in memory, at once and without waiting for the write.
        if (m_gameInvitedPlayerLists.Find(p => p.PlayerId == FriendId) is { } sent)
            sent.RoomID = RoomId;
        else
            m_gameInvitedPlayerLists.Add(new GameInvitedPlayer { RoomID = RoomId, PlayerId = FriendId });
        if (IsAway(FriendId))
            NotifyAfter(write, FriendId, PushNotificationType.GameInvite);
    }

    public void CancellInvitation(string id) => DeletePlayerInvitation(id);

    /// <summary>
    /// The id is the inviter's, looked up under the own node. invitationList follows when the
    /// listener reports the removal.
    /// </summary>
    public void DeletePlayerInvitation(string id)
    {
        if (m_usersRef is null || string.IsNullOrEmpty(id) || !IsValidId(id))
            return;
        Logged(m_usersRef.Child(MyId).Child(RecordJson.Key("InviteList")).Child(id).RemoveValueAsync(), "removing an invitation");
    }

    // ---- search ----

    public void UpdateSearchedPlayer(string searchedId)
    {
        if (string.IsNullOrEmpty(searchedId))
        {
            m_serachedPlayer.Reset();
        }
        else
        {
            m_serachedPlayer.Reset();
            // Must be set before GetPlayerData is called, since its answer is accepted only for
            // the id found here.
            m_serachedPlayer.id = searchedId;
            GetPlayerData(searchedId, false, false, "", null);
        }
        // Announces the cleared or still nameless item at once; when a name arrives, GetPlayerData
        // raises the same event again.
        Raise(FriendsDelegateEventType.UserFound);
    }

    public void InvalidSearchUser()
    {
        m_serachedPlayer.Reset();
        Raise(FriendsDelegateEventType.InvalidUser);
    }

    public void RefreshUI()
    {
        // Reset erases the id, so the presence listener has to be removed before it.
        if (!string.IsNullOrWhiteSpace(m_serachedPlayer.id))
            m_onlinePlayerListHandler?.RemoveListenerForPlayer(m_serachedPlayer.id);
        m_serachedPlayer.Reset();
        Raise(FriendsDelegateEventType.UserFriendListUpdate);
    }

    // ---- helpers ----

    /// <summary>The push goes once the entry it refers to is stored: the relay checks that it exists.</summary>
    void NotifyAfter(Task write, string receiver, PushNotificationType type)
    {
        // Without a notification handler pushes are simply left out; the database write stands on
        // its own.
        if (m_notifications is not { } n)
            return;
        write.ContinueWith(t =>
        {
            // A failed write sends no push. The result can be discarded because SendNotification
            // logs its own failures and then completes with -1.
            if (t.IsCompletedSuccessfully)
                _ = n.SendNotification(receiver, type);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Logs a fault on the side and returns the original task, not the continuation, so NotifyAfter
    /// still sees whether the write itself succeeded. A cancelled task is not logged.
    /// </summary>
    Task Logged(Task task, string what)
    {
        task.ContinueWith(t => m_host.Logger.LogWarning("Friends: {What} failed: {Reason}", what, t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task;
    }

    /// <summary>An account id is one database key.</summary>
    static bool IsValidId(string id)
    {
        // ValidateKey reports a bad key by throwing; this turns that into an answer, so that
        // callers can return quietly.
        try
        {
            Ascent.Backend.Database.DbPath.ValidateKey(id);
            return true;
        }
        catch (Ascent.Backend.BackendException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives null for empty text, for malformed JSON and for valid JSON that is not an object, such
    /// as 5 or [1], so callers need one check.
    /// </summary>
    static JsonObject? ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>A stored text as the string it holds (quotes and backslashes kept); any other value as its JSON text.</summary>
    static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// A stored number comes back as its digits, so 12 gives "12"; a null or malformed value gives
    /// empty text.
    /// </summary>
    static string StringOf(DataSnapshot s) => Text(ParseNode(s.GetRawJsonValue()));

    static JsonNode? ParseNode(string? json)
    {
        if (json is null)
            return null;
        try
        {
            return JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    static State ReadState(JsonNode? node)
    {
        // A plain 2 is read here as Friend. A number written as 2.0 is no integer to the parser
        // and is taken by the next check, while 2.5, 9 or a text ends as None.
        if (node is JsonValue v && v.TryGetValue<long>(out var l) && Enum.IsDefined((State)l))
            return (State)l;
        if (node is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && Enum.IsDefined((State)(long)x))
            return (State)(long)x;
        return State.None;
    }
}
