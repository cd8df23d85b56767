/*
 * Passes the game's requests to PhotonClientHandler and turns its callbacks into NetworkEvent
 * notifications on one multicast delegate. SetupNetworkManager has to run first: before it, and
 * again after InvalidateData, operations do nothing and questions about the room answer false,
 * null, zero or an empty list. Once connected, OnPlayerConnectedToMaster sends the player's
 * identity and joins the lobby, whose room lists then fill the cache. Callbacks do their own work
 * before they call Send, so listeners find the cache and the settings already up to date. A lost
 * connection goes through ApplyReconnectPolicy before listeners hear of it.
 */
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Online;

/// <summary>
/// The app's one facade over the realtime service: connects the signed-in player, keeps the lobby's
/// room list, forwards room operations, answers questions about the current room, and hands every
/// service callback to its listeners as one network event. It also repairs lost connections.
/// </summary>
public sealed class NetworkManager : INetworkManagerDelegate
{
    public const int TotalNumberOfPlayer = 4;

    readonly ILogger m_log;

    IUserDataManager? m_userDataManager;
    PhotonClientHandler? m_photonClientHandler;
    IOnlinePlayerListHandler? m_onlinePlayerListHandler;
    GlobalGameManager? m_gameDataManager;
    NetworkEventsDelegate? m_networkEventsDelegate;
    bool m_isSetupDone;
    /// <summary>
    /// Read by ApplyReconnectPolicy to choose between going back into the room and a plain
    /// reconnection; InvalidateData resets it, so it does not carry over to the next sign-in.
    /// </summary>
    bool m_shouldRejoinRoomOnDisconnect;
    /// <summary>
    /// Changed entry by entry in OnRoomListUpdated; names are compared ordinally, so case matters.
    /// </summary>
    readonly Dictionary<string, RoomInfo> m_cachedRoomsList = new(StringComparer.Ordinal);

    public NetworkManager(ILogger? logger = null) => m_log = logger ?? NullLogger.Instance;

    public bool ShouldRejoinRoomOnDisconnect
    {
        get => m_shouldRejoinRoomOnDisconnect;
        set => m_shouldRejoinRoomOnDisconnect = value;
    }

    public bool IsSetupDone => m_isSetupDone;

    /// <summary>The lobby's rooms by name.</summary>
    public IReadOnlyDictionary<string, RoomInfo> CachedRooms => m_cachedRoomsList;

    /// <summary>The realtime client, over which the table's channel carries its own traffic; null before set-up.</summary>
    public RealtimeClient? Client => m_photonClientHandler?.Client;

    public void Initialize()
    {
    }

    /// <summary>
    /// Call once per sign-in, with InvalidateData in between: a second call alone would add
    /// LogEvent and the name handler twice. The fields are filled first because callbacks read them
    /// as soon as the connection starts.
    /// </summary>
    public void SetupNetworkManager(IUserDataManager userDataManager, PhotonClientHandler photonClientHandler,
        IOnlinePlayerListHandler? onlinePlayerListHandler, GlobalGameManager gameManager)
    {
        m_userDataManager = userDataManager;
        m_photonClientHandler = photonClientHandler;
        m_onlinePlayerListHandler = onlinePlayerListHandler;
        m_gameDataManager = gameManager;
        AddDelegate(LogEvent);
        // Must come before connecting, as the handler drops callbacks while it has no delegate.
        photonClientHandler.Initialize(this);
        userDataManager.PlayerNameChanged += OnPlayerNameChanged;
        // Starts nothing when there is no session token for the user; the handler then logs a
        // warning and returns false.
        photonClientHandler.ConnectWithUserId(userDataManager.PlayerFirebaseId);
        m_isSetupDone = true;
    }

    public void InvalidateData()
    {
        // Stands before the guard because removing a listener that is not registered does nothing.
        // Other listeners stay registered and have to remove themselves.
        RemoveDelegate(LogEvent);
        if (!m_isSetupDone)
            return;
        // The disconnection is not repaired: ApplyReconnectPolicy returns for
        // DisconnectByClientLogic, and also once the handler field below is null.
        m_photonClientHandler?.Disconnect();
        m_cachedRoomsList.Clear();
        if (m_userDataManager is not null)
            m_userDataManager.PlayerNameChanged -= OnPlayerNameChanged;
        m_userDataManager = null;
        m_photonClientHandler = null;
        m_onlinePlayerListHandler = null;
        m_gameDataManager = null;
        m_isSetupDone = false;
        m_shouldRejoinRoomOnDisconnect = false;
    }

    /// <summary>
    /// A listener added twice is called twice, and RemoveDelegate takes away one registration per
    /// call.
    /// </summary>
    public void AddDelegate(NetworkEventsDelegate d) => m_networkEventsDelegate += d;

    public void RemoveDelegate(NetworkEventsDelegate d) => m_networkEventsDelegate -= d;

    // ---- operations ----

    public void JoinLobby() => m_photonClientHandler?.JoinLobby();
    /// <summary>
    /// The outcome is reported as PlayerRoomJoined or PlayerRoomJoinFailed, not as a return value.
    /// </summary>
    public void JoinRoom(string roomId) => m_photonClientHandler?.JoinRoom(roomId);
    public void JoinRoom(EnterRoomParams enterRoomParams) => m_photonClientHandler?.JoinRoom(enterRoomParams);
    public void RejoinExistingRoom(string roomId) => m_photonClientHandler?.RejoinRoom(roomId);
    /// <summary>
    /// Options that are both open and visible make the handler join or create in one request; other
    /// options give a plain random join, which can end in PlayerRandomRoomJoinFailed.
    /// </summary>
    public void JoinRandomRoom(RoomOptions roomOptions) => m_photonClientHandler?.JoinRandomRoom(roomOptions);
    public void JoinRandomRoomWithExpectedPlayers(OpJoinRandomRoomParams opJoinRandomRoom) => m_photonClientHandler?.JoinRandomRoomWithExpectedPlayers(opJoinRandomRoom);
    public void CreateRoom(RoomOptions roomOptions, string[]? expectedUsers) => m_photonClientHandler?.CreateRoom(roomOptions, expectedUsers);
    /// <summary>
    /// The handler asks to leave as an inactive member (becomeInactive: true), not for good.
    /// </summary>
    public void LeaveRoom() => m_photonClientHandler?.LeaveRoom();
    public void CloseConnection(RoomMember player) => m_photonClientHandler?.CloseConnection(player);
    public void FindFriends(string[] friendsList) => m_photonClientHandler?.FindFriends(friendsList);
    public void LoadLevel(string sceneName) => m_photonClientHandler?.LoadLevel(sceneName);
    /// <summary>
    /// True means that an attempt has started, not that the connection is back; false before
    /// set-up.
    /// </summary>
    public bool Reconnect() => m_photonClientHandler?.Reconnect() ?? false;
    public bool ReconnectAndRejoin() => m_photonClientHandler?.ReconnectAndRejoin() ?? false;

    public bool IsInRoom() => m_photonClientHandler?.IsInRoom() ?? false;
    public bool IsInLobby() => m_photonClientHandler?.IsInLobby() ?? false;
    public bool IsMasterClient() => m_photonClientHandler?.IsMasterClient() ?? false;
    public RealtimeRoom? GetCurrentRoom() => m_photonClientHandler?.GetCurrentRoom();
    public RoomMember? GetLocalPlayer() => m_photonClientHandler?.GetLocalPlayer();

    /// <summary>
    /// Whether this client hosts the room's gathering: its master client, or in a room the server masters,
    /// the owner the server names (who asks the server for the start and the switches).
    /// </summary>
    public bool IsRoomHost() =>
        IsMasterClient() || (GetCurrentRoom() is { ServerMaster: true } room && RoomOwner(room) is { } owner && owner == GetLocalPlayer()?.UserId);

    /// <summary>The owner the server names in a room it masters; null when it names none.</summary>
    public static string? RoomOwner(RealtimeRoom room) => room.CustomProperties[Ascent.Rules.Table.RoomKeys.RoomOwner] as string;

    /// <summary>A request to the server's referee, which answers with the room's changes (it reaches no member).</summary>
    public bool AskServer(string request, params object?[] args) => Client?.Rpc(request, RpcTarget.AllViaServer, args) ?? false;

    /// <summary>
    /// With MaxPlayers 4, four players give true and three give false; outside a room it is false.
    /// </summary>
    public bool IsRoomFull() => GetCurrentRoom() is { } room && room.PlayerCount == room.MaxPlayers;

    /// <summary>
    /// Four members of whom one is inactive give 3; outside a room the result is 0.
    /// </summary>
    public int GetActivePlayer() => GetCurrentRoom()?.Members.Count(m => !m.IsInactive) ?? 0;

    /// <summary>
    /// Builds a new list on each call, so a caller may change it without touching the room.
    /// </summary>
    public List<RoomMember> GetInActivePlayers() => GetCurrentRoom()?.Members.Where(m => m.IsInactive).ToList() ?? new();

    public RoomMember? GetCurrentRoomPlayerForId(string firebaseId) => GetCurrentRoom()?.FindByUserId(firebaseId);

    public bool IsPlayerExistsInRoom(string firebaseId) => GetCurrentRoomPlayerForId(firebaseId) is not null;

    /// <summary>
    /// Null both outside a room and when no member has this id.
    /// </summary>
    public string? GetPlayerNameForId(string firebaseId) => GetCurrentRoomPlayerForId(firebaseId)?.NickName;

    /// <summary>
    /// Looks in the cached list instead of asking the service, so the answer is as old as the last
    /// RoomsListUpdated.
    /// </summary>
    public bool IsRoomAvailable(string roomId) => m_cachedRoomsList.ContainsKey(roomId);

    /// <summary>
    /// Sets these keys on the room. The local copy sees them at once; only the changed keys are sent,
    /// so a stale local copy can never overwrite a newer value that the master wrote.
    /// </summary>
    public void UpdateCurrentRoomCustomProperties(PropertyTable modifications) =>
        m_photonClientHandler?.UpdateCurrentRoomCustomProperties(modifications);

    public void UpdatePlayerCustomProperties(RoomMember? player, PropertyTable propertiesToSet)
    {
        // A null player is ignored, so the result of GetCurrentRoomPlayerForId can be passed
        // without a check.
        if (player is not null)
            m_photonClientHandler?.UpdatePlayerCustomProperties(player, propertiesToSet);
    }

    /// <summary>Sets properties of the local member; outside a room they go with the next join.</summary>
    public void SetLocalPlayerCustomProperties(PropertyTable propertiesToSet) =>
        m_photonClientHandler?.SetPlayerCustomProperties(propertiesToSet);

    public void SetKeepAliveInBackground(bool keepAlive) => m_photonClientHandler?.SetKeepAliveInBackground(keepAlive);

    /// <summary>Changes options of the current room (master client only). Null keeps an option.</summary>
    public void SetRoomOptions(int? maxPlayers = null, bool? isOpen = null, int? playerTtl = null) =>
        m_photonClientHandler?.SetRoomOptions(maxPlayers, isOpen, playerTtl);

    // ---- service callbacks ----

    void Send(NetworkEvent networkEvent, NetworkEventData? data = null) => m_networkEventsDelegate?.Invoke(networkEvent, data);

    public void OnConnected() => Send(NetworkEvent.OnConnected);

    /// <summary>
    /// Runs again whenever the client reaches the master server, so a reconnection also sends the
    /// identity and asks for the lobby without help from listeners.
    /// </summary>
    public void OnPlayerConnectedToMaster()
    {
        if (m_userDataManager is { } user && m_photonClientHandler is { } adapter)
        {
            // Properties and name are set before any room is joined, because those set outside a
            // room go with the next join. A missing Facebook id is replaced, so both keys are set
            // in either case.
            adapter.SetPlayerCustomProperties(new PropertyTable
            {
                ["fid"] = user.PlayerFirebaseId,
                ["fbid"] = user.FacebookId ?? "",
            });
            adapter.UpdateLocalPlayerName(user.PlayerName);
            adapter.JoinLobby();
            m_log.LogInformation("NetworkManager: connected to master as fid {Fid}, fbid {Fbid}", user.PlayerFirebaseId, user.FacebookId);
        }
        Send(NetworkEvent.OnConnectedToMaster);
    }

    public void OnPlayerJoinedLobby()
    {
        m_onlinePlayerListHandler?.UpdatePlayerStatus(Status.Online, true);
        Send(NetworkEvent.PlayerLobbyJoined);
    }

    public void OnPlayerLeftLobby()
    {
        // Also remembered as the last status, so OnlinePlayerListHandler publishes nothing after a
        // backend reconnection until another status is set.
        m_onlinePlayerListHandler?.UpdatePlayerStatus(Status.Ofline, true);
        Send(NetworkEvent.PlayerLeftLobby);
    }

    public void OnPlayerJoinedRoom()
    {
        // Being in a room is published as InLobby, whereas being in the service's lobby is
        // published as Online.
        m_onlinePlayerListHandler?.UpdatePlayerStatus(Status.InLobby, true);
        SetKeepAliveInBackground(true);
        // Takes over the room's mode before the event goes out, so listeners of PlayerRoomJoined
        // read settings that match the room.
        if (GetCurrentRoom() is { } room && m_gameDataManager is { } settings)
        {
            var props = room.CustomProperties;
            // A missing key, a value that is not an int or a number the enum does not define
            // leaves the old setting; the three properties are checked independently.
            // Enum.IsDefined throws when the value's type differs from the enum's underlying type,
            // so these enums must stay int-based.
            if (props.TryGetValue("gamePlayType", out var mode) && mode is int m && Enum.IsDefined(typeof(GamePlayType), m))
                settings.CurrentGamePlayType = (GamePlayType)m;
            if (props.TryGetValue("gameCategory", out var category) && category is int c && Enum.IsDefined(typeof(GameCategory), c))
                settings.CurrentGameCategory = (GameCategory)c;
            if (props.TryGetValue("gameRoomType", out var type) && type is int t && Enum.IsDefined(typeof(GameRoomType), t))
                settings.CurrentGameRoomType = (GameRoomType)t;
            // Saved to survive a closed app: PendingGame needs this name to offer the game again.
            settings.ClientServerRoomId = room.Name;
            settings.SaveData();
        }
        Send(NetworkEvent.PlayerRoomJoined);
    }

    public void OnPlayerJoinRoomFailed(short returnCode, string message)
    {
        // Goes back to the lobby when the failed join left the client outside it, because
        // PartyRoomJoiner looks up its host only while in the lobby. Listeners get the return code
        // but not the message.
        if (!IsInLobby())
            JoinLobby();
        Send(NetworkEvent.PlayerRoomJoinFailed, new NetworkEventData { returnCode = returnCode });
    }

    public void OnPlayerJoinRandomFailed(short returnCode, string message) =>
        Send(NetworkEvent.PlayerRandomRoomJoinFailed, new NetworkEventData { returnCode = returnCode });

    public void OnPlayerCreateRoomFailed(short returnCode, string message) =>
        Send(NetworkEvent.PlayerRoomCreateFailed, new NetworkEventData { returnCode = returnCode });

    public void OnFriendListUpdated(IReadOnlyList<FriendInfo> friendList) =>
        Send(NetworkEvent.FriendListUpdated, new NetworkEventData { friendsInfo = friendList });

    public void OnOtherPlayerEnteredRoom(RoomMember newPlayer) =>
        Send(NetworkEvent.OtherPlayerEnteredRoom, new NetworkEventData { player = newPlayer });

    public void OnOtherPlayerLeftRoom(RoomMember otherPlayer) =>
        Send(NetworkEvent.OtherPlayerLeftRoom, new NetworkEventData { player = otherPlayer });

    /// <summary>
    /// Listeners share this one table, so none of them may change it.
    /// </summary>
    public void OnRoomPropertiesUpdated(PropertyTable propertiesThatChanged, RoomMember? sender) =>
        Send(NetworkEvent.RoomPropertiesUpdated, new NetworkEventData { changedProperties = propertiesThatChanged, sender = sender });

    public void OnPlayerPropertiesUpdated(RoomMember targetPlayer, PropertyTable propertiesThatChanged, RoomMember? sender) =>
        Send(NetworkEvent.PlayerPropertiesUpdated, new NetworkEventData { player = targetPlayer, changedProperties = propertiesThatChanged, sender = sender });

    public void OnPlayerLeftRoom() => Send(NetworkEvent.PlayerRoomLeft);

    public void OnMasterClientSwitched(RoomMember newMasterClient) =>
        Send(NetworkEvent.MasterClientSwitched, new NetworkEventData { newMasterClient = newMasterClient });

    /// <summary>
    /// The list holds changes, and rooms it does not mention keep their entry. With A and B cached,
    /// an update that removes A and brings C leaves B and C. Removing an unknown name does nothing.
    /// </summary>
    public void OnRoomListUpdated(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var info in roomList)
        {
            if (info.RemovedFromList)
                m_cachedRoomsList.Remove(info.Name);
            else
                m_cachedRoomsList[info.Name] = info;
        }
        // Carries no data; listeners read CachedRooms.
        Send(NetworkEvent.RoomsListUpdated);
    }

    public void OnDisconnected(DisconnectCause disconnectCause)
    {
        // Runs before the event, so a listener need not start a reconnection of its own.
        ApplyReconnectPolicy(disconnectCause);
        Send(NetworkEvent.Disconnected, new NetworkEventData { disconnectCause = disconnectCause });
    }

    /// <summary>
    /// Tries the repair that keeps the most first: back into the room if wanted, then a plain
    /// reconnection, then a new connection. Each step runs only when the one before could not
    /// start.
    /// </summary>
    void ApplyReconnectPolicy(DisconnectCause cause)
    {
        // Another connection of the same user took over: reconnecting would push that one off in turn.
        if (cause is DisconnectCause.DisconnectByClientLogic or DisconnectCause.ReplacedByNewConnection
            || m_photonClientHandler is not { } adapter || m_userDataManager is not { } user)
            return;
        // Of the three ways back, only ConnectWithUserId asks for the session token again, so an
        // expired ticket skips the others.
        if (cause == DisconnectCause.AuthenticationTicketExpired)
        {
            adapter.ConnectWithUserId(user.PlayerFirebaseId);
            return;
        }
        // With the flag set and a rejoin that cannot start, control falls through to Reconnect;
        // with the flag clear, ReconnectAndRejoin is not called at all.
        if (m_shouldRejoinRoomOnDisconnect && adapter.ReconnectAndRejoin())
            return;
        if (adapter.Reconnect())
            return;
        adapter.ConnectWithUserId(user.PlayerFirebaseId);
    }

    /// <summary>
    /// Covers changes during the session; OnPlayerConnectedToMaster sets the name on each
    /// connection.
    /// </summary>
    void OnPlayerNameChanged(string name) => m_photonClientHandler?.UpdateLocalPlayerName(name);

    void LogEvent(NetworkEvent networkEvent, NetworkEventData? data)
    {
        // These get no line here, but PhotonClientHandler still logs them at debug level.
        if (networkEvent is NetworkEvent.RoomPropertiesUpdated or NetworkEvent.PlayerPropertiesUpdated or NetworkEvent.RoomsListUpdated)
            return;
        // The role is logged for the two events after which it may be different.
        if (networkEvent is NetworkEvent.PlayerRoomJoined or NetworkEvent.MasterClientSwitched)
            m_log.LogInformation("NetworkManager::{Event} master client: {IsMaster}", networkEvent, IsMasterClient());
        else
            m_log.LogInformation("NetworkManager::{Event}", networkEvent);
    }
}
