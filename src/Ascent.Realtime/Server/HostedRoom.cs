using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Server;

/// <summary>
/// One room on its own, outside a <see cref="RoomServer"/>: what a cluster's room holds. Its members'
/// connections live on other nodes and reach it through the link each joins with; those nodes have
/// already checked the frames, so a frame here is parsed, not judged again. The caller hands it one
/// frame at a time; the room's time-outs run on their own timer as in a room server.
/// </summary>
public sealed class HostedRoom : IRoomHost
{
    readonly ServerRoom m_room;
    readonly Dictionary<string, ServerSession> m_sessions = new(StringComparer.Ordinal);
    readonly Action<RoomListEntry> m_publish;
    bool m_created;

    public HostedRoom(string name, long createdOrder, RoomServerOptions options, TimeProvider time, ILogger logger, Action<RoomListEntry> publish)
    {
        Options = options;
        Time = time;
        Logger = logger;
        m_publish = publish;
        m_room = new ServerRoom(this, name, createdOrder);
    }

    public string Name => m_room.Name;

    /// <summary>Gone (its last member left or its time ran out), or never created.</summary>
    public bool Removed => !m_created || m_room.Removed;

    public RoomServerOptions Options { get; }
    public TimeProvider Time { get; }
    public ILogger Logger { get; }
    DateTimeOffset IRoomHost.Now => Time.GetUtcNow();

    /// <summary>
    /// A client's frame that enters a room: create, join, rejoin, random join or join-or-create.
    /// <paramref name="create"/> says whether a create or join-or-create makes this room (else a
    /// join-or-create is a random join here). Refusals come back in the reply, not as frames.
    /// </summary>
    public RoomReply Enter(string userId, string nickName, ReadOnlyMemory<byte> frame, IClientLink link, bool create)
    {
        var op = frame.Length > 0 ? (Operation)frame.Span[0] : Operation.None;
        try
        {
            var r = new WireReader(frame);
            r.ReadByte();
            return op switch
            {
                Operation.CreateRoom => EnterCreate(userId, nickName, link, options: r.ReadTable() ?? new PropertyTable(), properties: r.ReadTable(),
                    expected: r.ReadStringArray(), nick: r.ReadString() ?? "", playerProps: r.ReadTable(), r),
                Operation.JoinRoom => EnterJoin(userId, nickName, link, name: r.ReadRequiredString(), expected: r.ReadStringArray(),
                    nick: r.ReadString() ?? "", playerProps: r.ReadTable(), r),
                Operation.RejoinRoom => EnterRejoin(userId, nickName, link, name: r.ReadRequiredString(), nick: r.ReadString() ?? "", r),
                Operation.JoinRandomRoom => EnterRandom(userId, nickName, link, filter: r.ReadTable() ?? new PropertyTable(), maxPlayers: r.ReadInt(),
                    expected: r.ReadStringArray(), nick: r.ReadString() ?? "", playerProps: r.ReadTable(), r, create: false),
                Operation.JoinOrCreateRoom => EnterRandom(userId, nickName, link, filter: r.ReadTable() ?? new PropertyTable(), maxPlayers: r.ReadInt(),
                    expected: r.ReadStringArray(), nick: r.ReadString() ?? "", playerProps: r.ReadTable(), r, create),
                _ => RoomReply.Failed(ErrorCode.BadRequest, $"operation {(byte)op} does not enter a room", Name),
            };
        }
        catch (WireFormatException e)
        {
            return RoomReply.Failed(ErrorCode.BadRequest, e.Message, Name);
        }
    }

    RoomReply EnterCreate(string userId, string nickName, IClientLink link, PropertyTable options, PropertyTable? properties,
        string[]? expected, string nick, PropertyTable? playerProps, WireReader r)
    {
        r.ExpectEnd();
        return Create(userId, nickName, link, options, properties, expected, nick, playerProps);
    }

    RoomReply EnterJoin(string userId, string nickName, IClientLink link, string name, string[]? expected, string nick, PropertyTable? playerProps, WireReader r)
    {
        r.ExpectEnd();
        if (name != Name || Removed)
            return RoomReply.Failed(ErrorCode.RoomNotFound, "the room does not exist", name);
        var session = NewSession(userId, nickName, nick);
        return Finish(session, link, m_room.TryJoin(session, expected, session.NickName, playerProps, null, 0, out var message), message);
    }

    RoomReply EnterRejoin(string userId, string nickName, IClientLink link, string name, string nick, WireReader r)
    {
        r.ExpectEnd();
        if (name != Name || Removed)
            return RoomReply.Failed(ErrorCode.RoomNotFound, "the room does not exist", name);
        var session = NewSession(userId, nickName, nick);
        return Finish(session, link, m_room.TryRejoin(session, session.NickName, out var message), message);
    }

    RoomReply EnterRandom(string userId, string nickName, IClientLink link, PropertyTable filter, int maxPlayers, string[]? expected,
        string nick, PropertyTable? playerProps, WireReader r, bool create)
    {
        if (create)
        {
            var options = r.ReadTable() ?? new PropertyTable();
            var properties = r.ReadTable();
            r.ExpectEnd();
            return Create(userId, nickName, link, options, properties, expected, nick, playerProps);
        }
        if (Removed)
            return RoomReply.Failed(ErrorCode.RoomNotFound, "the room does not exist", Name);
        var session = NewSession(userId, nickName, nick);
        return Finish(session, link, m_room.TryJoin(session, expected, session.NickName, playerProps, filter, maxPlayers, out var message), message);
    }

    RoomReply Create(string userId, string nickName, IClientLink link, PropertyTable options, PropertyTable? properties, string[]? expected, string nick, PropertyTable? playerProps)
    {
        if (m_created)
            return RoomReply.Failed(ErrorCode.InvalidState, "the room exists already", Name);
        var error = m_room.Initialise(options, properties);
        if (error is not null)
            return RoomReply.Failed(ErrorCode.BadRequest, error, Name);
        m_created = true;
        var session = NewSession(userId, nickName, nick);
        var code = m_room.TryJoin(session, expected, session.NickName, playerProps, null, 0, out var message);
        var reply = Finish(session, link, code, message);
        if (code != ErrorCode.Ok)
            ((IRoomHost)this).RemoveRoom(m_room);
        return reply;
    }

    ServerSession NewSession(string userId, string nickName, string nick)
    {
        if (nick.Length > Options.MaxNameLength)
            nick = nick[..Options.MaxNameLength];
        return new ServerSession(userId, new PendingLink()) { NickName = nick.Length > 0 ? nick : nickName };
    }

    // The room writes its first frames while the join runs: the session is built before the link is
    // known to be wanted, so it sends into the real link only once the join holds.
    RoomReply Finish(ServerSession session, IClientLink link, ErrorCode code, string message)
    {
        var pending = (PendingLink)session.Link;
        if (code != ErrorCode.Ok)
            return RoomReply.Failed(code, message, Name);
        if (m_sessions.TryGetValue(session.UserId, out var older) && older != session)
            older.MarkClosed();
        m_sessions[session.UserId] = session;
        pending.Attach(link);
        return new RoomReply(ErrorCode.Ok, "", session.Room is not null, Name, session.NickName);
    }

    /// <summary>A frame of a member inside the room (its commands and leaving).</summary>
    public RoomReply Command(string userId, ReadOnlyMemory<byte> frame)
    {
        var op = frame.Length > 0 ? (Operation)frame.Span[0] : Operation.None;
        if (!m_sessions.TryGetValue(userId, out var session) || session.Room is null)
        {
            m_sessions.Remove(userId);
            return RoomReply.Failed(ErrorCode.InvalidState, "not in a room", Name);
        }
        try
        {
            var r = new WireReader(frame);
            r.ReadByte();
            if (op == Operation.LeaveRoom)
            {
                var inactive = r.ReadBool();
                r.ExpectEnd();
                m_room.Leave(session, inactive, explicitLeave: true);
            }
            else
            {
                m_room.Handle(session, op, r);
            }
        }
        catch (WireFormatException e)
        {
            session.Send(ServerFrames.OperationFailed(op, ErrorCode.BadRequest, e.Message));
        }
        var inRoom = session.Room is not null;
        if (!inRoom)
            m_sessions.Remove(userId);
        return new RoomReply(ErrorCode.Ok, "", inRoom, Name, session.NickName);
    }

    /// <summary>The member's connection is gone: it goes inactive (or is removed, without time-to-live).</summary>
    public void ConnectionLost(string userId)
    {
        if (!m_sessions.Remove(userId, out var session))
            return;
        session.MarkClosed();
        m_room.Leave(session, becomeInactive: true, explicitLeave: false);
    }

    /// <summary>The user connected again elsewhere: its connection here is closed, as a room server closes an older connection.</summary>
    public void Replaced(string userId)
    {
        if (m_sessions.TryGetValue(userId, out var session))
            ((IRoomHost)this).Drop(session, DisconnectCause.ReplacedByNewConnection, "the same user connected again");
    }

    /// <summary>Whether the user is an active member through the connection it entered with.</summary>
    public bool HasActiveMember(string userId) => m_sessions.TryGetValue(userId, out var s) && s.Room is not null;

    /// <summary>Users with a connection in the room now (tests and diagnostics).</summary>
    public int ActiveMembers => m_sessions.Values.Count(s => s.Room is not null);

    /// <summary>
    /// Asked, inside <see cref="Enter"/>, when a user would become a member: a cluster counts each user's
    /// rooms across all of them. Unset, everyone is admitted.
    /// </summary>
    public Func<string, bool>? Admit { get; set; }

    /// <summary>Told when a user stops being a member (left for good, timed out, the room removed).</summary>
    public Action<string>? MembershipEnded { get; set; }

    /// <summary>Whether the user is a member, active or not.</summary>
    public bool IsMember(string userId)
    {
        lock (m_memberships)
            return m_memberships.Contains(userId);
    }

    /// <summary>The users who are members now, active or not.</summary>
    public string[] Memberships()
    {
        lock (m_memberships)
            return [.. m_memberships];
    }

    // The room's time-outs run on its own timer, so these are kept under a lock of their own.
    readonly HashSet<string> m_memberships = new(StringComparer.Ordinal);

    bool IRoomHost.TryAddMembership(string userId)
    {
        if (Admit is { } admit && !admit(userId))
            return false;
        lock (m_memberships)
            m_memberships.Add(userId);
        return true;
    }

    void IRoomHost.RemoveMembership(string userId)
    {
        bool removed;
        lock (m_memberships)
            removed = m_memberships.Remove(userId);
        if (removed)
            MembershipEnded?.Invoke(userId);
    }

    void IRoomHost.PublishEntry(RoomListEntry entry) => m_publish(entry);

    void IRoomHost.RemoveRoom(ServerRoom room) =>
        m_publish(new RoomListEntry(room.Name, 0, 0, false, true, new PropertyTable(), room.CreatedOrder));

    void IRoomHost.Fail(ServerSession session, Operation op, ErrorCode code, string message) =>
        session.Send(ServerFrames.OperationFailed(op, code, message));

    void IRoomHost.Drop(ServerSession session, DisconnectCause cause, string message)
    {
        session.Send(ServerFrames.Disconnect(cause, message));
        if (!session.MarkClosed())
            return;
        session.CloseLink();
        m_sessions.Remove(session.UserId);
        session.Room?.Leave(session, becomeInactive: true, explicitLeave: false);
    }

    /// <summary>Holds a joiner's frames until its join is known to hold, then passes everything on.</summary>
    sealed class PendingLink : IClientLink
    {
        readonly List<byte[]> m_held = new();
        IClientLink? m_link;
        bool m_closed;

        public void Attach(IClientLink link)
        {
            m_link = link;
            foreach (var f in m_held)
                link.Send(f);
            m_held.Clear();
            if (m_closed)
                link.Close();
        }

        public void Send(byte[] frame)
        {
            if (m_link is { } link)
                link.Send(frame);
            else
                m_held.Add(frame);
        }

        public void Close()
        {
            if (m_link is { } link)
                link.Close();
            else
                m_closed = true;
        }
    }
}
