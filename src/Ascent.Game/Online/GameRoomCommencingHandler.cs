/*
 * Starts room joins for the panels and keeps the state that outlives a single room handler.
 * SetupHandler must run first, since each join builds its handler from the objects given there. A
 * request replaces m_roomHandler, the handler reports back through the On... methods, and these
 * update the flags here and send events to the listeners. In a room type switch,
 * SwitchToGameRoomType stores the switch and leaves; once in the lobby the host creates the new
 * room, while the other members look the host up from OnUpdate and join the room that
 * OnNetworkEvent finds. OnRoomJoined or SendLeaveRoomNotification then ends the switch.
 */
using Ascent.Engine.Timing;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Online;

/// <summary>
/// The one way into a room and from there into a game: creates, joins or rejoins rooms through one
/// room handler at a time, turns its results into commencing events for the panels, and carries a
/// party from its private room into public matchmaking.
/// </summary>
public sealed class GameRoomCommencingHandler : IGameRoomCommencingDelegate
{
    readonly Scheduler m_scheduler;
    readonly TimeProvider m_time;
    readonly IPopupsFactory? m_popups;
    readonly ILogger m_log;
    readonly PartyRoomJoiner m_roomJoiner = new();

    NetworkManager? m_networkManager;
    IndexHandler? m_indexHandler;
    GlobalGameManager? m_gameManager;
    GameRoomCommencingEventsDelegate? m_gameRoomCommencingEventsDelegate;
    BasicRoomHandler? m_roomHandler;
    /// <summary>
    /// One-shot result callback of the current join: whoever calls it clears it first, and a new
    /// request overwrites it.
    /// </summary>
    Action<bool>? m_callback;
    /// <summary>
    /// Set by LeaveRoom, or when the master changes after a start call. OnPlayerLeftRoom ends the
    /// gathering only when it is set, so a remake can leave its room without a leave event.
    /// </summary>
    bool m_isLeaveRoomRequested;
    bool m_isGameCommencing;
    bool m_isGameStartCalled;
    GameCategory m_gameCategory;
    GamePlayType m_gamePlayType;
    /// <summary>
    /// Anything but None means a room type switch is under way; ClearSwitch sets it back.
    /// </summary>
    GameRoomType m_switchRoomType;
    string[]? m_expectedPlayers;
    bool m_wasClientMasterBeforeSwitchingRoom;
    /// <summary>
    /// The host this client is following into a new room; while it is null, OnUpdate does nothing.
    /// </summary>
    string? m_masterClientUserId;
    string? m_switchedFromRoomName;
    // The host's private room made again (with other fixed options) once it is back in the lobby.
    (GameCategory Category, GamePlayType Mode, Action<bool>? Callback)? m_remake;

    public GameRoomCommencingHandler(Scheduler scheduler, TimeProvider time, IPopupsFactory? popups = null, ILogger? logger = null)
    {
        m_scheduler = scheduler;
        m_time = time;
        m_popups = popups;
        m_log = logger ?? NullLogger.Instance;
    }

    public BasicRoomHandler? RoomHandler => m_roomHandler;
    public GameRoomType SwitchRoomType => m_switchRoomType;
    public string[]? SwitchExpectedPlayers => m_expectedPlayers;
    public string? MasterClientUserId => m_masterClientUserId;
    public bool IsGameStartCalled => m_isGameStartCalled;
    public bool IsLeaveRoomRequested => m_isLeaveRoomRequested;

    public void SetupHandler(NetworkManager networkManager, IndexHandler indexHandler, GlobalGameManager gameManager)
    {
        // Unsubscribes from the former manager before the field is overwritten, so a second setup
        // does not leave the old one reporting here.
        m_networkManager?.RemoveDelegate(OnNetworkEvent);
        m_networkManager = networkManager;
        m_indexHandler = indexHandler;
        m_gameManager = gameManager;
        m_networkManager.AddDelegate(OnNetworkEvent);
    }

    public void AddDelegate(GameRoomCommencingEventsDelegate listener) => m_gameRoomCommencingEventsDelegate += listener;

    public void RemoveDelegate(GameRoomCommencingEventsDelegate listener) => m_gameRoomCommencingEventsDelegate -= listener;

    // ---- requests of the panels ----

    public void CreateOrJoinRoom(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType,
        Action<bool>? args, string[]? expectedPlayers)
    {
        m_callback = args;
        ReplaceRoomHandler(gameRoomType);
        m_roomHandler!.SetupRoomHandlerProperties(gameCategory, gamePlayType, gameRoomType, expectedPlayers);
        m_roomHandler.CreateOrJoinRoom();
    }

    public void JoinRoom(string roomId, Action<bool>? callback)
    {
        m_callback = callback;
        // None marks a room whose type is not known yet; OnRoomJoined recognises it and swaps in
        // the handler for the room's real type.
        ReplaceRoomHandler(GameRoomType.None);
        m_roomHandler!.JoinRoom(roomId);
    }

    public void RejoinExistingRoom(string roomId)
    {
        // A rejoin takes no callback, so one left from an earlier request is dropped instead of
        // receiving the rejoin's result.
        m_callback = null;
        ReplaceRoomHandler(GameRoomType.None);
        m_roomHandler!.RejoinExistingRoom(roomId);
    }

    public void SendSwitchTeamRequest(TeamType teamType)
    {
        if (m_networkManager?.GetLocalPlayer() is not { } local)
            return;
        // In a room the server masters its referee seats the teams: the same request, as a call to it.
        if (m_networkManager.GetCurrentRoom()?.ServerMaster == true)
        {
            m_networkManager.AskServer(Ascent.Rules.Table.RoomKeys.RequestSwitchTeam, local.UserId, (int)teamType);
            return;
        }
        // Without a server master the request travels as a custom property of the local player: a
        // nested table with the user id and the wanted team as an integer.
        m_networkManager.UpdatePlayerCustomProperties(local, new Realtime.Wire.PropertyTable
        {
            [BasicRoomHandler.IndexChangeRequestKey] = new Realtime.Wire.PropertyTable
            {
                [BasicRoomHandler.IndexChangePlayerKey] = local.UserId,
                [BasicRoomHandler.IndexChangeTeamKey] = (int)teamType,
            },
        });
    }

    public void SendSwitchGamePlayTypeRequest(GamePlayType switchGamePlayType)
    {
        // A room handler decides about the change and reports it through OnGamePlayTypeSwitched;
        // with no handler the same event goes straight to the listeners.
        if (m_roomHandler is not null)
            m_roomHandler.SwitchGamePlayType(switchGamePlayType);
        else
            Send(GameRoomCommencingEvents.GameplayTypeSwitched, new GameRoomCommencingEventData { newGamePlayType = switchGamePlayType });
    }

    public void SendStartGameRequest() => m_roomHandler?.StartGame();

    public void SendSwitchGameRoomTypeRequest(GameRoomType switchGameRoomType) => m_roomHandler?.SwitchGameRoomType(switchGameRoomType);

    /// <summary>
    /// The host alone in its private room makes it again, with the options the settings now give (a room's
    /// referee is fixed for its life): it leaves without ending the gathering and creates a new private room
    /// of the same category and mode once back in the lobby. False, and nothing done, when friends are in
    /// the room or its game is under way.
    /// </summary>
    public bool RemakePrivateRoom(Action<bool>? callback)
    {
        // The count must be exactly 1, so a room with one friend in it (count 2) is refused. The
        // last checks keep a remake from overlapping a game start, a switch or another remake.
        if (m_roomHandler is not PrivateRoomHandler handler || m_networkManager is not { } network || !network.IsInRoom()
            || !network.IsRoomHost() || network.GetCurrentRoom()!.PlayerCount != 1 || m_isGameCommencing || m_isGameStartCalled
            || m_switchRoomType != GameRoomType.None || m_remake is not null)
            return false;
        // Stored before leaving, so that OnPlayerJoinedLobby finds it. The leave request flag is
        // not set here, which keeps OnPlayerLeftRoom from ending the gathering in between.
        m_remake = (handler.GameCategory, handler.GamePlayType, callback);
        handler.LeaveRoom();
        return true;
    }

    public void LeaveRoom()
    {
        // With a handler the gathering ends later, when OnPlayerLeftRoom sees this flag; without
        // one there is no room to leave, so the other branch ends it at once.
        m_isLeaveRoomRequested = true;
        if (m_roomHandler is not null)
            m_roomHandler.LeaveRoom();
        else
        {
            // Backing out while following the party host ends the follow too.
            m_masterClientUserId = null;
            m_roomJoiner.Clear();
            ClearSwitch();
            Send(GameRoomCommencingEvents.LeaveJoiningRoom);
            // Cleared after the event, so listeners can still read IsLeaveRoomRequested as true
            // while they handle it.
            m_isLeaveRoomRequested = false;
        }
    }

    /// <summary>
    /// Builds a handler without storing it or setting its GameRoomType; ReplaceRoomHandler does
    /// both. Any type but Public and Private gets the basic handler.
    /// </summary>
    public BasicRoomHandler GetRoomHandler(GameRoomType gameRoomType)
    {
        var network = m_networkManager ?? throw new InvalidOperationException("SetupHandler has not run.");
        return gameRoomType switch
        {
            GameRoomType.Public => new PublicRoomHandler(this, network, m_indexHandler!, m_gameManager!, m_scheduler, m_popups, m_log),
            GameRoomType.Private => new PrivateRoomHandler(this, network, m_indexHandler!, m_gameManager!, m_scheduler, m_popups, m_log),
            _ => new BasicRoomHandler(this, network, m_indexHandler!, m_gameManager!, m_scheduler, m_popups, m_log),
        };
    }

    /// <summary>
    /// None means either that there is no handler or that a join by name or a rejoin has not yet
    /// learned the room's type.
    /// </summary>
    public GameRoomType GetRoomHandlerType() => m_roomHandler?.GameRoomType ?? GameRoomType.None;

    /// <summary>Seat → display name for every seated user; "Undefined" when the user is not in the room.</summary>
    public Dictionary<int, string> GetPlayerNamesInRoom()
    {
        var names = new Dictionary<int, string>();
        if (m_indexHandler is null)
            return names;
        // Writing through the indexer lets several users with seat −1 share that key without an
        // exception; the last one's name stays.
        foreach (var (id, seat) in m_indexHandler.GetPlayerIndexes())
            names[seat] = m_networkManager?.GetCurrentRoomPlayerForId(id)?.NickName ?? "Undefined";
        return names;
    }

    public bool IsGameCommencing() => m_isGameCommencing;

    /// <summary>
    /// Clears the flags and any follow, switch or remake, but leaves the room handler and the
    /// waiting callback in place and sends no event.
    /// </summary>
    public void ResetHandler()
    {
        m_masterClientUserId = null;
        m_roomJoiner.Clear();
        m_isLeaveRoomRequested = false;
        m_isGameCommencing = false;
        m_isGameStartCalled = false;
        ClearSwitch();
    }

    /// <summary>
    /// Stops reports from both sources, the room handler and the network manager; SetupHandler
    /// subscribes again.
    /// </summary>
    public void InvalidateHandler()
    {
        DropRoomHandler();
        m_networkManager?.RemoveDelegate(OnNetworkEvent);
    }

    /// <summary>Every frame: a party member waiting in the lobby asks where its host is, at a bounded rate.</summary>
    public void OnUpdate()
    {
        if (m_networkManager is null || m_masterClientUserId is null)
            return;
        var now = m_time.GetUtcNow();
        // Ending the gathering clears m_masterClientUserId, so a timeout is reported once per
        // follow and the lookup below stops.
        if (m_roomJoiner.HasTimedOut(now))
        {
            m_log.LogWarning("GameRoomCommencingHandler: the party host {Host} was not found in time", m_masterClientUserId);
            SendLeaveRoomNotification();
            if (m_popups is not null)
                m_popups.ShowRoomNotFoundPopup(null);
            else
                m_log.LogInformation("Join Room Fail: Room not found");
            return;
        }
        // The answer comes back later as a FriendListUpdated event, which OnNetworkEvent handles.
        if (m_roomJoiner.TakeLookupTurn(now, m_networkManager.IsInLobby()))
            m_networkManager.FindFriends([m_masterClientUserId]);
    }

    /// <summary>
    /// Ends the gathering because the game takes over. Unlike SendLeaveRoomNotification it does not
    /// reset the game settings or the seat map.
    /// </summary>
    public void OnEnteredGame()
    {
        DropRoomHandler();
        m_masterClientUserId = null;
        m_roomJoiner.Clear();
        m_isLeaveRoomRequested = false;
        m_isGameCommencing = false;
        m_isGameStartCalled = false;
        ClearSwitch();
        Send(GameRoomCommencingEvents.EnterGame);
    }

    // ---- the room handler's results ----

    public void OnRoomJoined(bool isSuccess)
    {
        if (m_roomHandler is { GameRoomType: GameRoomType.None } && m_gameManager is { } settings)
        {
            // Joined by name or rejoined: the room's own type decides who handles it from now on.
            ReplaceRoomHandler(settings.CurrentGameRoomType);
            m_roomHandler!.SetupRoomHandlerProperties(settings.CurrentGameCategory, settings.CurrentGamePlayType, settings.CurrentGameRoomType, null);
        }
        else if (m_switchRoomType != GameRoomType.None)
        {
            // Reached by the host's newly created room and by a follower's join alike. The old
            // room has already been left, so a failure ends the whole gathering.
            if (isSuccess)
                OnGameRoomTypeSwitched(m_switchRoomType);
            else
                SendLeaveRoomNotification();
        }
        if (m_callback is { } callback)
        {
            // Cleared before the call, so a callback that starts another join does not lose the
            // new callback it has just stored.
            m_callback = null;
            var s = m_gameManager;
            m_log.LogInformation("{Breadcrumb}", "GameRoomCommencingHandler::OnRoomJoined:GameType " + s?.CurrentGameCategory
                + " GamePlayType " + s?.CurrentGamePlayType + " GameRoomType " + s?.CurrentGameRoomType);
            callback(isSuccess);
        }
    }

    /// <summary>
    /// Only answers the waiting caller: the handler and a switch under way stay as they are, and no
    /// event is sent.
    /// </summary>
    public void OnPlayerRoomJoinFailed()
    {
        var callback = m_callback;
        m_callback = null;
        callback?.Invoke(false);
    }

    public void OnPlayersUpdated() => Send(GameRoomCommencingEvents.PlayersUpdated);

    public void OnCommencingStarted()
    {
        m_isGameCommencing = true;
        Send(GameRoomCommencingEvents.CommencingStarted);
    }

    public void OnMasterClientSwitched()
    {
        if (m_gameManager?.CurrentGameRoomType == GameRoomType.Private && m_switchRoomType == GameRoomType.None
            && m_networkManager?.IsRoomHost() == true)
            Send(GameRoomCommencingEvents.UpdateButtonsState);
        // A master change between the start call and entering the game makes the start fail.
        // Setting the leave flag lets a following OnPlayerLeftRoom end the gathering.
        if (m_isGameStartCalled)
        {
            m_isGameStartCalled = false;
            m_isLeaveRoomRequested = true;
            m_isGameCommencing = false;
            m_roomHandler?.OnGameStartedFail();
        }
    }

    public void OnGamePlayTypeSwitched(GamePlayType switchedGamePlayType) =>
        Send(GameRoomCommencingEvents.GameplayTypeSwitched, new GameRoomCommencingEventData { newGamePlayType = switchedGamePlayType });

    public void SwitchToGameRoomType(GameRoomType switchedGameRoomType)
    {
        var network = m_networkManager!;
        // The switch is recorded before the leave at the end, because the mode, members and host
        // are read from the current handler and room.
        m_switchRoomType = switchedGameRoomType;
        m_gameCategory = m_roomHandler?.GameCategory ?? GameCategory.None;
        m_gamePlayType = m_roomHandler?.GamePlayType ?? GamePlayType.None;
        m_wasClientMasterBeforeSwitchingRoom = network.IsRoomHost();
        var room = network.GetCurrentRoom();
        m_switchedFromRoomName = room?.Name;
        // Inactive members are left out, so the host reserves no place for them and they are not
        // picked as the fallback host.
        var players = room?.Members.Where(m => !m.IsInactive).ToList() ?? [];
        var own = network.GetLocalPlayer()?.UserId;
        // For example, with host A and active members B and C, A keeps [B, C] as expected players,
        // while B and C each keep A as the one to follow.
        if (m_wasClientMasterBeforeSwitchingRoom)
        {
            // The host brings everybody else; after a master change the host need not be the first to have joined.
            m_expectedPlayers = players.Where(p => p.UserId != own).Select(p => p.UserId).ToArray();
        }
        else
        {
            // In a room the server masters, the one to follow is the room's owner, not the master
            // client. If that gives no id the first active member is taken, and with no id at all
            // no lookup begins.
            m_masterClientUserId = (room is { ServerMaster: true } ? NetworkManager.RoomOwner(room) : room?.MasterClient?.UserId) ?? players.FirstOrDefault()?.UserId;
            if (m_masterClientUserId is not null)
                m_roomJoiner.Begin(m_masterClientUserId, m_switchedFromRoomName, m_time.GetUtcNow());
        }
        m_roomHandler?.LeaveRoom();
    }

    public void OnPlayerLeftRoom()
    {
        // During a switch, leaving the old room is only a step on the way, so nothing is sent.
        if (m_switchRoomType == GameRoomType.None && m_isLeaveRoomRequested)
            SendLeaveRoomNotification();
    }

    public void OnPlayerJoinedLobby()
    {
        if (m_remake is { } remake)
        {
            // Cleared first, so a later return to the lobby does not create the room again.
            m_remake = null;
            CreateOrJoinRoom(remake.Category, remake.Mode, GameRoomType.Private, remake.Callback, null);
            return;
        }
        if (m_switchRoomType == GameRoomType.None)
            return;
        // A follower stops here without a handler: OnUpdate now searches for the host, and
        // LeaveRoom takes its branch for no handler.
        DropRoomHandler();
        if (m_wasClientMasterBeforeSwitchingRoom)
            CreateOrJoinRoom(m_gameCategory, m_gamePlayType, m_switchRoomType, null, m_expectedPlayers);
    }

    /// <summary>
    /// Ends the gathering whether or not a leave was requested, and with it any switch or remake.
    /// </summary>
    public void OnPlayerDisconnected() => SendLeaveRoomNotification();

    public void OnRequestRefused(string why)
    {
        m_log.LogInformation("GameRoomCommencingHandler: the referee refused the request: {Why}", why);
        Send(GameRoomCommencingEvents.RequestRefused);
    }

    public void OnGameStartCalled()
    {
        // From here until the game is entered, OnMasterClientSwitched treats a change of master as
        // a failed start.
        m_isGameStartCalled = true;
        Send(GameRoomCommencingEvents.GameStartCalled);
    }

    // ---- inner steps ----

    void OnNetworkEvent(NetworkEvent networkEvent, NetworkEventData? data)
    {
        // Friend lists matter only to a follower in the middle of a switch.
        if (networkEvent != NetworkEvent.FriendListUpdated || m_masterClientUserId is null || m_switchRoomType == GameRoomType.None)
            return;
        // Null means there is no room to join yet; the follow goes on with further lookups until
        // it times out.
        if (m_roomJoiner.TakeHostRoom(data?.friendsInfo) is not { } roomName)
            return;
        ReplaceRoomHandler(m_switchRoomType);
        // The room type is already known here, so the handler's type is not None and OnRoomJoined
        // takes the branch that completes the switch.
        m_roomHandler!.SetupRoomHandlerProperties(m_gameCategory, m_gamePlayType, m_switchRoomType, null);
        (m_roomHandler as PublicRoomHandler)?.CarryReservedSeatsIntoJoin();
        m_roomHandler.JoinRoom(roomName);
    }

    void OnGameRoomTypeSwitched(GameRoomType switchedGameRoomType)
    {
        // The state is cleared before the event, so listeners already see SwitchRoomType as None
        // and read the new type from the event data.
        m_masterClientUserId = null;
        m_roomJoiner.Clear();
        ClearSwitch();
        Send(GameRoomCommencingEvents.GameRoomTypeSwitched, new GameRoomCommencingEventData { newGameRoomType = switchedGameRoomType });
    }

    /// <summary>
    /// The common end for a requested leave, a failed switch, a lookup timeout and a disconnect.
    /// Settings and seats are reset before the event, so listeners see the emptied state.
    /// </summary>
    void SendLeaveRoomNotification()
    {
        DropRoomHandler();
        m_gameManager?.ResetData();
        m_indexHandler?.Reset();
        // A gathering that ends also ends a switch or a follow under way.
        m_masterClientUserId = null;
        m_roomJoiner.Clear();
        ClearSwitch();
        Send(GameRoomCommencingEvents.LeaveJoiningRoom);
        m_isLeaveRoomRequested = false;
    }

    /// <summary>
    /// Also drops a waiting remake, so no private room is created after the gathering has ended.
    /// </summary>
    void ClearSwitch()
    {
        m_remake = null;
        m_gameCategory = GameCategory.None;
        m_gamePlayType = GamePlayType.None;
        m_switchRoomType = GameRoomType.None;
        m_expectedPlayers = null;
        m_wasClientMasterBeforeSwitchingRoom = false;
        m_switchedFromRoomName = null;
    }

    /// <summary>
    /// The old handler is invalidated before the new one is built, so two never serve at once. The
    /// type is set here because OnRoomJoined depends on it.
    /// </summary>
    void ReplaceRoomHandler(GameRoomType gameRoomType)
    {
        DropRoomHandler();
        m_roomHandler = GetRoomHandler(gameRoomType);
        m_roomHandler.GameRoomType = gameRoomType;
    }

    /// <summary>
    /// Does nothing when there is no handler, so callers need not check.
    /// </summary>
    void DropRoomHandler()
    {
        m_roomHandler?.InvalidateHandler();
        m_roomHandler = null;
    }

    /// <summary>
    /// Listeners run at once, inside the caller, and may start new requests from there; with no
    /// listeners nothing happens.
    /// </summary>
    void Send(GameRoomCommencingEvents e, GameRoomCommencingEventData? data = null) =>
        m_gameRoomCommencingEventsDelegate?.Invoke(e, data);
}
