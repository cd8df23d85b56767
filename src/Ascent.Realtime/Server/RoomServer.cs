/*
 * Connects clients to rooms: a transport opens a session with Connect, feeds it frames through
 * Receive and reports its end with ConnectionLost. Receive parses a frame and Dispatch either acts
 * on it here, hands it to the session's ServerRoom or, when Cluster is set, queues it through
 * Forward for a room elsewhere. Rooms call back through IRoomHost to count memberships, publish
 * lobby entries and remove themselves. The dictionaries and the lobby set are shared by all
 * threads and guarded by m_directory, which is released before a room's joining, leaving or
 * command methods are called, because rooms call back into it under their own lock. The lock order
 * is therefore matchmaking, room, directory.
 */
using System.Security.Cryptography;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Realtime.Server;

/// <summary>
/// The realtime room service's core: connections, the lobby and its room list, the room directory
/// and friend look-ups. Room commands run inside their room, one at a time (see <see cref="ServerRoom"/>).
/// Transports call <see cref="Connect"/>, <see cref="Receive"/> and <see cref="ConnectionLost"/>.
/// </summary>
public sealed class RoomServer : IRoomHost
{
    /// <summary>
    /// 62 characters, so 20 draws give about 7×10^35 names and the retry in CreateAndJoin is hardly
    /// ever needed.
    /// </summary>
    const string NameAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    const int NameLength = 20;

    readonly Func<string?, AuthenticationResult> m_authenticate;
    /// <summary>
    /// Guards the five collections and the order counter below. Do not call a room's join, leave or
    /// command methods while holding it: a room takes this lock while holding its own, so the
    /// reverse order could deadlock.
    /// </summary>
    readonly object m_directory = new();
    // Held around every join-or-create, so that clients asking at the same moment meet in one room
    // instead of each finding nothing and creating its own. Taken before any room's lock.
    readonly object m_matchmaking = new();
    readonly Dictionary<string, ServerRoom> m_rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// What the lobby shows, by room name. It can hold names that m_rooms lacks, since ListRoom
    /// adds rooms that live elsewhere in the cluster; whoever goes from an entry to a room must
    /// expect no room.
    /// </summary>
    readonly Dictionary<string, RoomListEntry> m_listed = new(StringComparer.Ordinal);
    /// <summary>
    /// One session per user id, the newest. An older session may still be closing after it was
    /// replaced here, so removal must compare the session and not just the id.
    /// </summary>
    readonly Dictionary<string, ServerSession> m_sessions = new(StringComparer.Ordinal);
    readonly HashSet<ServerSession> m_lobby = new();
    /// <summary>
    /// Room count per user id; a user without an entry counts as zero.
    /// </summary>
    readonly Dictionary<string, int> m_roomsOfUser = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised under m_directory for each new room and used to sort rooms oldest first. A room whose
    /// options are refused still uses up its number, so gaps are normal.
    /// </summary>
    long m_roomOrder;

    public RoomServer(RoomServerOptions options, Func<string?, AuthenticationResult> authenticate, TimeProvider time, ILogger<RoomServer>? logger = null)
    {
        Options = options;
        m_authenticate = authenticate;
        Time = time;
        Logger = logger ?? NullLogger<RoomServer>.Instance;
        m_checkCustom = CheckCustom;
    }

    // One delegate for every frame's reader, not one made per frame.
    readonly Func<CustomValue, object> m_checkCustom;

    public RoomServerOptions Options { get; }

    /// <summary>Where the rooms live when they are not in this process; set before the first connection.</summary>
    public IRoomCluster? Cluster { get; set; }
    public TimeProvider Time { get; }
    internal ILogger Logger { get; }
    internal DateTimeOffset Now => Time.GetUtcNow();

    /// <summary>
    /// Explicit implementations can be called only through IRoomHost, so rooms get these services
    /// without their becoming public members of the server.
    /// </summary>
    ILogger IRoomHost.Logger => Logger;
    DateTimeOffset IRoomHost.Now => Now;
    bool IRoomHost.TryAddMembership(string userId) => TryAddMembership(userId);
    void IRoomHost.RemoveMembership(string userId) => RemoveMembership(userId);
    void IRoomHost.PublishEntry(RoomListEntry entry) => PublishEntry(entry);
    void IRoomHost.RemoveRoom(ServerRoom room) => RemoveRoom(room);
    void IRoomHost.Fail(ServerSession session, Operation op, ErrorCode code, string message) => Fail(session, op, code, message);
    void IRoomHost.Drop(ServerSession session, DisconnectCause cause, string message) => Drop(session, cause, message);

    public int RoomCount
    {
        get { lock (m_directory) return m_rooms.Count; }
    }

    public int ConnectionCount
    {
        get { lock (m_directory) return m_sessions.Count; }
    }

    /// <summary>Counts the rooms a user is a member of (rooms call these under their own lock).</summary>
    internal bool TryAddMembership(string userId)
    {
        // Test and increment share one lock, so two rooms adding the same user at once cannot both
        // take the last place. With MaxRoomsPerUser at 2 the count goes 0, 1, 2 and the third call
        // returns false, changing nothing. Each true must be matched by one RemoveMembership, or
        // the user stays counted.
        lock (m_directory)
        {
            var n = m_roomsOfUser.GetValueOrDefault(userId);
            if (n >= Options.MaxRoomsPerUser)
                return false;
            m_roomsOfUser[userId] = n + 1;
            return true;
        }
    }

    internal void RemoveMembership(string userId)
    {
        lock (m_directory)
        {
            if (!m_roomsOfUser.TryGetValue(userId, out var n))
                return;
            // The last membership removes the entry instead of storing zero, so the dictionary
            // does not grow with users who have left; a count of 2 becomes 1.
            if (n <= 1)
                m_roomsOfUser.Remove(userId);
            else
                m_roomsOfUser[userId] = n - 1;
        }
    }

    /// <summary>The room the user is an active member of, if any (diagnostics and benchmarks).</summary>
    public string? FindRoomNameOf(string userId)
    {
        // Reads the name from the user's current session. Null means either not connected or
        // connected but in no room.
        lock (m_directory)
            return m_sessions.TryGetValue(userId, out var s) ? s.RoomName : null;
    }

    /// <summary>
    /// Checks the token and opens a session for the user it proves. A refused connection is told
    /// why and closed; the result is then null. An older connection of the same user is closed.
    /// </summary>
    public ServerSession? Connect(string? token, IClientLink link)
    {
        AuthenticationResult auth;
        try
        {
            // Runs outside the directory lock, so a slow token check does not hold up other
            // connections. If it throws, the connection is refused like one with a bad token; the
            // exception goes to the log and the client gets only the general text.
            auth = m_authenticate(token);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "token check failed");
            auth = AuthenticationResult.Refused("token check failed");
        }
        if (!auth.Success)
        {
            Logger.LogInformation("connection refused: {Error}", auth.Error);
            // The reason must be sent before the link is closed. An expired ticket has its own
            // cause, so the client can tell it from an invalid one.
            link.Send(ServerFrames.Disconnect(auth.Expired ? DisconnectCause.AuthenticationTicketExpired : DisconnectCause.InvalidAuthentication, auth.Error));
            link.Close();
            return null;
        }
        var session = new ServerSession(auth.UserId, link);
        ServerSession? older;
        // Looking up the old session and storing the new one is a single step, so of several
        // simultaneous connects by one user each sees its predecessor and only the last stays
        // registered.
        lock (m_directory)
        {
            m_sessions.TryGetValue(auth.UserId, out older);
            m_sessions[auth.UserId] = session;
        }
        // Dropped after the lock is released, because Drop reaches into the old session's room.
        // The new session is already registered, and Detach leaves it alone because it compares
        // sessions.
        if (older is not null)
            Drop(older, DisconnectCause.ReplacedByNewConnection, "the same user connected again");
        session.Send(ServerFrames.Welcome(auth.UserId));
        Logger.LogDebug("{User} connected", auth.UserId);
        if (Cluster is not null)
            Forward(session, Operation.None, c => c.SetPresence(session.UserId, session.ConnectionId, true, null));
        return session;
    }

    /// <summary>The transport lost the connection: the member goes inactive (or is removed, without time-to-live).</summary>
    public void ConnectionLost(ServerSession session)
    {
        // The result of MarkClosed decides who cleans up: on false the method stops, so Detach is
        // not run again. Drop and ClosedByRoom use the same gate, which matters because a
        // transport may report a loss for a link the server has just closed.
        if (!session.MarkClosed())
            return;
        Logger.LogDebug("{User} connection lost", session.UserId);
        Detach(session);
    }

    /// <summary>Closes a session from the server side, telling the client why.</summary>
    internal void Drop(ServerSession session, DisconnectCause cause, string message)
    {
        // Sent before the session is marked closed and its link shut, as the client could not
        // receive the cause afterwards.
        session.Send(ServerFrames.Disconnect(cause, message));
        if (!session.MarkClosed())
            return;
        session.CloseLink();
        Detach(session);
    }

    /// <summary>
    /// The common end of a session, reached once MarkClosed has returned true. It takes the session
    /// out of the lobby and directory, then out of its local room, and in a cluster queues the same
    /// news for the remote room.
    /// </summary>
    void Detach(ServerSession session)
    {
        lock (m_directory)
        {
            m_lobby.Remove(session);
            // A replaced session finds its successor under the same user id and must leave that
            // entry in place, or the new connection would be unregistered.
            if (m_sessions.TryGetValue(session.UserId, out var s) && s == session)
                m_sessions.Remove(session.UserId);
        }
        // Called outside m_directory because the room takes its own lock. Not being an explicit
        // leave, it asks for the member to become inactive, so that it may rejoin.
        session.Room?.Leave(session, becomeInactive: true, explicitLeave: false);
        if (Cluster is not null)
            Forward(session, Operation.None, async c =>
            {
                // ClusterRoom is read when the queued work runs, not when the connection ends. An
                // Enter still under way has then finished and set it, so the room it joined also
                // hears of the loss.
                if (session.ClusterRoom is { } room)
                {
                    session.ClusterRoom = null;
                    await c.ConnectionLost(room, session.UserId);
                }
                // The connection id goes along because an old connection and its replacement
                // report for the same user from separate queues, with no fixed order between them.
                await c.SetPresence(session.UserId, session.ConnectionId, false, null);
            });
    }

    /// <summary>The user's account is gone: its connection is closed now, not at its next connect.</summary>
    public void DropUser(string userId)
    {
        ServerSession? session;
        lock (m_directory)
            m_sessions.TryGetValue(userId, out session);
        if (session is not null)
            Drop(session, DisconnectCause.InvalidAuthentication, "the account was deleted");
    }

    /// <summary>Closes every connection (server shutting down).</summary>
    public void Shutdown()
    {
        // Works on a copy taken under the lock, since Drop removes entries from m_sessions and
        // calls into rooms, which must happen outside it.
        List<ServerSession> all;
        lock (m_directory)
            all = m_sessions.Values.ToList();
        foreach (var s in all)
            Drop(s, DisconnectCause.ServerGone, "the server is shutting down");
    }

    /// <summary>Handles one client frame. Bad frames are answered with an error and logged.</summary>
    public void Receive(ServerSession session, ReadOnlyMemory<byte> frame)
    {
        if (session.IsClosed)
            return;
        // The operation is taken straight from the first byte, before any parsing, so that even
        // the error for an oversized frame can name it. An empty frame counts as Operation.None.
        var op = frame.Length > 0 ? (Operation)frame.Span[0] : Operation.None;
        // Checked before the reader sees the frame; a frame of exactly MaxFrameBytes is still
        // accepted.
        if (frame.Length > Options.MaxFrameBytes)
        {
            ProtocolError(session, op, ErrorCode.PayloadTooLarge, $"frame of {frame.Length} bytes exceeds {Options.MaxFrameBytes}");
            return;
        }
        // Taken from the thread while in use: a frame received during another's dispatch (a link that
        // answers at once) finds none and gets its own reader.
        var r = t_reader ?? new WireReader(default);
        t_reader = null;
        try
        {
            // Reset points the reader at this frame and ReadByte steps over the operation byte, so
            // Dispatch starts at the first field.
            r.Reset(frame, m_checkCustom);
            r.ReadByte();
            Dispatch(session, op, r, frame);
        }
        catch (WireFormatException e)
        {
            // Only malformed input is answered here; other exceptions pass on to the transport,
            // after the finally block has restored the reader.
            ProtocolError(session, op, ErrorCode.BadRequest, e.Message);
        }
        finally
        {
            // Resetting lets go of the frame's memory, which the thread's idle reader would
            // otherwise keep alive. After a nested Receive the outer call stores its reader last,
            // and that one is kept.
            r.Reset(default);
            t_reader = r;
        }
    }

    // Every frame is read to its end before Receive returns, so a thread reuses one reader.
    [ThreadStatic] static WireReader? t_reader;

    object CheckCustom(CustomValue value)
    {
        // Without a CustomTypes table every custom value is accepted. With one, the code must be
        // registered and its check must pass; the exception thrown otherwise reaches Receive,
        // which answers BadRequest and counts a bad frame.
        if (Options.CustomTypes is { } types)
        {
            if (!types.TryGetValue(value.Code, out var check))
                throw new WireFormatException($"custom type {value.Code} is not registered");
            if (!check(value.Payload))
                throw new WireFormatException($"bad payload of custom type {value.Code} ({value.Payload.Length} bytes)");
        }
        return value;
    }

    /// <summary>
    /// For frames that break the protocol: answers like Fail, but also counts towards the limit.
    /// With MaxProtocolErrors at 3, the first two are answered and the third is answered and then
    /// drops the session.
    /// </summary>
    void ProtocolError(ServerSession session, Operation op, ErrorCode code, string message)
    {
        var count = Interlocked.Increment(ref session.ProtocolErrors);
        Logger.LogWarning("bad frame from {User} (operation {Op}): {Message}", session.UserId, (byte)op, message);
        Fail(session, op, code, message);
        if (count >= Options.MaxProtocolErrors)
        {
            Logger.LogWarning("dropping {User} after {Count} bad frames", session.UserId, count);
            Drop(session, DisconnectCause.ProtocolError, "too many bad frames");
        }
    }

    /// <summary>
    /// Refuses a request without counting it, for well-formed commands that the present state or
    /// limits do not allow.
    /// </summary>
    internal void Fail(ServerSession session, Operation op, ErrorCode code, string message) =>
        session.Send(ServerFrames.OperationFailed(op, code, message));

    /// <summary>
    /// The cases read their fields in wire order and call ExpectEnd before acting, so a malformed
    /// frame changes nothing; the room commands near the end are the exception and go on unread. In
    /// a cluster the parsed values serve only as this check, and the raw frame is forwarded for the
    /// room's side to read again.
    /// </summary>
    void Dispatch(ServerSession session, Operation op, WireReader r, ReadOnlyMemory<byte> frame)
    {
        switch (op)
        {
            case Operation.JoinLobby:
                r.ExpectEnd();
                JoinLobby(session);
                break;
            case Operation.LeaveLobby:
                r.ExpectEnd();
                LeaveLobby(session, reply: true);
                break;
            case Operation.CreateRoom:
            {
                var options = r.ReadTable() ?? new PropertyTable();
                var properties = r.ReadTable();
                var expected = r.ReadStringArray();
                var nick = r.ReadString() ?? "";
                var playerProps = r.ReadTable();
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterEnter(session, op, null, frame);
                else
                    CreateRoom(session, options, properties, expected, nick, playerProps);
                break;
            }
            case Operation.JoinRoom:
            {
                var name = r.ReadRequiredString();
                var expected = r.ReadStringArray();
                var nick = r.ReadString() ?? "";
                var playerProps = r.ReadTable();
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterEnter(session, op, name, frame);
                else
                    JoinRoom(session, op, name, expected, nick, playerProps, rejoin: false);
                break;
            }
            case Operation.RejoinRoom:
            {
                var name = r.ReadRequiredString();
                var nick = r.ReadString() ?? "";
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterEnter(session, op, name, frame);
                else
                    JoinRoom(session, op, name, null, nick, null, rejoin: true);
                break;
            }
            case Operation.JoinRandomRoom:
            {
                var filter = r.ReadTable() ?? new PropertyTable();
                var maxPlayers = r.ReadInt();
                var expected = r.ReadStringArray();
                var nick = r.ReadString() ?? "";
                var playerProps = r.ReadTable();
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterEnter(session, op, null, frame);
                else
                    JoinRandom(session, filter, maxPlayers, expected, nick, playerProps);
                break;
            }
            case Operation.JoinOrCreateRoom:
            {
                var filter = r.ReadTable() ?? new PropertyTable();
                var maxPlayers = r.ReadInt();
                var expected = r.ReadStringArray();
                var nick = r.ReadString() ?? "";
                var playerProps = r.ReadTable();
                var options = r.ReadTable() ?? new PropertyTable();
                var properties = r.ReadTable();
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterEnter(session, op, null, frame);
                else
                    JoinOrCreate(session, filter, maxPlayers, expected, nick, playerProps, options, properties);
                break;
            }
            case Operation.LeaveRoom:
            {
                var inactive = r.ReadBool();
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterCommand(session, op, frame);
                else if (session.Room is { } room)
                    room.Leave(session, inactive, explicitLeave: true);
                else
                    Fail(session, op, ErrorCode.InvalidState, "not in a room");
                break;
            }
            case Operation.FindFriends:
            {
                var ids = r.ReadStringArray() ?? [];
                r.ExpectEnd();
                if (Cluster is not null)
                    ClusterFindFriends(session, ids);
                else
                    FindFriends(session, ids);
                break;
            }
            // Outside a room the name is simply kept on the session for the next join. This
            // guarded case must stand before the general one below, which takes SetNickName inside
            // a room or in a cluster, where only the queue knows whether an earlier join has
            // succeeded.
            case Operation.SetNickName when session.Room is null && Cluster is null:
            {
                var nick = r.ReadRequiredString();
                r.ExpectEnd();
                if (nick.Length > Options.MaxNameLength)
                    Fail(session, op, ErrorCode.BadRequest, "name too long");
                else
                    session.NickName = nick;
                break;
            }
            // The fields are still unread: a local room continues with the same reader, just past
            // the operation byte, while a cluster gets the whole frame.
            case Operation.SetRoomProperties or Operation.SetPlayerProperties or Operation.SetRoomOptions
                or Operation.Rpc or Operation.CloseConnection or Operation.LoadLevel or Operation.SetNickName:
                if (Cluster is not null)
                    ClusterCommand(session, op, frame);
                else if (session.Room is { } current)
                    current.Handle(session, op, r);
                else
                    Fail(session, op, ErrorCode.InvalidState, "not in a room");
                break;
            // Counts as a bad frame, so a client that keeps sending unknown operations is dropped
            // in the end.
            default:
                ProtocolError(session, op, ErrorCode.UnknownOperation, $"unknown operation {(byte)op}");
                break;
        }
    }

    // ----- lobby -----

    void JoinLobby(ServerSession session)
    {
        if (session.Room is not null || session.ClusterRoom is not null)
        {
            Fail(session, Operation.JoinLobby, ErrorCode.InvalidState, "in a room");
            return;
        }
        // Entering the lobby and sending the full list share the lock PublishEntry uses. A change
        // is thus either in this list or sent after it, and never lost in between or overtaken by
        // older data.
        lock (m_directory)
        {
            m_lobby.Add(session);
            session.Send(ServerFrames.Simple(ServerMessage.LobbyJoined));
            session.Send(ServerFrames.RoomList(m_listed.Values.OrderBy(e => e.CreatedOrder).ToList()));
        }
    }

    void LeaveLobby(ServerSession session, bool reply)
    {
        lock (m_directory)
        {
            // A session that is not in the lobby gets no reply, even when one was asked for. Joins
            // pass false for reply, as the client learns from the join itself that it has left.
            if (!m_lobby.Remove(session))
                return;
            if (reply)
                session.Send(ServerFrames.Simple(ServerMessage.LobbyLeft));
        }
    }

    /// <summary>A room elsewhere in the cluster changed what the lobby shows of it.</summary>
    public void ListRoom(RoomListEntry entry) => PublishEntry(entry);

    /// <summary>
    /// Updates the list and tells the lobby only of real changes: removing a room that was never
    /// listed, or publishing an entry equal to the stored one, sends nothing.
    /// </summary>
    internal void PublishEntry(RoomListEntry entry)
    {
        lock (m_directory)
        {
            var wasListed = m_listed.ContainsKey(entry.Name);
            if (entry.Removed)
            {
                if (!wasListed)
                    return;
                m_listed.Remove(entry.Name);
            }
            else
            {
                // The "is var" pattern always matches and just names the stored entry. A field
                // added to RoomListEntry that can change must be compared here too, or its changes
                // will not reach the lobby.
                if (wasListed && m_listed[entry.Name] is var old && old.PlayerCount == entry.PlayerCount && old.MaxPlayers == entry.MaxPlayers
                    && old.IsOpen == entry.IsOpen && SameProperties(old.Properties, entry.Properties))
                    return;
                m_listed[entry.Name] = entry;
            }
            if (m_lobby.Count == 0)
                return;
            // Built once and shared by all lobby members. It carries just the changed entry; the
            // full list goes out only on joining the lobby.
            var frame = ServerFrames.RoomList([entry]);
            foreach (var s in m_lobby)
                s.Send(frame);
        }
    }

    /// <summary>
    /// With equal counts, finding each pair of one table in the other proves both the same. {a:1}
    /// against {a:1, b:2} fails on the count, {a:1} against {b:1} on the look-up.
    /// </summary>
    static bool SameProperties(PropertyTable a, PropertyTable b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

    internal void RemoveRoom(ServerRoom room)
    {
        lock (m_directory)
        {
            // Compares the room itself, so a room that was never registered cannot remove another
            // one under its name.
            if (m_rooms.TryGetValue(room.Name, out var r) && r == room)
                m_rooms.Remove(room.Name);
        }
        // Only the name and the Removed flag matter to the list here; the zeros and the empty
        // table are filler. PublishEntry ignores it if the room was not listed.
        PublishEntry(new RoomListEntry(room.Name, 0, 0, false, true, new PropertyTable(), room.CreatedOrder));
    }

    // ----- rooms -----

    bool CheckNotInRoom(ServerSession session, Operation op)
    {
        if (session.Room is null)
            return true;
        Fail(session, op, ErrorCode.InvalidState, "already in a room");
        return false;
    }

    void CreateRoom(ServerSession session, PropertyTable options, PropertyTable? properties, string[]? expected, string nick, PropertyTable? playerProps)
    {
        if (CheckNotInRoom(session, Operation.CreateRoom))
            CreateAndJoin(session, Operation.CreateRoom, options, properties, expected, nick, playerProps);
    }

    /// <summary>
    /// Sets the room up in steps: pick a name, initialise, register, join. A failure at any step is
    /// answered here, so callers need send nothing more.
    /// </summary>
    void CreateAndJoin(ServerSession session, Operation op, PropertyTable options, PropertyTable? properties, string[]? expected, string nick, PropertyTable? playerProps)
    {
        ServerRoom room;
        lock (m_directory)
        {
            string name;
            do
                name = RandomNumberGenerator.GetString(NameAlphabet, NameLength);
            while (m_rooms.ContainsKey(name));
            room = new ServerRoom(this, name, ++m_roomOrder);
        }
        // Runs before the room is in m_rooms, so nobody can find a half-configured room, and a
        // refusal (a non-null error text) leaves nothing to undo.
        var error = room.Initialise(options, properties);
        if (error is not null)
        {
            Fail(session, op, ErrorCode.BadRequest, error);
            return;
        }
        // Registered before the creator joins, so that a lobby entry published during the join
        // already leads to a room; TryJoinRandom skips entries without one.
        lock (m_directory)
            m_rooms[room.Name] = room;
        LeaveLobby(session, reply: false);
        var code = room.TryJoin(session, expected, Nick(session, nick), playerProps, null, 0, out var message);
        if (code != ErrorCode.Ok)
        {
            // Without its creator the new room would stay behind empty, so it is taken out of the
            // directory and the list again.
            RemoveRoom(room);
            Fail(session, op, code, message);
        }
    }

    /// <summary>The server's own change of a room's properties (a referee's), sent from actor 0; false when there is no such room or a value has no wire form.</summary>
    public bool SetRoomPropertiesAsServer(string roomName, PropertyTable changes)
    {
        ServerRoom? room;
        // The lock covers only the look-up; the room's own method runs after it. Only rooms in
        // this process are found.
        lock (m_directory)
            m_rooms.TryGetValue(roomName, out room);
        return room is not null && room.SetPropertiesAsServer(changes);
    }

    /// <summary>The server's own remote call in a room (a referee's), sent from actor 0; false when there is no such room or its buffer is full.</summary>
    public bool RpcAsServer(string roomName, string name, RpcTarget target, params object?[] args)
    {
        ServerRoom? room;
        lock (m_directory)
            m_rooms.TryGetValue(roomName, out room);
        return room is not null && room.RpcAsServer(name, target, args);
    }

    void JoinRoom(ServerSession session, Operation op, string name, string[]? expected, string nick, PropertyTable? playerProps, bool rejoin)
    {
        if (!CheckNotInRoom(session, op))
            return;
        ServerRoom? room;
        lock (m_directory)
            m_rooms.TryGetValue(name, out room);
        if (room is null)
        {
            Fail(session, op, ErrorCode.RoomNotFound, "the room does not exist");
            return;
        }
        string message;
        // The room may have filled or closed since the look-up, so its own answer decides. A
        // rejoin passes neither expected users nor player properties.
        var code = rejoin
            ? room.TryRejoin(session, Nick(session, nick), out message)
            : room.TryJoin(session, expected, Nick(session, nick), playerProps, null, 0, out message);
        if (code == ErrorCode.Ok)
            LeaveLobby(session, reply: false);
        else
            Fail(session, op, code, message);
    }

    void JoinRandom(ServerSession session, PropertyTable filter, int maxPlayers, string[]? expected, string nick, PropertyTable? playerProps)
    {
        if (!CheckNotInRoom(session, Operation.JoinRandomRoom))
            return;
        // TryJoinRandom sends no error itself; here its false becomes NoMatchFound, while
        // JoinOrCreate goes on to create a room.
        if (!TryJoinRandom(session, filter, maxPlayers, expected, nick, playerProps))
            Fail(session, Operation.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room matches");
    }

    /// <summary>
    /// A random join that creates the room when none matches. The new room is listed before the next
    /// request is looked at, so simultaneous requests with the same filter fill one room after another.
    /// </summary>
    void JoinOrCreate(ServerSession session, PropertyTable filter, int maxPlayers, string[]? expected, string nick,
        PropertyTable? playerProps, PropertyTable options, PropertyTable? properties)
    {
        if (!CheckNotInRoom(session, Operation.JoinOrCreateRoom))
            return;
        lock (m_matchmaking)
        {
            if (!TryJoinRandom(session, filter, maxPlayers, expected, nick, playerProps))
                CreateAndJoin(session, Operation.JoinOrCreateRoom, options, properties, expected, nick, playerProps);
        }
    }

    bool TryJoinRandom(ServerSession session, PropertyTable filter, int maxPlayers, string[]? expected, string nick, PropertyTable? playerProps)
    {
        List<ServerRoom> candidates;
        lock (m_directory)
        {
            // Takes open listed rooms with a free seat, oldest first, so that older rooms fill up
            // before newer ones. A maxPlayers of 4 admits only rooms of exactly 4, and zero or
            // less admits any size. Names without a room in this process come out as null and are
            // dropped by OfType.
            candidates = m_listed.Values
                .Where(e => e.IsOpen && e.PlayerCount < e.MaxPlayers && (maxPlayers <= 0 || e.MaxPlayers == maxPlayers))
                .OrderBy(e => e.CreatedOrder)
                .Select(e => m_rooms.GetValueOrDefault(e.Name))
                .OfType<ServerRoom>()
                .ToList();
        }
        foreach (var room in candidates)
        {
            // The list may be out of date by now, so the room gets the filter and size and decides
            // again. If two clients both see 3 of 4 seats taken, one gets the last seat and the
            // other is refused and tries the next candidate. The reason for a refusal is not
            // needed.
            if (room.TryJoin(session, expected, Nick(session, nick), playerProps, filter, maxPlayers, out _) == ErrorCode.Ok)
            {
                LeaveLobby(session, reply: false);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Settles the name for a join: a long one is cut to MaxNameLength, where SetNickName would
    /// refuse it, and an empty one keeps the session's earlier name. The result is also stored on
    /// the session.
    /// </summary>
    string Nick(ServerSession session, string nick)
    {
        if (nick.Length > Options.MaxNameLength)
            nick = nick[..Options.MaxNameLength];
        if (nick.Length > 0)
            session.NickName = nick;
        return session.NickName;
    }

    void FindFriends(ServerSession session, string[] ids)
    {
        if (ids.Length > Options.MaxFriendsPerQuery)
        {
            Fail(session, Operation.FindFriends, ErrorCode.BadRequest, $"at most {Options.MaxFriendsPerQuery} users per query");
            return;
        }
        var answer = new List<(string, bool, string)>(ids.Length);
        // One lock for the whole query, so all answers describe the same moment. They follow the
        // order of the request, a repeated id is answered twice, and an empty room name means
        // offline or in no room.
        lock (m_directory)
        {
            foreach (var id in ids)
            {
                var online = m_sessions.TryGetValue(id, out var s);
                answer.Add((id, online, online ? s!.RoomName ?? "" : ""));
            }
        }
        session.Send(ServerFrames.FriendList(answer));
    }

    // ----- rooms in a cluster -----

    /// <summary>
    /// Runs a cluster call after the connection's earlier ones, so that its frames reach their rooms in
    /// the order sent and each sees what the one before did. A room that cannot be reached ends the
    /// connection: the client then reconnects and rejoins, perhaps through another node.
    /// </summary>
    void Forward(ServerSession session, Operation op, Func<IRoomCluster, Task> work)
    {
        var cluster = Cluster!;
        // Reading the tail and replacing it must be one step, or two frames could follow the same
        // predecessor and run side by side. If the tail has already finished, Run continues at
        // once, and the work up to its first pending await runs on the calling thread inside this
        // lock.
        lock (session)
            session.ClusterTail = Run(session.ClusterTail);

        async Task Run(Task before)
        {
            await before;
            try
            {
                // Failures are caught inside Run so that the tail does not end faulted; otherwise
                // the await of every later call would throw and its work would be skipped.
                await work(cluster);
            }
            catch (Exception e)
            {
                Logger.LogWarning(e, "the cluster could not be reached for {User} (operation {Op})", session.UserId, (byte)op);
                // A session that is already closed has nobody left to tell, so its failure is only
                // logged.
                if (!session.IsClosed)
                    Drop(session, DisconnectCause.ServerGone, "the room service could not be reached");
            }
        }
    }

    void ClusterEnter(ServerSession session, Operation op, string? roomName, ReadOnlyMemory<byte> frame)
    {
        // Copied because the work may run after Receive has returned, when the transport may use
        // the frame's memory for something else.
        var bytes = frame.ToArray();
        Forward(session, op, async c =>
        {
            // These checks run inside the queued work because the state may have changed while it
            // waited. Of two join frames sent in a row, the second sees the room set by the first
            // and is answered InvalidState.
            if (session.IsClosed)
                return;
            if (session.ClusterRoom is not null)
            {
                Fail(session, op, ErrorCode.InvalidState, "already in a room");
                return;
            }
            var reply = await c.Enter(session.UserId, session.NickName, roomName, bytes, new ClusterMemberLink(this, session));
            if (reply.Code != ErrorCode.Ok)
            {
                Fail(session, op, reply.Code, reply.Message);
                return;
            }
            if (reply.NickName.Length > 0)
                session.NickName = reply.NickName;
            if (!reply.InRoom)
                return;
            // ClusterRoom directs later commands and the report of a lost connection; RoomName is
            // what FindRoomNameOf reads. They are set together here and cleared together in
            // ClusterCommand.
            session.ClusterRoom = reply.RoomName;
            session.RoomName = reply.RoomName;
            LeaveLobby(session, reply: false);
            // A loss of the connection meanwhile is queued behind this call and finds the room set.
            await c.SetPresence(session.UserId, session.ConnectionId, true, reply.RoomName);
        });
    }

    void ClusterCommand(ServerSession session, Operation op, ReadOnlyMemory<byte> frame)
    {
        var bytes = frame.ToArray();
        Forward(session, op, async c =>
        {
            if (session.IsClosed)
                return;
            if (session.ClusterRoom is not { } room)
            {
                // Outside a room only a name change makes sense, and it is handled here because
                // Dispatch could not yet know the outcome of queued joins.
                if (op == Operation.SetNickName)
                    SetNickNameOutside(session, bytes);
                else
                    Fail(session, op, ErrorCode.InvalidState, "not in a room");
                return;
            }
            var reply = await c.Command(room, session.UserId, bytes);
            if (reply.NickName.Length > 0)
                session.NickName = reply.NickName;
            if (reply.InRoom)
                return;
            // The member is no longer in the room, either because it left (Ok) or because the room
            // does not know it. The session forgets the room in both cases, so that the next join
            // is not refused, and presence stays online with no room.
            session.ClusterRoom = null;
            session.RoomName = null;
            // The room no longer knows this member (it was rebuilt elsewhere): the command went nowhere.
            if (reply.Code != ErrorCode.Ok)
                Fail(session, op, reply.Code, reply.Message);
            await c.SetPresence(session.UserId, session.ConnectionId, true, null);
        });
    }

    void SetNickNameOutside(ServerSession session, byte[] frame)
    {
        // Dispatch passed this frame on unread, so it is parsed here from the start, stepping over
        // the operation byte first.
        var r = new WireReader(frame);
        r.ReadByte();
        var nick = r.ReadRequiredString();
        if (nick.Length > Options.MaxNameLength)
            Fail(session, Operation.SetNickName, ErrorCode.BadRequest, "name too long");
        else
            session.NickName = nick;
    }

    void ClusterFindFriends(ServerSession session, string[] ids)
    {
        // Checked before queueing, so a query that is too long is refused at once and costs the
        // cluster no call.
        if (ids.Length > Options.MaxFriendsPerQuery)
        {
            Fail(session, Operation.FindFriends, ErrorCode.BadRequest, $"at most {Options.MaxFriendsPerQuery} users per query");
            return;
        }
        Forward(session, Operation.FindFriends, async c =>
        {
            // Results are matched to ids by position, so FindUsers must return one for each id, in
            // the order asked.
            var found = await c.FindUsers(ids);
            var answer = new List<(string, bool, string)>(ids.Length);
            for (var i = 0; i < ids.Length; i++)
                answer.Add((ids[i], found[i].Online, found[i].Online ? found[i].RoomName : ""));
            session.Send(ServerFrames.FriendList(answer));
        });
    }

    /// <summary>
    /// The room of a member's link is lost with the node that held it: the connection is closed with
    /// ServerGone, so that the client reconnects and learns from its rejoin whether the room still exists.
    /// </summary>
    public void DropMember(IClientLink link, string message)
    {
        // Only links made by ClusterEnter carry a session to drop; any other kind of link is
        // ignored.
        if (link is ClusterMemberLink member)
            Drop(member.Session, DisconnectCause.ServerGone, message);
    }

    /// <summary>Called by a member's link when its room, elsewhere, closed the connection.</summary>
    internal void ClosedByRoom(ServerSession session)
    {
        if (!session.MarkClosed())
            return;
        session.CloseLink();
        // Cleared before Detach so that its queued work does not report a lost connection to the
        // room that has just closed it; only the offline presence is sent. Unlike Drop, this sends
        // the client no Disconnect frame.
        session.ClusterRoom = null;
        Detach(session);
    }
}
