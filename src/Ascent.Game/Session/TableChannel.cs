using Ascent.Rules.Table;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Moves;

namespace Ascent.Game.Session;

/// <summary>
/// The table's traffic on the realtime client: it sends the table's remote calls and the master's
/// publications, and hands the table every call, every change of the room's properties and the room
/// events it follows, straight from the client. The lobby's traffic stays with the network manager.
/// The table reads the room and makes its room operations (leave, rejoin, close a member's connection)
/// through it too. Without a client (the network not set up) it sends nothing and hears nothing.
/// A seat sends its moves here itself, and the table's remote calls are answered from here through
/// the table's <see cref="RemoteCallTable"/>, with no layer between.
/// </summary>
public sealed class TableChannel : IDisposable
{
    readonly RealtimeClient? m_client;
    readonly Action<RpcCall> m_call;
    readonly Action<PropertyTable, RoomMember?> m_changes;
    readonly Action m_joinedRoom;
    readonly Action m_leftRoom;
    readonly Action m_joinedLobby;
    readonly Action<short, string> m_joinFailed;
    readonly Action<RoomMember> m_entered;
    readonly Action<RoomMember> m_left;
    readonly Action<RoomMember> m_master;
    readonly Action<string>? m_log;
    RemoteCallTable? m_calls;
    Func<RoomMember?, bool> m_isMaster = _ => false;
    Action<string> m_refuse = _ => { };
    bool m_disposed;

    /// <param name="log">Told of a call that could not be sent (outside a room).</param>
    public TableChannel(RealtimeClient? client, Action<string>? log = null)
    {
        m_client = client;
        m_log = log;
        m_call = OnCall;
        m_changes = (changes, sender) => ChangesReceived?.Invoke(changes, sender);
        m_joinedRoom = () => JoinedRoom?.Invoke();
        m_leftRoom = () => LeftRoom?.Invoke();
        m_joinedLobby = () => JoinedLobby?.Invoke();
        m_joinFailed = (_, _) => JoinRoomFailed?.Invoke();
        m_entered = member => MemberEntered?.Invoke(member);
        m_left = member => MemberLeft?.Invoke(member);
        m_master = member => MasterSwitched?.Invoke(member);
        if (client is null)
            return;
        client.RpcReceived += m_call;
        client.RoomPropertiesChanged += m_changes;
        client.JoinedRoom += m_joinedRoom;
        client.LeftRoom += m_leftRoom;
        client.JoinedLobby += m_joinedLobby;
        client.JoinRoomFailed += m_joinFailed;
        client.PlayerEntered += m_entered;
        client.PlayerLeft += m_left;
        client.MasterClientSwitched += m_master;
    }

    /// <summary>A remote call arrived (after the table's own calls were answered).</summary>
    public event Action<RpcCall>? CallReceived;

    /// <summary>Room properties changed, with the member that set them (null when unknown).</summary>
    public event Action<PropertyTable, RoomMember?>? ChangesReceived;

    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action? JoinedLobby;
    public event Action? JoinRoomFailed;
    public event Action<RoomMember>? MemberEntered;
    public event Action<RoomMember>? MemberLeft;
    public event Action<RoomMember>? MasterSwitched;

    /// <summary>The room the client is in, or null.</summary>
    public RealtimeRoom? Room => m_client?.CurrentRoom;

    public bool IsInRoom => m_client?.IsInRoom ?? false;

    public bool IsMasterClient => m_client?.IsMasterClient ?? false;

    /// <summary>This client's member of the room (null outside one).</summary>
    public RoomMember? LocalMember => m_client?.LocalPlayer;

    /// <summary>Members of the room that are connected now.</summary>
    public int ActiveMemberCount
    {
        get
        {
            if (Room is not { } room)
                return 0;
            var active = 0;
            foreach (var member in room.Members)
                if (!member.IsInactive)
                    active++;
            return active;
        }
    }

    // The room operations stay open after Dispose: a table that stopped listening must still be able to leave.

    /// <summary>Leaves the room as an inactive member, who may come back to its seat.</summary>
    public bool Leave() => m_client is not null && m_client.LeaveRoom(becomeInactive: true);

    public bool Rejoin(string roomId) => m_client is not null && m_client.RejoinRoom(roomId);

    /// <summary>Makes the server drop a member's connection (the master's right).</summary>
    public bool CloseConnection(RoomMember member) => m_client is not null && m_client.CloseConnection(member);

    /// <summary>From now on the calls <paramref name="calls"/> names are run as they arrive, the master's own checked by <paramref name="isMaster"/>.</summary>
    public void Answer(RemoteCallTable calls, Func<RoomMember?, bool> isMaster, Action<string> refuse)
    {
        m_calls = calls;
        m_isMaster = isMaster;
        m_refuse = refuse;
    }

    void OnCall(RpcCall call)
    {
        m_calls?.Dispatch(call, m_isMaster, m_refuse);
        CallReceived?.Invoke(call);
    }

    /// <summary>Sends a remote call; false outside a room.</summary>
    public bool Send(string name, RpcTarget target, params object?[] args)
    {
        if (!m_disposed && m_client is not null && m_client.Rpc(name, target, args))
            return true;
        m_log?.Invoke($"remote call {name} not sent (not in a room)");
        return false;
    }

    /// <summary>Announces a seat's move to every member, this one included: each applies it when the call comes back.</summary>
    public void SendMove(Move move) => Send(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJson.ToJson(move));

    /// <summary>Sets exactly these keys on the room (nothing outside a room); this copy sees them at once.</summary>
    public void Publish(PropertyTable changes)
    {
        if (!m_disposed && m_client is { IsInRoom: true })
            m_client.SetRoomProperties(changes);
    }

    public void Publish(TableChanges changes) => Publish(changes.ToProperties());

    /// <summary>Stops hearing the client: the table has left or is gone.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_client is not { } client)
            return;
        client.RpcReceived -= m_call;
        client.RoomPropertiesChanged -= m_changes;
        client.JoinedRoom -= m_joinedRoom;
        client.LeftRoom -= m_leftRoom;
        client.JoinedLobby -= m_joinedLobby;
        client.JoinRoomFailed -= m_joinFailed;
        client.PlayerEntered -= m_entered;
        client.PlayerLeft -= m_left;
        client.MasterClientSwitched -= m_master;
    }
}
