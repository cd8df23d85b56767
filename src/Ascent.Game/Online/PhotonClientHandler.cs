using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Online;

/// <summary>
/// The adapter over the realtime client: each operation is one call of the service, and each
/// callback of the service goes to the network manager. The network manager is its only user.
/// </summary>
public sealed class PhotonClientHandler
{
    readonly RealtimeClient m_client;
    readonly Func<string, string?> m_tokenForUser;
    readonly Action<CustomTypeRegistry>? m_registerCustomTypes;
    readonly ILogger m_log;
    INetworkManagerDelegate? m_delegate;
    bool m_subscribed;

    /// <param name="client">The realtime client of this app.</param>
    /// <param name="tokenForUser">The session token that proves a user id to the service (null when signed out).</param>
    /// <param name="registerCustomTypes">Registers the app's custom binary types with the client.</param>
    public PhotonClientHandler(RealtimeClient client, Func<string, string?> tokenForUser,
        Action<CustomTypeRegistry>? registerCustomTypes = null, ILogger? logger = null)
    {
        m_client = client;
        m_tokenForUser = tokenForUser;
        m_registerCustomTypes = registerCustomTypes;
        m_log = logger ?? NullLogger.Instance;
    }

    /// <summary>The client itself: the table's traffic does not pass through the network manager.</summary>
    public RealtimeClient Client => m_client;

    public void Initialize(INetworkManagerDelegate networkManagerDelegate)
    {
        m_delegate = networkManagerDelegate;
        m_registerCustomTypes?.Invoke(m_client.CustomTypes);
        if (m_subscribed)
            return;
        m_subscribed = true;
        m_client.Connected += () => Call("connected", d => d.OnConnected());
        m_client.ConnectedToMaster += () => Call("connected to master", d => d.OnPlayerConnectedToMaster());
        m_client.JoinedLobby += () => Call("joined lobby", d => d.OnPlayerJoinedLobby());
        m_client.LeftLobby += () => Call("left lobby", d => d.OnPlayerLeftLobby());
        m_client.JoinedRoom += () => Call("joined room", d => d.OnPlayerJoinedRoom());
        m_client.JoinRoomFailed += (code, message) => Call("join room failed " + code, d => d.OnPlayerJoinRoomFailed(code, message));
        m_client.JoinRandomFailed += (code, message) => Call("join random failed " + code, d => d.OnPlayerJoinRandomFailed(code, message));
        m_client.CreateRoomFailed += (code, message) => Call("create room failed " + code, d => d.OnPlayerCreateRoomFailed(code, message));
        m_client.FriendListUpdated += list => Call("friend list updated", d => d.OnFriendListUpdated(list));
        m_client.PlayerEntered += member => Call("player entered " + member, d => d.OnOtherPlayerEnteredRoom(member));
        m_client.PlayerLeft += member => Call("player left " + member, d => d.OnOtherPlayerLeftRoom(member));
        m_client.RoomPropertiesChanged += (changes, sender) => Call("room properties", d => d.OnRoomPropertiesUpdated(changes, sender));
        m_client.PlayerPropertiesChanged += (member, changes, sender) => Call("player properties " + member, d => d.OnPlayerPropertiesUpdated(member, changes, sender));
        m_client.LeftRoom += () => Call("left room", d => d.OnPlayerLeftRoom());
        m_client.MasterClientSwitched += member => Call("master client " + member, d => d.OnMasterClientSwitched(member));
        m_client.RoomListUpdated += rooms => Call("room list", d => d.OnRoomListUpdated(rooms));
        m_client.Disconnected += cause => Call("disconnected " + cause, d => d.OnDisconnected(cause));
    }

    void Call(string what, Action<INetworkManagerDelegate> call)
    {
        m_log.LogDebug("PhotonClientHandler: {What}", what);
        if (m_delegate is { } d)
            call(d);
    }

    /// <summary>Connects as that user, proven by the user's session token. False when it cannot start.</summary>
    public bool ConnectWithUserId(string userId)
    {
        var token = m_tokenForUser(userId);
        if (string.IsNullOrEmpty(token))
        {
            m_log.LogWarning("PhotonClientHandler: no session token for {UserId}; not connecting", userId);
            return false;
        }
        return m_client.Connect(token);
    }

    public void Disconnect() => m_client.Disconnect();
    public bool Reconnect() => m_client.Reconnect();
    public bool ReconnectAndRejoin() => m_client.ReconnectAndRejoin();
    public bool JoinLobby() => m_client.JoinLobby();
    public bool JoinRoom(string roomId) => m_client.JoinRoom(roomId);
    public bool JoinRoom(EnterRoomParams enterRoomParams) => m_client.JoinRoom(enterRoomParams.RoomName, enterRoomParams.ExpectedUsers);
    public bool RejoinRoom(string roomId) => m_client.RejoinRoom(roomId);

    /// <summary>
    /// Joins a random room matching the options; when a room of these options could be found by others
    /// (open and visible), the service creates it if none matches, in the same step, so that players
    /// asking at the same moment meet. A plain random join's failure still reaches the delegate.
    /// </summary>
    public bool JoinRandomRoom(RoomOptions roomOptions) => CanBeFoundAtRandom(roomOptions)
        ? m_client.JoinOrCreateRandomRoom(LobbyFilter(roomOptions), roomOptions.MaxPlayers, roomOptions)
        : m_client.JoinRandomRoom(LobbyFilter(roomOptions), roomOptions.MaxPlayers);

    public bool JoinRandomRoomWithExpectedPlayers(OpJoinRandomRoomParams opJoinRandomRoom) =>
        opJoinRandomRoom.CreateRoomOptions is { } create && CanBeFoundAtRandom(create)
            ? m_client.JoinOrCreateRandomRoom(opJoinRandomRoom.ExpectedCustomRoomProperties, opJoinRandomRoom.ExpectedMaxPlayers, create, opJoinRandomRoom.ExpectedUsers)
            : m_client.JoinRandomRoom(opJoinRandomRoom.ExpectedCustomRoomProperties, opJoinRandomRoom.ExpectedMaxPlayers, opJoinRandomRoom.ExpectedUsers);

    static bool CanBeFoundAtRandom(RoomOptions options) => options.IsOpen && options.IsVisible;

    public bool FindFriends(string[] friendsList) => m_client.FindFriends(friendsList);
    public bool CreateRoom(RoomOptions roomOptions, string[]? expectedUsers) => m_client.CreateRoom(roomOptions, expectedUsers);
    public bool LeaveRoom() => m_client.LeaveRoom(becomeInactive: true);
    public bool CloseConnection(RoomMember player) => m_client.CloseConnection(player);
    public bool IsInRoom() => m_client.IsInRoom;
    public bool IsInLobby() => m_client.IsInLobby;
    public bool IsMasterClient() => m_client.IsMasterClient;
    public RealtimeRoom? GetCurrentRoom() => m_client.CurrentRoom;
    public RoomMember? GetLocalPlayer() => m_client.LocalPlayer;
    public PropertyTable? GetCurrentRoomCustomProperties() => m_client.CurrentRoom?.CustomProperties;

    /// <summary>Sends exactly these keys; nothing outside a room.</summary>
    public void UpdateCurrentRoomCustomProperties(PropertyTable customProperties)
    {
        if (m_client.IsInRoom)
            m_client.SetRoomProperties(customProperties);
    }

    public void UpdatePlayerCustomProperties(RoomMember? player, PropertyTable customProperties)
    {
        if (player is not null)
            m_client.SetPlayerProperties(player, customProperties);
    }

    /// <summary>The local member's properties; outside a room they go with the next join.</summary>
    public void SetPlayerCustomProperties(PropertyTable playerProperties) => m_client.SetPlayerProperties(m_client.LocalPlayer, playerProperties);

    public void UpdateLocalPlayerName(string playerName) => m_client.NickName = playerName;

    public void LoadLevel(string sceneName) => m_client.LoadLevel(sceneName);

    public void SetKeepAliveInBackground(bool keepAlive) => m_client.KeepAliveInBackground = keepAlive;

    /// <summary>Changes options of the current room (master client only; the server checks). Null keeps an option.</summary>
    public bool SetRoomOptions(int? maxPlayers = null, bool? isOpen = null, int? playerTtl = null) =>
        m_client.SetRoomOptions(maxPlayers: maxPlayers, isOpen: isOpen, playerTtl: playerTtl);

    // Random matchmaking matches the lobby-visible properties of the options.
    static PropertyTable LobbyFilter(RoomOptions options)
    {
        var filter = new PropertyTable();
        foreach (var key in options.CustomRoomPropertiesForLobby)
            if (options.CustomRoomProperties.TryGetValue(key, out var value))
                filter[key] = value;
        return filter;
    }
}
