using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Realtime.Client;

/// <summary>
/// The app's client of the realtime room service. Call it from the app's main thread; every callback
/// is delivered by posting to the SynchronizationContext it was given (the app host's main thread),
/// except that a remote call to <see cref="RpcTarget.All"/> runs on the sender at once, inside
/// <see cref="Rpc"/>, before any echo. Operations return false when they cannot be sent in the
/// current state; the server's refusals arrive as the matching failure callback.
/// </summary>
public sealed class RealtimeClient
{
    readonly IRealtimeTransport m_transport;
    readonly SynchronizationContext m_context;
    readonly TimeProvider m_time;
    readonly RealtimeClientOptions m_options;
    readonly ILogger m_log;
    readonly List<byte[]> m_outbox = new();
    readonly PropertyTable m_localProperties = new();

    IRealtimeConnection? m_connection;
    int m_generation;
    string? m_token;
    DisconnectCause? m_pendingCause;
    string m_pendingMessage = "";
    string? m_rejoinOnConnect;
    string? m_lastRoomName;
    int m_failedAttempts;
    ITimer? m_retryTimer;
    ITimer? m_backgroundTimer;
    string m_nickName = "";
    bool m_masterCallbackOwed;

    public RealtimeClient(IRealtimeTransport transport, SynchronizationContext context, TimeProvider time, RealtimeClientOptions? options = null, ILogger? logger = null)
    {
        m_transport = transport;
        m_context = context;
        m_time = time;
        m_options = options ?? new RealtimeClientOptions();
        m_log = logger ?? NullLogger.Instance;
        AutomaticallySyncScene = m_options.AutomaticallySyncScene;
    }

    // ----- callbacks -----

    public event Action? Connected;
    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<short, string>? CreateRoomFailed;
    public event Action<short, string>? JoinRoomFailed;
    public event Action<short, string>? JoinRandomFailed;
    public event Action<RoomMember>? PlayerEntered;
    public event Action<RoomMember>? PlayerLeft;
    public event Action<RoomMember>? MasterClientSwitched;
    /// <summary>The keys of one update with their new values (null: deleted), and the sender.</summary>
    public event Action<PropertyTable, RoomMember?>? RoomPropertiesChanged;
    /// <summary>The member whose properties changed, the keys of one update, and the sender.</summary>
    public event Action<RoomMember, PropertyTable, RoomMember?>? PlayerPropertiesChanged;
    public event Action<RpcCall>? RpcReceived;
    /// <summary>This client should load the scene: its own load, the master client's, or the room's on joining.</summary>
    public event Action<string>? LevelLoadRequested;
    public event Action<IReadOnlyList<FriendInfo>>? FriendListUpdated;
    /// <summary>An operation other than create or join was refused by the server.</summary>
    public event Action<Operation, ErrorCode, string>? OperationFailed;

    // ----- state -----

    public CustomTypeRegistry CustomTypes { get; } = new();
    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);
    public bool IsInLobby { get; private set; }
    public bool IsInRoom => State == ClientState.InRoom && CurrentRoom is not null;
    /// <summary>The user id the server proved from the token; empty before the first connection.</summary>
    public string UserId { get; private set; } = "";
    public RealtimeRoom? CurrentRoom { get; private set; }
    public RoomMember? LocalPlayer { get; private set; }
    public bool IsMasterClient => IsInRoom && LocalPlayer is not null && CurrentRoom!.MasterClientActorNumber == LocalPlayer.ActorNumber;
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";
    /// <summary>Follow the master client's scene loads, and the room's scene on joining.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Keep the connection while the app is paused (see <see cref="OnApplicationPause"/>).</summary>
    public bool KeepAliveInBackground { get; set; }

    /// <summary>The local member's properties: the room member's while in a room, else those sent on the next join.</summary>
    public PropertyTable LocalProperties => LocalPlayer?.CustomProperties ?? m_localProperties;

    public string NickName
    {
        get => m_nickName;
        set
        {
            m_nickName = value ?? "";
            if (LocalPlayer is not null)
                LocalPlayer.NickName = m_nickName;
            if (IsConnected)
                Send(Operation.SetNickName, w => w.WriteString(m_nickName));
        }
    }

    // ----- connection -----

    /// <summary>Connects with a session token from the backend; the server decides the user id.</summary>
    public bool Connect(string token)
    {
        if (State != ClientState.Disconnected || string.IsNullOrEmpty(token))
            return false;
        m_token = token;
        m_rejoinOnConnect = null;
        ScheduleAttempt();
        return true;
    }

    /// <summary>Connects again with the last token, after the growing retry delay. False when it cannot start.</summary>
    public bool Reconnect()
    {
        if (State != ClientState.Disconnected || m_token is null || m_retryTimer is not null)
            return false;
        m_rejoinOnConnect = null;
        ScheduleAttempt();
        return true;
    }

    /// <summary>Connects again and rejoins the room the lost connection was in, as the same member.</summary>
    public bool ReconnectAndRejoin()
    {
        if (State != ClientState.Disconnected || m_token is null || m_lastRoomName is null || m_retryTimer is not null)
            return false;
        m_rejoinOnConnect = m_lastRoomName;
        ScheduleAttempt();
        return true;
    }

    /// <summary>The delay before the next attempt: none after a good connection, then growing and capped.</summary>
    internal TimeSpan NextAttemptDelay()
    {
        if (m_failedAttempts == 0)
            return TimeSpan.Zero;
        var factor = Math.Pow(2, Math.Min(m_failedAttempts - 1, 30));
        var delay = TimeSpan.FromTicks((long)Math.Min(m_options.ReconnectBaseDelay.Ticks * factor, m_options.ReconnectMaxDelay.Ticks));
        return delay;
    }

    void ScheduleAttempt()
    {
        State = ClientState.Connecting;
        var delay = NextAttemptDelay();
        if (delay <= TimeSpan.Zero)
        {
            StartAttempt();
            return;
        }
        m_log.LogInformation("connecting again in {Delay} (attempt {Attempt})", delay, m_failedAttempts + 1);
        var generation = m_generation;
        m_retryTimer = m_time.CreateTimer(_ => m_context.Post(_ =>
        {
            if (generation != m_generation || State != ClientState.Connecting)
                return;
            m_retryTimer?.Dispose();
            m_retryTimer = null;
            StartAttempt();
        }, null), null, delay, Timeout.InfiniteTimeSpan);
    }

    void StartAttempt()
    {
        var generation = ++m_generation;
        m_connection = null;
        m_outbox.Clear();
        m_pendingCause = null;
        m_pendingMessage = "";
        Task<IRealtimeConnection> connecting;
        try
        {
            connecting = m_transport.ConnectAsync(m_token!,
                frame => m_context.Post(_ => OnFrame(generation, frame), null),
                () => m_context.Post(_ => OnClosed(generation), null));
        }
        catch (Exception e)
        {
            connecting = Task.FromException<IRealtimeConnection>(e);
        }
        if (connecting.IsCompleted)
            OnConnectFinished(generation, connecting);
        else
            connecting.ContinueWith(t => m_context.Post(_ => OnConnectFinished(generation, t), null), TaskScheduler.Default);
    }

    void OnConnectFinished(int generation, Task<IRealtimeConnection> task)
    {
        if (generation != m_generation)
        {
            if (task.IsCompletedSuccessfully)
                task.Result.Close();
            return;
        }
        if (!task.IsCompletedSuccessfully)
        {
            m_log.LogWarning(task.Exception?.GetBaseException(), "could not connect to the realtime server");
            m_pendingCause ??= DisconnectCause.ServerUnreachable;
            m_context.Post(_ => OnClosed(generation), null);
            return;
        }
        m_connection = task.Result;
        // Disconnecting on the app's request, or the server's refusal came in before the start finished.
        if (State == ClientState.Disconnecting || m_pendingCause is not null)
        {
            m_connection.Close();
            return;
        }
        foreach (var frame in m_outbox)
            m_connection.Send(frame);
        m_outbox.Clear();
    }

    /// <summary>Disconnects on the app's request (no reconnect follows from the app's policy).</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
            return;
        m_retryTimer?.Dispose();
        m_retryTimer = null;
        m_pendingCause = DisconnectCause.DisconnectByClientLogic;
        m_pendingMessage = "";
        State = ClientState.Disconnecting;
        if (m_connection is not null)
        {
            m_connection.Close();
            return;
        }
        var generation = m_generation;
        m_context.Post(_ => OnClosed(generation), null);
    }

    void OnClosed(int generation)
    {
        if (generation != m_generation || State == ClientState.Disconnected)
            return;
        var wasInRoom = CurrentRoom is not null;
        var wasWelcomed = State is not ClientState.Connecting;
        var cause = m_pendingCause ?? (wasWelcomed ? DisconnectCause.ServerGone : DisconnectCause.ServerUnreachable);
        // Every attempt that ended before the server welcomed it counts, refusals included, so that
        // a policy that retries at once cannot spin while the server is down or keeps refusing.
        if (!wasWelcomed && cause is not DisconnectCause.DisconnectByClientLogic)
            m_failedAttempts++;
        m_generation++;
        m_connection = null;
        m_outbox.Clear();
        State = ClientState.Disconnected;
        IsInLobby = false;
        LastDisconnectCause = cause;
        LastDisconnectMessage = m_pendingMessage;
        if (wasInRoom)
        {
            m_lastRoomName = CurrentRoom!.Name;
            m_localProperties.Clear();
            m_localProperties.Merge(LocalPlayer?.CustomProperties ?? new PropertyTable());
        }
        CurrentRoom = null;
        LocalPlayer = null;
        StopBackgroundTimer();
        m_log.LogInformation("disconnected: {Cause} {Message}", cause, m_pendingMessage);
        if (wasInRoom)
            LeftRoom?.Invoke();
        Disconnected?.Invoke(cause);
    }

    /// <summary>Tells the client that the app went to the background or came back.</summary>
    public void OnApplicationPause(bool paused)
    {
        StopBackgroundTimer();
        if (!paused || KeepAliveInBackground || !IsConnected)
            return;
        var generation = m_generation;
        m_backgroundTimer = m_time.CreateTimer(_ => m_context.Post(_ =>
        {
            if (generation != m_generation || !IsConnected)
                return;
            m_log.LogInformation("paused for {Timeout} without keep-alive: disconnecting", m_options.BackgroundTimeout);
            m_pendingCause = DisconnectCause.ClientTimeout;
            State = ClientState.Disconnecting;
            m_connection?.Close();
        }, null), null, m_options.BackgroundTimeout, Timeout.InfiniteTimeSpan);
    }

    void StopBackgroundTimer()
    {
        m_backgroundTimer?.Dispose();
        m_backgroundTimer = null;
    }

    // ----- matchmaking -----

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        return Send(Operation.JoinLobby, _ => { });
    }

    public bool LeaveLobby()
    {
        if (!IsInLobby)
            return false;
        return Send(Operation.LeaveLobby, _ => { });
    }

    /// <summary>Creates a room named by the server, with places reserved for the expected users.</summary>
    public bool CreateRoom(RoomOptions options, string[]? expectedUsers = null)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        return SendJoin(Operation.CreateRoom, w =>
        {
            w.WriteValue(OptionsTable(options));
            w.WriteValue(options.CustomRoomProperties);
            w.WriteValue(expectedUsers);
            w.WriteString(m_nickName);
            w.WriteValue(m_localProperties);
        });
    }

    /// <summary>Joins a room by name; an inactive member of it rejoins.</summary>
    public bool JoinRoom(string roomName, string[]? expectedUsers = null)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(roomName))
            return false;
        return SendJoin(Operation.JoinRoom, w =>
        {
            w.WriteString(roomName);
            w.WriteValue(expectedUsers);
            w.WriteString(m_nickName);
            w.WriteValue(m_localProperties);
        });
    }

    /// <summary>Rejoins a room in which this user is an inactive member (closed rooms too).</summary>
    public bool RejoinRoom(string roomName)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(roomName))
            return false;
        return SendJoin(Operation.RejoinRoom, w =>
        {
            w.WriteString(roomName);
            w.WriteString(m_nickName);
        });
    }

    /// <summary>Joins the oldest open visible room whose lobby properties equal the filter (and whose maximum matches, unless 0).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties, int expectedMaxPlayers, string[]? expectedUsers = null)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        return SendJoin(Operation.JoinRandomRoom, w =>
        {
            w.WriteValue(expectedProperties ?? new PropertyTable());
            w.WriteInt(expectedMaxPlayers);
            w.WriteValue(expectedUsers);
            w.WriteString(m_nickName);
            w.WriteValue(m_localProperties);
        });
    }

    /// <summary>
    /// Joins at random as <see cref="JoinRandomRoom"/> does, or, when no room matches, creates one with
    /// <paramref name="createOptions"/> (places reserved for the expected users), in one step on the server:
    /// clients asking at the same moment meet instead of each opening a room. The answer is a joined
    /// room; a refused creation arrives as a create failure.
    /// </summary>
    public bool JoinOrCreateRandomRoom(PropertyTable? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions, string[]? expectedUsers = null)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        return SendJoin(Operation.JoinOrCreateRoom, w =>
        {
            w.WriteValue(expectedProperties ?? new PropertyTable());
            w.WriteInt(expectedMaxPlayers);
            w.WriteValue(expectedUsers);
            w.WriteString(m_nickName);
            w.WriteValue(m_localProperties);
            w.WriteValue(OptionsTable(createOptions));
            w.WriteValue(createOptions.CustomRoomProperties);
        });
    }

    static PropertyTable OptionsTable(RoomOptions options)
    {
        var table = new PropertyTable
        {
            { RoomOptionKeys.MaxPlayers, options.MaxPlayers },
            { RoomOptionKeys.IsOpen, options.IsOpen },
            { RoomOptionKeys.IsVisible, options.IsVisible },
            { RoomOptionKeys.PlayerTtl, options.PlayerTtl },
            { RoomOptionKeys.EmptyRoomTtl, options.EmptyRoomTtl },
            { RoomOptionKeys.LobbyProperties, options.CustomRoomPropertiesForLobby },
        };
        // Sent only when asked for, so a room without owned keys is made with the same frame as ever.
        if (options.OwnedKeyPrefixes.Length > 0)
            table[RoomOptionKeys.OwnedKeyPrefixes] = options.OwnedKeyPrefixes;
        if (options.ServerMaster)
            table[RoomOptionKeys.ServerMaster] = true;
        return table;
    }

    bool SendJoin(Operation op, Action<WireWriter> write)
    {
        if (!Send(op, write))
            return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room; as an inactive member (place kept for the room's time-to-live) unless told otherwise.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!IsInRoom)
            return false;
        if (!Send(Operation.LeaveRoom, w => w.WriteBool(becomeInactive)))
            return false;
        State = ClientState.Leaving;
        return true;
    }

    public bool FindFriends(string[] userIds)
    {
        if (!IsConnected)
            return false;
        return Send(Operation.FindFriends, w => w.WriteValue(userIds));
    }

    // ----- in the room -----

    /// <summary>Sends only these keys (null deletes); the local copy changes at once, the echo reaches every member.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!IsInRoom || changes.Count == 0)
            return false;
        if (!Send(Operation.SetRoomProperties, w => w.WriteValue(changes)))
            return false;
        CurrentRoom!.CustomProperties.Merge(changes.DeepCopy());
        return true;
    }

    /// <summary>
    /// Sets properties of a member: its own for anyone, another's for the master client only (the server
    /// checks); nothing for no member. Outside a room, the local member's (target null or local) are kept
    /// and sent with the next join.
    /// </summary>
    public bool SetPlayerProperties(RoomMember? target, PropertyTable changes)
    {
        if (changes.Count == 0)
            return false;
        if (!IsInRoom)
        {
            if (target is not null && !target.IsLocal)
                return false;
            m_localProperties.Merge(changes.DeepCopy());
            return true;
        }
        if (target is null)
            return false;
        if (!Send(Operation.SetPlayerProperties, w =>
        {
            w.WriteInt(target.ActorNumber);
            w.WriteValue(changes);
        }))
            return false;
        if (target.IsLocal || IsMasterClient)
            target.CustomProperties.Merge(changes.DeepCopy());
        return true;
    }

    /// <summary>Changes room options (master client only). Null leaves an option as it is.</summary>
    public bool SetRoomOptions(int? maxPlayers = null, bool? isOpen = null, bool? isVisible = null, int? playerTtl = null, int? emptyRoomTtl = null, string[]? expectedUsers = null)
    {
        if (!IsInRoom)
            return false;
        var table = new PropertyTable();
        if (maxPlayers is { } mp) table[RoomOptionKeys.MaxPlayers] = mp;
        if (isOpen is { } o) table[RoomOptionKeys.IsOpen] = o;
        if (isVisible is { } v) table[RoomOptionKeys.IsVisible] = v;
        if (playerTtl is { } pt) table[RoomOptionKeys.PlayerTtl] = pt;
        if (emptyRoomTtl is { } et) table[RoomOptionKeys.EmptyRoomTtl] = et;
        if (expectedUsers is not null) table[RoomOptionKeys.ExpectedUsers] = expectedUsers;
        return table.Count > 0 && Send(Operation.SetRoomOptions, w => w.WriteValue(table));
    }

    /// <summary>A remote call by name. For All and AllBuffered it runs here at once, then on the others.</summary>
    public bool Rpc(string name, RpcTarget target, params object?[] args)
    {
        if (!IsInRoom || string.IsNullOrEmpty(name))
            return false;
        if (!Send(Operation.Rpc, w =>
        {
            w.WriteString(name);
            w.WriteInt((int)target);
            w.WriteValues(args);
        }))
            return false;
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            var call = new RpcCall(name, args, LocalPlayer!.ActorNumber, LocalPlayer, target);
            if (SynchronizationContext.Current == m_context)
                RpcReceived?.Invoke(call);
            else
                m_context.Post(_ => RpcReceived?.Invoke(call), null);
        }
        return true;
    }

    /// <summary>Has the server disconnect another member (master client only; the server checks).</summary>
    public bool CloseConnection(RoomMember member)
    {
        if (!IsInRoom)
            return false;
        return Send(Operation.CloseConnection, w => w.WriteInt(member.ActorNumber));
    }

    /// <summary>Loads a scene here; on the master client in a room every member follows, later joiners too.</summary>
    public void LoadLevel(string scene)
    {
        if (IsMasterClient)
            Send(Operation.LoadLevel, w => w.WriteString(scene));
        m_context.Post(_ => LevelLoadRequested?.Invoke(scene), null);
    }

    // ----- sending -----

    bool Send(Operation op, Action<WireWriter> write)
    {
        if (!IsConnected)
            return false;
        var w = new WireWriter(Translate);
        w.WriteByte((byte)op);
        try
        {
            write(w);
        }
        catch (WireFormatException e)
        {
            m_log.LogError("cannot send {Op}: {Message}", op, e.Message);
            return false;
        }
        var frame = w.ToArray();
        if (m_connection is null)
            m_outbox.Add(frame);
        else
            m_connection.Send(frame);
        return true;
    }

    object? Translate(object value) => value switch
    {
        RoomMember m => new ActorRef(m.ActorNumber),
        _ => CustomTypes.Encode(value),
    };

    object DecodeCustom(CustomValue value)
    {
        try
        {
            return CustomTypes.Decode(value);
        }
        catch (Exception e)
        {
            m_log.LogError("bad payload of custom type {Code} ({Length} bytes) kept undecoded: {Message}", value.Code, value.Payload.Length, e.Message);
            return value;
        }
    }

    // ----- receiving -----

    void OnFrame(int generation, byte[] frame)
    {
        if (generation != m_generation)
            return;
        try
        {
            var r = new WireReader(frame, DecodeCustom);
            Handle((ServerMessage)r.ReadByte(), r);
        }
        catch (WireFormatException e)
        {
            m_log.LogError("bad frame from the server ignored: {Message}", e.Message);
        }
        catch (Exception e)
        {
            // A listener failed; the client's own state is already up to date, so carry on.
            m_log.LogError(e, "a realtime callback failed");
        }
    }

    void Handle(ServerMessage message, WireReader r)
    {
        switch (message)
        {
            case ServerMessage.Welcome:
                UserId = r.ReadRequiredString();
                m_failedAttempts = 0;
                State = ClientState.ConnectedToMaster;
                if (m_nickName.Length > 0)
                    Send(Operation.SetNickName, w => w.WriteString(m_nickName));
                Connected?.Invoke();
                if (m_rejoinOnConnect is { } rejoinName && State == ClientState.ConnectedToMaster)
                {
                    m_rejoinOnConnect = null;
                    m_masterCallbackOwed = RejoinRoom(rejoinName);
                }
                else if (State == ClientState.ConnectedToMaster)
                {
                    ConnectedToMaster?.Invoke();
                }
                break;
            case ServerMessage.Disconnect:
                m_pendingCause = (DisconnectCause)r.ReadInt();
                m_pendingMessage = r.ReadString() ?? "";
                m_connection?.Close();
                break;
            case ServerMessage.LobbyJoined:
                IsInLobby = true;
                JoinedLobby?.Invoke();
                break;
            case ServerMessage.LobbyLeft:
                IsInLobby = false;
                LeftLobby?.Invoke();
                break;
            case ServerMessage.RoomList:
            {
                var n = r.ReadVarUInt();
                var list = new List<RoomInfo>();
                for (var i = 0; i < n; i++)
                {
                    var name = r.ReadRequiredString();
                    var count = r.ReadInt();
                    var max = r.ReadInt();
                    var open = r.ReadBool();
                    var removed = r.ReadBool();
                    var props = r.ReadTable() ?? new PropertyTable();
                    list.Add(new RoomInfo(name, count, max, open, removed, props));
                }
                RoomListUpdated?.Invoke(list);
                break;
            }
            case ServerMessage.JoinedRoom:
                OnJoinedRoom(r);
                break;
            case ServerMessage.LeftRoom:
                // The local member's properties stay for the next room, as they were before this one.
                if (LocalPlayer is not null)
                    m_localProperties.Merge(LocalPlayer.CustomProperties.DeepCopy());
                CurrentRoom = null;
                LocalPlayer = null;
                m_lastRoomName = null;
                if (State == ClientState.Leaving)
                    State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                if (State == ClientState.ConnectedToMaster)
                    ConnectedToMaster?.Invoke();
                break;
            case ServerMessage.MemberJoined:
            {
                var member = ReadMember(r);
                var room = CurrentRoom;
                if (room is null)
                    break;
                var known = room.GetMember(member.ActorNumber);
                if (known is null)
                {
                    room.AddMember(member);
                    known = member;
                }
                else
                {
                    known.IsInactive = false;
                    known.NickName = member.NickName;
                    known.CustomProperties.Clear();
                    known.CustomProperties.Merge(member.CustomProperties);
                }
                PlayerEntered?.Invoke(known);
                break;
            }
            case ServerMessage.MemberLeft:
            {
                var actor = r.ReadInt();
                var inactive = r.ReadBool();
                if (CurrentRoom?.GetMember(actor) is not { } member)
                    break;
                // A removed member is no longer in the room at all, so it is not "inactive" either.
                member.IsInactive = inactive;
                if (!inactive)
                    CurrentRoom.RemoveMember(member);
                PlayerLeft?.Invoke(member);
                break;
            }
            case ServerMessage.MasterSwitched:
            {
                var actor = r.ReadInt();
                if (CurrentRoom is null)
                    break;
                CurrentRoom.MasterClientActorNumber = actor;
                if (CurrentRoom.GetMember(actor) is { } master)
                    MasterClientSwitched?.Invoke(master);
                break;
            }
            case ServerMessage.RoomPropertiesChanged:
            {
                var sender = r.ReadInt();
                var changes = r.ReadTable() ?? new PropertyTable();
                if (CurrentRoom is null)
                    break;
                CurrentRoom.CustomProperties.Merge(changes);
                RoomPropertiesChanged?.Invoke(changes, CurrentRoom.GetMember(sender));
                break;
            }
            case ServerMessage.PlayerPropertiesChanged:
            {
                var sender = r.ReadInt();
                var target = r.ReadInt();
                var changes = r.ReadTable() ?? new PropertyTable();
                if (CurrentRoom?.GetMember(target) is not { } member)
                    break;
                member.CustomProperties.Merge(changes);
                PlayerPropertiesChanged?.Invoke(member, changes, CurrentRoom.GetMember(sender));
                break;
            }
            case ServerMessage.RoomOptionsChanged:
                CurrentRoom?.ApplyOptions(r.ReadTable() ?? new PropertyTable());
                break;
            case ServerMessage.Rpc:
            {
                var sender = r.ReadInt();
                var name = r.ReadRequiredString();
                var target = (RpcTarget)r.ReadInt();
                var args = r.ReadValues();
                if (CurrentRoom is not { } room)
                    break;
                for (var i = 0; i < args.Length; i++)
                    if (args[i] is ActorRef a && room.GetMember(a.ActorNumber) is { } m)
                        args[i] = m;
                RpcReceived?.Invoke(new RpcCall(name, args, sender, room.GetMember(sender), target));
                break;
            }
            case ServerMessage.LoadLevel:
            {
                var scene = r.ReadRequiredString();
                if (AutomaticallySyncScene && CurrentRoom is not null)
                    LevelLoadRequested?.Invoke(scene);
                break;
            }
            case ServerMessage.FriendList:
            {
                var n = r.ReadVarUInt();
                var list = new List<FriendInfo>();
                for (var i = 0; i < n; i++)
                    list.Add(new FriendInfo(r.ReadRequiredString(), r.ReadBool(), r.ReadString() ?? ""));
                FriendListUpdated?.Invoke(list);
                break;
            }
            case ServerMessage.MemberRenamed:
            {
                var actor = r.ReadInt();
                var nick = r.ReadRequiredString();
                if (CurrentRoom?.GetMember(actor) is { } member)
                    member.NickName = nick;
                break;
            }
            case ServerMessage.OperationFailed:
                OnOperationFailed((Operation)r.ReadInt(), (ErrorCode)r.ReadInt(), r.ReadString() ?? "");
                break;
            default:
                m_log.LogError("unknown server message {Message} ignored", (byte)message);
                break;
        }
    }

    void OnJoinedRoom(WireReader r)
    {
        var name = r.ReadRequiredString();
        var localActor = r.ReadInt();
        var master = r.ReadInt();
        var options = r.ReadTable() ?? new PropertyTable();
        var properties = r.ReadTable() ?? new PropertyTable();
        var room = new RealtimeRoom(name) { MasterClientActorNumber = master };
        room.ApplyOptions(options);
        room.CustomProperties.Merge(properties);
        var n = r.ReadVarUInt();
        for (var i = 0; i < n; i++)
        {
            var member = ReadMember(r, localActor);
            room.AddMember(member);
            if (member.IsLocal)
                LocalPlayer = member;
        }
        CurrentRoom = room;
        m_masterCallbackOwed = false;
        m_lastRoomName = name;
        IsInLobby = false;
        State = ClientState.InRoom;
        m_localProperties.Clear();
        JoinedRoom?.Invoke();
    }

    static RoomMember ReadMember(WireReader r, int localActor = 0)
    {
        var actor = r.ReadInt();
        var userId = r.ReadRequiredString();
        var nick = r.ReadString() ?? "";
        var inactive = r.ReadBool();
        var props = r.ReadTable() ?? new PropertyTable();
        return new RoomMember(actor, userId, nick, inactive, props, actor == localActor);
    }

    void OnOperationFailed(Operation op, ErrorCode code, string message)
    {
        m_log.LogWarning("{Op} refused: {Code} {Message}", op, code, message);
        switch (op)
        {
            case Operation.CreateRoom or Operation.JoinRoom or Operation.RejoinRoom or Operation.JoinRandomRoom or Operation.JoinOrCreateRoom:
                if (State == ClientState.Joining)
                    State = ClientState.ConnectedToMaster;
                // A join-or-create never fails for want of a match: what fails is the creation.
                if (op is Operation.CreateRoom or Operation.JoinOrCreateRoom)
                    CreateRoomFailed?.Invoke((short)code, message);
                else if (op == Operation.JoinRandomRoom)
                    JoinRandomFailed?.Invoke((short)code, message);
                else
                    JoinRoomFailed?.Invoke((short)code, message);
                // A rejoin straight after reconnecting skipped this callback; a failed one lands here.
                if (m_masterCallbackOwed && State == ClientState.ConnectedToMaster)
                {
                    m_masterCallbackOwed = false;
                    ConnectedToMaster?.Invoke();
                }
                break;
            case Operation.LeaveRoom:
                if (State == ClientState.Leaving)
                    State = CurrentRoom is null ? ClientState.ConnectedToMaster : ClientState.InRoom;
                OperationFailed?.Invoke(op, code, message);
                break;
            default:
                OperationFailed?.Invoke(op, code, message);
                break;
        }
    }
}
