/*
 * Keeps the members, properties, options, scene and buffered calls of a room and relays changes to
 * its active members. Initialise comes first; sessions then enter through TryJoin or TryRejoin,
 * send commands through Handle and go through Leave. An optional referee judges calls and property
 * changes, and acts on the room through the methods ending in AsServer. One timer, set by
 * RearmTimer to the nearest deadline, drives removals in OnTimer. Publish passes the room's public
 * face to the server's list, and Remove ends the room for good.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Server;

/// <summary>
/// One room: a state machine that handles one command at a time under its own lock. It may take the
/// server's directory lock while holding its own, never the other way round.
/// </summary>
internal sealed class ServerRoom
{
    /// <summary>
    /// Taken again on the same thread when a referee, run under it, calls back into the AsServer
    /// methods; that works because the lock is re-entrant.
    /// </summary>
    readonly object m_gate = new();
    readonly IRoomHost m_server;
    /// <summary>
    /// Active and inactive members in the order they were added; an inactive one keeps its seat and
    /// has no session.
    /// </summary>
    readonly List<ServerMember> m_members = new();
    /// <summary>
    /// Whole Rpc frames ready to send, oldest first. Calls of members who have since left stay here
    /// and still reach later joiners.
    /// </summary>
    readonly List<byte[]> m_buffered = new();
    /// <summary>
    /// User ids that count as taken places in TryJoin, without duplicates. An id that is also in
    /// m_reservedUntil lapses with its deadline; one without a deadline stays until the options
    /// replace the list.
    /// </summary>
    readonly List<string> m_expectedUsers = new();
    // Seats reserved by a joiner for its party, until their players arrive or the time runs out.
    readonly Dictionary<string, DateTimeOffset> m_reservedUntil = new(StringComparer.Ordinal);
    /// <summary>
    /// Sum of the lengths of the frames in m_buffered; Keep and Remove change both together.
    /// </summary>
    long m_bufferedBytes;
    /// <summary>
    /// One one-shot timer serves all the room's deadlines; null until the first deadline and again
    /// after removal.
    /// </summary>
    ITimer? m_timer;
    /// <summary>
    /// The last actor number given out. It is raised before use, so the first member is 1 and 0
    /// stays free to mean the server or no master. Numbers are not reused.
    /// </summary>
    int m_nextActor;
    /// <summary>
    /// Actor number of the master member; 0 while no member is active, and throughout in a
    /// server-master room.
    /// </summary>
    int m_masterActor;
    /// <summary>
    /// When the room is removed for having only inactive members; null while somebody is active.
    /// </summary>
    DateTimeOffset? m_expireAt;

    public ServerRoom(IRoomHost server, string name, long createdOrder)
    {
        m_server = server;
        Name = name;
        CreatedOrder = createdOrder;
    }

    public string Name { get; }
    public long CreatedOrder { get; }
    /// <summary>
    /// Goes from false to true once. Code that waited for the lock checks it first, because the
    /// room may have gone meanwhile.
    /// </summary>
    public bool Removed { get; private set; }

    int m_maxPlayers;
    bool m_isOpen = true;
    bool m_isVisible = true;
    /// <summary>
    /// Milliseconds: 0 removes a member as soon as it leaves, a negative value keeps it as long as
    /// the room, a positive one keeps it inactive for that time.
    /// </summary>
    int m_playerTtl;
    int m_emptyRoomTtl;
    string[] m_lobbyProperties = [];
    // Keys of these prefixes and a user id reach only that user and the master; the rest get a count.
    string[] m_ownedPrefixes = [];
    // The server is the master: no member is ever given the master seat, and owned keys reach only their owners.
    bool m_serverMaster;
    // Judges the members of a server-master room, when the server has a referee.
    IRoomReferee? m_referee;
    // Set by the referee while it judges a call it takes without relaying it.
    bool m_callWithheld;
    /// <summary>
    /// Holds the real values of owned keys too; what a member is sent passes through ViewFor or
    /// BroadcastOwnedChanges.
    /// </summary>
    readonly PropertyTable m_properties = new();
    /// <summary>
    /// The scene last loaded, sent to joiners by Enter; null until one is loaded.
    /// </summary>
    string? m_scene;

    const int MaxOwnedPrefixes = 8;

    RoomServerOptions Options => m_server.Options;
    ILogger Log => m_server.Logger;

    // ----- creation and joining -----

    /// <summary>Sets the options of a new room; an error text when they are not acceptable.</summary>
    public string? Initialise(PropertyTable options, PropertyTable? properties)
    {
        lock (m_gate)
        {
            // Defaults go in before the options, so a table that leaves these keys out still
            // yields a usable room. The default RoomTtl of 2 h 10 min becomes 7,800,000 ms.
            m_maxPlayers = Options.MaxPlayersPerRoom;
            m_emptyRoomTtl = (int)Options.RoomTtl.TotalMilliseconds;
            var error = ApplyOptions(options, creating: true);
            if (error is not null)
                return error;
            if (properties is not null)
                m_properties.Merge(properties);
            // Made last, so the referee's constructor can already read the options and starting
            // properties. A room with a member as master gets no referee, even when the server has
            // one to offer.
            if (m_serverMaster && Options.Referee is { } makeReferee)
                m_referee = makeReferee(new RefereedRoom(this, Log, m_server.Time));
            return null;
        }
    }

    /// <summary>
    /// Joins by name when filter is null and by matching when it is not. The checks run before the
    /// room's state changes, so a refusal leaves members, reservations and counts as they were.
    /// </summary>
    public ErrorCode TryJoin(ServerSession session, string[]? expectedUsers, string nickName, PropertyTable? playerProperties, PropertyTable? filter, int expectedMaxPlayers, out string message)
    {
        lock (m_gate)
        {
            message = "";
            if (Removed || session.IsClosed)
            {
                message = "the room does not exist";
                return ErrorCode.RoomNotFound;
            }
            var existing = m_members.Find(m => m.UserId == session.UserId);
            // A join by name from someone who is still a member is a return to the held seat, so
            // the open, full and reservation checks below do not apply.
            if (existing is not null && filter is null)
                return Rejoin(session, existing, nickName, out message);
            // Matching does not bring a member back, not even an inactive one; it is refused here
            // and must rejoin by name.
            if (existing is not null)
            {
                message = "already a member of that room";
                return ErrorCode.AlreadyActive;
            }
            if (filter is not null && !Matches(filter, expectedMaxPlayers))
            {
                message = "the room does not match";
                return ErrorCode.NoMatchFound;
            }
            if (!m_isOpen)
            {
                message = "the room is closed";
                return ErrorCode.RoomClosed;
            }
            var reservation = CheckReservation(session.UserId, expectedUsers, out message);
            if (reservation != ErrorCode.Ok)
                return reservation;
            // A set, so someone who is both a member and expected takes one place. With a maximum
            // of 4, members A and B and expected C and D, a joining C gives 4 places and enters; a
            // stranger E gives 5 and is refused.
            var places = new HashSet<string>(StringComparer.Ordinal) { session.UserId };
            foreach (var m in m_members)
                places.Add(m.UserId);
            foreach (var u in m_expectedUsers)
                places.Add(u);
            foreach (var u in expectedUsers ?? [])
                places.Add(u);
            if (places.Count > m_maxPlayers)
            {
                message = "the room is full";
                return ErrorCode.RoomFull;
            }
            // The last check, because it records a membership with the server; any later refusal
            // would have to give it back. RemoveMembership undoes it when the member is removed.
            if (!m_server.TryAddMembership(session.UserId))
            {
                message = $"a user may be in at most {Options.MaxRoomsPerUser} rooms at once";
                return ErrorCode.TooManyRooms;
            }
            var expectedBefore = m_expectedUsers.Count;
            var until = m_server.Now + Options.ReservationTtl;
            // An id that is already expected keeps its earlier deadline, or its lack of one: a
            // later joiner cannot prolong the wait.
            foreach (var u in expectedUsers ?? [])
            {
                if (m_expectedUsers.Contains(u))
                    continue;
                m_expectedUsers.Add(u);
                m_reservedUntil[u] = until;
            }
            // The members already inside learn of the newly expected users before the newcomer enters.
            if (m_expectedUsers.Count != expectedBefore)
                Broadcast(ServerFrames.RoomOptionsChanged(OptionsTable()));
            // An arrived player keeps its place in the expected list; only its wait is over.
            m_reservedUntil.Remove(session.UserId);

            var member = new ServerMember(++m_nextActor, session.UserId, nickName, playerProperties ?? new PropertyTable())
            {
                Session = session,
            };
            // In the list before Enter runs, because Snapshot writes the member list from it and
            // finds the newcomer's user id there.
            m_members.Add(member);
            Enter(session, member);
            Broadcast(ServerFrames.MemberJoined(member), except: member);
            TellRefereeJoined(member);
            Log.LogDebug("{User} joined room {Room} as actor {Actor}", session.UserId, Name, member.ActorNumber);
            return ErrorCode.Ok;
        }
    }

    /// <summary>A joiner reserves seats only for existing accounts, and no more than its party can hold.</summary>
    ErrorCode CheckReservation(string joiner, string[]? expectedUsers, out string message)
    {
        message = "";
        if (expectedUsers is null || expectedUsers.Length == 0)
            return ErrorCode.Ok;
        // Repeated ids count once: with a limit of 3, the list b, b, c asks for two seats. Naming
        // oneself is refused, since the joiner has its own place already.
        var distinct = expectedUsers.Distinct(StringComparer.Ordinal).ToList();
        if (distinct.Count > Options.MaxReservedSeatsPerJoin || distinct.Contains(joiner))
        {
            message = $"a joiner may reserve at most {Options.MaxReservedSeatsPerJoin} seats for others";
            return ErrorCode.ReservationRefused;
        }
        // The account check runs while the room's lock is held, and stops at the first unknown id.
        if (Options.UserExists is { } exists && distinct.Any(u => !exists(u)))
        {
            message = "a seat may be reserved only for an existing account";
            return ErrorCode.ReservationRefused;
        }
        return ErrorCode.Ok;
    }

    /// <summary>
    /// Unlike TryJoin by name, this makes no new member: a user without a seat here is refused.
    /// </summary>
    public ErrorCode TryRejoin(ServerSession session, string nickName, out string message)
    {
        lock (m_gate)
        {
            message = "";
            if (Removed || session.IsClosed)
            {
                message = "the room does not exist";
                return ErrorCode.RoomNotFound;
            }
            var existing = m_members.Find(m => m.UserId == session.UserId);
            if (existing is null)
            {
                message = "not an inactive member of that room";
                return ErrorCode.NotInactiveMember;
            }
            return Rejoin(session, existing, nickName, out message);
        }
    }

    /// <summary>
    /// Gives an inactive member its seat back under the same actor number and with its properties.
    /// Neither capacity nor membership is checked, because both were still held while it was away.
    /// </summary>
    ErrorCode Rejoin(ServerSession session, ServerMember member, string nickName, out string message)
    {
        message = "";
        if (!member.IsInactive)
        {
            message = "already an active member of that room";
            return ErrorCode.AlreadyActive;
        }
        member.IsInactive = false;
        // RearmTimer looks at RemoveAt without regard to activity, so a deadline left here would
        // still wake the timer.
        member.RemoveAt = null;
        member.Session = session;
        // An empty name means none was given, and the old one stays.
        if (nickName.Length > 0)
            member.NickName = nickName;
        Enter(session, member);
        Broadcast(ServerFrames.MemberJoined(member), except: member);
        TellRefereeJoined(member);
        Log.LogDebug("{User} rejoined room {Room} as actor {Actor}", session.UserId, Name, member.ActorNumber);
        return ErrorCode.Ok;
    }

    /// <summary>The joiner gets the room as it stands, then every buffered call.</summary>
    void Enter(ServerSession session, ServerMember member)
    {
        // Written before the closed check below; a connection closing on another thread then
        // either finds this room on the session or is noticed here.
        session.Room = this;
        session.RoomName = Name;
        // No MasterSwitched is sent: the seat is free only while no member is active, so nobody
        // else needs telling, and the newcomer reads the master from its snapshot.
        if (!m_serverMaster && (m_masterActor == 0 || Find(m_masterActor) is not { IsInactive: false }))
            m_masterActor = member.ActorNumber;
        // Somebody is active again, so the countdown of an abandoned room ends.
        m_expireAt = null;
        // A connection closed on another thread just now may have missed this room when it left
        // its rooms: then its member goes inactive here at once, instead of staying a zombie.
        Interlocked.MemoryBarrier();
        if (session.IsClosed)
        {
            Publish();
            Leave(session, becomeInactive: true, explicitLeave: false);
            return;
        }
        // The order matters to the client: the room and its members first, then the scene, then
        // the buffered calls, which may refer to both.
        session.Send(Snapshot(member.ActorNumber));
        if (m_scene is not null)
            session.Send(ServerFrames.LoadLevel(m_scene));
        foreach (var call in m_buffered)
            session.Send(call);
        // The expiry was just cleared and reservations may have been added or ended, so the old
        // due time may no longer fit.
        RearmTimer();
        Publish();
    }

    /// <summary>
    /// Builds the JoinedRoom frame for one member. The local actor and the property view depend on
    /// the recipient, so the bytes cannot be shared between members.
    /// </summary>
    byte[] Snapshot(int localActor)
    {
        var w = new WireWriter();
        w.WriteByte((byte)ServerMessage.JoinedRoom);
        w.WriteString(Name);
        w.WriteInt(localActor);
        w.WriteInt(m_masterActor);
        w.WriteValue(OptionsTable());
        // Other users' owned keys arrive as counts, unless the recipient is the master.
        w.WriteValue(ViewFor(localActor, Find(localActor)?.UserId, m_properties));
        // Inactive members are listed as well, and so is the recipient, which is already in the
        // list.
        w.WriteVarUInt((uint)m_members.Count);
        foreach (var m in m_members)
            ServerFrames.WriteMember(w, m);
        return w.ToArray();
    }

    /// <summary>
    /// The full set of options, not a difference: RoomOptionsChanged sends this whole table even
    /// when a single value changed.
    /// </summary>
    PropertyTable OptionsTable()
    {
        var table = new PropertyTable
        {
            { RoomOptionKeys.MaxPlayers, m_maxPlayers },
            { RoomOptionKeys.IsOpen, m_isOpen },
            { RoomOptionKeys.IsVisible, m_isVisible },
            { RoomOptionKeys.PlayerTtl, m_playerTtl },
            { RoomOptionKeys.EmptyRoomTtl, m_emptyRoomTtl },
            { RoomOptionKeys.LobbyProperties, m_lobbyProperties },
            { RoomOptionKeys.ExpectedUsers, m_expectedUsers.ToArray() },
        };
        // The two settings fixed at creation appear only when used, so a room without them sends
        // just the common keys.
        if (m_ownedPrefixes.Length > 0)
            table[RoomOptionKeys.OwnedKeyPrefixes] = m_ownedPrefixes;
        if (m_serverMaster)
            table[RoomOptionKeys.ServerMaster] = true;
        return table;
    }

    /// <summary>
    /// Decides whether matching may pick this room. An empty filter with expectedMaxPlayers 0
    /// accepts a room that is visible and open.
    /// </summary>
    bool Matches(PropertyTable filter, int expectedMaxPlayers)
    {
        if (!m_isVisible || !m_isOpen)
            return false;
        // Zero or less means any size; otherwise the maximum must be equal, so a request for 4
        // does not accept a room for 6.
        if (expectedMaxPlayers > 0 && expectedMaxPlayers != m_maxPlayers)
            return false;
        foreach (var (key, value) in filter)
        {
            // A filter on an owned key would tell a stranger what a hand holds.
            if (Array.IndexOf(m_lobbyProperties, key) < 0 || IsOwned(key))
                return false;
            // Equals on boxed values compares the type as well as the number: an int 5 does not
            // match a byte 5. Arrays match only as the same object.
            if (!m_properties.TryGetValue(key, out var have) || !Equals(have, value))
                return false;
        }
        return true;
    }

    // ----- leaving -----

    /// <summary>The member of this session leaves: as inactive when asked and the time-to-live allows it.</summary>
    public void Leave(ServerSession session, bool becomeInactive, bool explicitLeave)
    {
        lock (m_gate)
        {
            // The session has already left or moved to another room; a repeated call ends here and
            // does nothing.
            if (session.Room != this)
                return;
            session.Room = null;
            session.RoomName = null;
            var member = m_members.Find(m => m.Session == session);
            if (member is null)
                return;
            // From here on Broadcast passes this member by, so the leaver does not get the
            // MemberLeft meant for the others.
            member.Session = null;
            // With a time-to-live of 0 a lost member is removed at once. With 60000 it stays
            // inactive for a minute, and with -1 it stays with no RemoveAt, until it leaves or the
            // room goes.
            var keep = becomeInactive && m_playerTtl != 0;
            if (keep)
            {
                member.IsInactive = true;
                member.RemoveAt = m_playerTtl < 0 ? null : m_server.Now + TimeSpan.FromMilliseconds(m_playerTtl);
            }
            else
            {
                m_members.Remove(member);
                // An inactive member does not reach this, so its seat keeps counting towards the
                // user's room limit until it is removed.
                m_server.RemoveMembership(member.UserId);
            }
            if (explicitLeave)
                session.Send(ServerFrames.Simple(ServerMessage.LeftRoom));
            // Done after the member was taken out or marked inactive, so it cannot be chosen
            // again. The others hear of the new master before they hear of the departure.
            if (member.ActorNumber == m_masterActor)
                SwitchMaster();
            Broadcast(ServerFrames.MemberLeft(member.ActorNumber, keep));
            Log.LogDebug("{User} left room {Room} ({How})", session.UserId, Name, keep ? "inactive" : "removed");
            // The referee is not told of a departure that empties the list, since AfterDeparture
            // removes the room right after.
            if (!Removed && m_members.Count > 0)
                m_referee?.OnMemberLeft(member.UserId, member.ActorNumber, keep);
            AfterDeparture();
        }
    }

    /// <summary>
    /// The seat goes to the lowest actor number among active members: with 1 inactive and 2 and 5
    /// active, it is 2. With nobody active it becomes 0, and Enter gives it to the next to come in.
    /// A server-master room does not get here, as no member's number is 0.
    /// </summary>
    void SwitchMaster()
    {
        var next = m_members.Where(m => !m.IsInactive).Select(m => m.ActorNumber).DefaultIfEmpty(0).Min();
        m_masterActor = next;
        if (next != 0)
        {
            Broadcast(ServerFrames.MasterSwitched(next));
            SendOwnedKeysToMaster();
        }
    }

    /// <summary>A new master client takes over the table's duties, so it gets the owned keys it could not see until now.</summary>
    void SendOwnedKeysToMaster()
    {
        // Without owned prefixes nothing was hidden from the new master, so there is nothing to
        // send.
        if (m_ownedPrefixes.Length == 0 || Find(m_masterActor) is not { Session: { } session } master)
            return;
        // Collects just the owned keys of others; unowned keys and the master's own were visible
        // to it before.
        var hidden = new PropertyTable();
        foreach (var (key, value) in m_properties)
            if (OwnedKeys.OwnerOf(key, m_ownedPrefixes) is { } owner && owner != master.UserId)
                hidden[key] = value;
        if (hidden.Count > 0)
            session.Send(ServerFrames.RoomPropertiesChanged(0, hidden));
    }

    /// <summary>
    /// A room without members goes at once, whatever its time-to-live. One with only inactive
    /// members starts its countdown, and any other just refreshes its timer and listing.
    /// </summary>
    void AfterDeparture()
    {
        if (m_members.Count == 0)
        {
            Remove("no members left");
            return;
        }
        // A countdown already running is left alone, so it is not pushed back.
        if (m_expireAt is null && !m_members.Any(m => !m.IsInactive))
            m_expireAt = m_server.Now + TimeSpan.FromMilliseconds(m_emptyRoomTtl);
        RearmTimer();
        Publish();
    }

    /// <summary>
    /// Ends the room and lets go of its sessions, memberships and buffers. The members are sent
    /// nothing here. A second call returns at once.
    /// </summary>
    void Remove(string why)
    {
        if (Removed)
            return;
        // Set first, so whatever waits for the lock, a timer callback included, finds the room
        // gone.
        Removed = true;
        m_timer?.Dispose();
        m_timer = null;
        foreach (var m in m_members)
        {
            // A session that has moved on to another room keeps its link; only links to this one
            // are cleared.
            if (m.Session is { } s && s.Room == this)
            {
                s.Room = null;
                s.RoomName = null;
            }
        }
        // Inactive members still count towards their users' limits, so they are given back too.
        // Those who left earlier are no longer in the list and are not counted down twice.
        foreach (var m in m_members)
            m_server.RemoveMembership(m.UserId);
        m_members.Clear();
        m_buffered.Clear();
        m_bufferedBytes = 0;
        m_server.RemoveRoom(this);
        Log.LogDebug("room {Room} removed: {Why}", Name, why);
    }

    // ----- time-to-live -----

    void RearmTimer()
    {
        // Finds the earliest of the room's expiry, the members' removals, the reservations and the
        // referee's due time. With a removal in 60 s and a reservation ending in 45 s the timer is
        // set to 45 s. Code that changes one of these times must come back here, or the timer
        // keeps its old due time.
        DateTimeOffset? next = m_expireAt;
        foreach (var m in m_members)
            if (m.RemoveAt is { } at && (next is null || at < next))
                next = at;
        foreach (var at in m_reservedUntil.Values)
            if (next is null || at < next)
                next = at;
        if (m_referee?.DueAt is { } refereeAt && (next is null || refereeAt < next))
            next = refereeAt;
        // Nothing is pending: the timer is parked rather than disposed, ready for the next
        // deadline.
        if (next is null)
        {
            m_timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        // A deadline already past becomes zero, because a timer accepts no such negative time; the
        // callback then runs as soon as it gets the lock.
        var due = next.Value - m_server.Now;
        if (due < TimeSpan.Zero)
            due = TimeSpan.Zero;
        // One shot, with no period: OnTimer sets the next due time itself.
        if (m_timer is null)
            m_timer = m_server.Time.CreateTimer(_ => OnTimer(), null, due, Timeout.InfiniteTimeSpan);
        else
            m_timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Looks at the deadlines afresh instead of trusting the reason it was set, so a firing that
    /// comes too early, or after a rejoin, removes nothing and just sets the timer again.
    /// </summary>
    void OnTimer()
    {
        lock (m_gate)
        {
            if (Removed)
                return;
            // Read once, so all the deadlines below are judged against the same moment.
            var now = m_server.Now;
            // The room's own expiry comes first: when it is due, the remaining members need no
            // separate removal.
            if (m_expireAt is { } at && at <= now)
            {
                Remove("room time-to-live ran out");
                return;
            }
            // Copied to a list because the loop removes from m_members. No new master is needed,
            // as an inactive member does not hold the seat.
            var expired = m_members.Where(m => m.IsInactive && m.RemoveAt is { } r && r <= now).ToList();
            foreach (var m in expired)
            {
                m_members.Remove(m);
                m_server.RemoveMembership(m.UserId);
                Broadcast(ServerFrames.MemberLeft(m.ActorNumber, false));
                Log.LogDebug("inactive actor {Actor} removed from room {Room}", m.ActorNumber, Name);
            }
            if (m_members.Count == 0)
            {
                Remove("no members left");
                return;
            }
            // A lapsed id leaves both collections: if it stayed in m_expectedUsers it would go on
            // taking a place in TryJoin.
            var lapsed = m_reservedUntil.Where(kv => kv.Value <= now).Select(kv => kv.Key).ToList();
            foreach (var u in lapsed)
            {
                m_reservedUntil.Remove(u);
                m_expectedUsers.Remove(u);
            }
            if (lapsed.Count > 0)
                Broadcast(ServerFrames.RoomOptionsChanged(OptionsTable()));
            // Runs after the removals, so the referee sees the room as it now stands.
            if (m_referee is { DueAt: { } due } referee && due <= now)
                RunReferee(() => { referee.OnTimer(now); return null; });
            // Remove set m_timer to null, so rearming a removed room would make a new timer for
            // it.
            if (Removed)
                return;
            RearmTimer();
            if (expired.Count > 0 || lapsed.Count > 0)
                Publish();
        }
    }

    // ----- commands of a member -----

    public void Handle(ServerSession session, Operation op, WireReader r)
    {
        // The entry point for commands sent inside a room. The handlers read their frame to its
        // end before they change anything, so a malformed one throws to the caller with the room
        // untouched.
        lock (m_gate)
        {
            // The session may have left, or the room gone, between the frame's arrival and the
            // lock.
            if (Removed || session.Room != this)
            {
                m_server.Fail(session, op, ErrorCode.InvalidState, "not in a room");
                return;
            }
            // Found by its session, so sender.Session is not null when a handler starts.
            var sender = MemberOf(session);
            if (sender is null)
            {
                m_server.Fail(session, op, ErrorCode.InvalidState, "not in a room");
                return;
            }
            switch (op)
            {
                case Operation.SetRoomProperties: SetRoomProperties(sender, r); break;
                case Operation.SetPlayerProperties: SetPlayerProperties(sender, r); break;
                case Operation.SetRoomOptions: SetRoomOptions(sender, r); break;
                case Operation.Rpc: Rpc(sender, r); break;
                case Operation.CloseConnection: CloseConnection(sender, r); break;
                case Operation.LoadLevel: LoadLevel(sender, r); break;
                case Operation.SetNickName: SetNickName(sender, r); break;
                default: m_server.Fail(session, op, ErrorCode.InvalidState, "not allowed inside a room"); break;
            }
        }
    }

    /// <summary>
    /// The order is judge, merge, relay, publish, then AfterRelay, so the referee's follow-up
    /// reaches members after the change it answers.
    /// </summary>
    void SetRoomProperties(ServerMember sender, WireReader r)
    {
        var changes = r.ReadTable() ?? throw new WireFormatException("expected a table");
        r.ExpectEnd();
        // An empty change is dropped without an answer and without asking the referee.
        if (changes.Count == 0)
            return;
        // Null from the referee means accepted, and the change goes on to the owned-key rule; a
        // text refuses the whole table and is sent back as the reason.
        if (m_referee is { } referee && RunReferee(() => referee.OnPropertiesChange(sender.UserId, sender.ActorNumber, changes)) is { } refused)
        {
            m_server.Fail(sender.Session!, Operation.SetRoomProperties, ErrorCode.NotAllowed, refused);
            return;
        }
        if (m_ownedPrefixes.Length > 0 && RefusedOwnedChange(sender, changes) is { } why)
        {
            Log.LogInformation("room {Room}: {User} (actor {Actor}) refused: {Why}", Name, sender.UserId, sender.ActorNumber, why);
            m_server.Fail(sender.Session!, Operation.SetRoomProperties, ErrorCode.NotAllowed, why);
            return;
        }
        m_properties.Merge(changes);
        // A change with an owned key must be cut to what each member may see; otherwise one shared
        // frame serves all. The sender gets the relay too.
        if (m_ownedPrefixes.Length > 0 && changes.Keys.Any(IsOwned))
            BroadcastOwnedChanges(sender.ActorNumber, changes);
        else
            Broadcast(ServerFrames.SharedRoomPropertiesChanged(sender.ActorNumber, changes));
        // The lobby entry shows only the listed properties, so other changes need no new entry.
        if (TouchesLobbyListing(changes))
            Publish();
        // The field is read again: if the referee failed above, a StoppedReferee now stands in its
        // place.
        if (m_referee is { } after)
            RunReferee(() => { after.AfterRelay(); return null; });
    }

    /// <summary>
    /// The server's own change of the room's properties (a referee's), from sender 0: owned keys reach only
    /// their owners (and a master member, in a room that has one), as a member's change would. Custom types
    /// travel as <see cref="CustomValue"/>s. False, and nothing changed, when the room is gone or a value has
    /// no wire form.
    /// </summary>
    public bool SetPropertiesAsServer(PropertyTable changes)
    {
        // The referee is not asked about this change, so its own writes do not come back to it for
        // judgement.
        lock (m_gate)
        {
            if (Removed)
                return false;
            byte[] frame;
            try
            {
                // Encoded before the room's table takes the values: a value without a wire form must not stay there.
                frame = ServerFrames.RoomPropertiesChanged(0, changes);
            }
            catch (WireFormatException e)
            {
                Log.LogWarning("room {Room}: the server's own change refused: {Why}", Name, e.Message);
                return false;
            }
            // Nothing to tell, and counted as done.
            if (changes.Count == 0)
                return true;
            m_properties.Merge(changes);
            // The encoded frame holds the full values, so it is sent as it is only when no owned
            // key is among them.
            if (m_ownedPrefixes.Length > 0 && changes.Keys.Any(IsOwned))
                BroadcastOwnedChanges(0, changes);
            else
                Broadcast(frame);
            if (changes.Keys.Any(k => Array.IndexOf(m_lobbyProperties, k) >= 0))
                Publish();
            return true;
        }
    }

    /// <summary>Only the master client writes owned keys (they are the table's durable state), and nobody writes their counts.</summary>
    string? RefusedOwnedChange(ServerMember sender, PropertyTable changes)
    {
        // One refused key refuses the whole table. Count keys are tested first, so the master is
        // refused them as well; in a server-master room the master number is 0 and no member
        // passes the second test.
        foreach (var key in changes.Keys)
        {
            if (OwnedKeys.IsCountKey(key, m_ownedPrefixes))
                return $"\"{key}\" is kept by the server";
            if (IsOwned(key) && sender.ActorNumber != m_masterActor)
                return $"only the master client sets \"{key}\"";
        }
        return null;
    }

    void BroadcastOwnedChanges(int senderActor, PropertyTable changes)
    {
        // Two frames are built at most once and reused: full for those from whom nothing is
        // hidden, counted for those who own none of the changed keys. If A's and B's keys change,
        // C and D share the counted frame while A and B each get their own.
        byte[]? full = null, counted = null;
        foreach (var m in m_members)
        {
            if (m.IsInactive || m.Session is not { } s)
                continue;
            var view = ViewFor(m.ActorNumber, m.UserId, changes);
            // ViewFor returns the same table object when it hides nothing, which makes the
            // reference test enough.
            if (ReferenceEquals(view, changes))
                s.Send(full ??= ServerFrames.RoomPropertiesChanged(senderActor, changes));
            else if (!changes.Keys.Any(k => OwnedKeys.OwnerOf(k, m_ownedPrefixes) == m.UserId))
                s.Send(counted ??= ServerFrames.RoomPropertiesChanged(senderActor, view));
            else
                s.Send(ServerFrames.RoomPropertiesChanged(senderActor, view));
        }
    }

    bool IsOwned(string key) => m_ownedPrefixes.Length > 0 && OwnedKeys.OwnerOf(key, m_ownedPrefixes) is not null;

    /// <summary>
    /// The properties as one member may see them: the master and each owner see their keys; for every
    /// other owned key only its count, in the key's place. The table itself when nothing is hidden.
    /// </summary>
    PropertyTable ViewFor(int actor, string? userId, PropertyTable properties)
    {
        // In a server-master room m_masterActor is 0, so no member takes this short way to the
        // full table.
        if (m_ownedPrefixes.Length == 0 || actor == m_masterActor)
            return properties;
        // The copy is made only at the first hidden key. For a, b, hidden c, d the loop reaches
        // index 2, copies a and b, puts the count for c, then adds d; with nothing hidden no table
        // is made.
        PropertyTable? view = null;
        var index = 0;
        foreach (var (key, value) in properties)
        {
            var owner = OwnedKeys.OwnerOf(key, m_ownedPrefixes);
            // A null user id matches no owner, so all owned keys are hidden from it.
            var hidden = owner is not null && owner != userId;
            if (hidden && view is null)
            {
                view = new PropertyTable();
                foreach (var (k, v) in properties.Take(index))
                    view[k] = v;
            }
            if (hidden)
                view![OwnedKeys.Count(key)] = OwnedKeys.CountOf(value);
            else if (view is not null)
                view[key] = value;
            index++;
        }
        return view ?? properties;
    }

    /// <summary>
    /// Members set their own properties and the master may set anybody's, inactive members
    /// included. The target is looked up before the right is checked, so a missing actor is
    /// reported as such to every sender.
    /// </summary>
    void SetPlayerProperties(ServerMember sender, WireReader r)
    {
        var actor = r.ReadInt();
        var changes = r.ReadTable() ?? throw new WireFormatException("expected a table");
        r.ExpectEnd();
        var target = Find(actor);
        if (target is null)
        {
            m_server.Fail(sender.Session!, Operation.SetPlayerProperties, ErrorCode.TargetNotFound, $"no member {actor} in the room");
            return;
        }
        if (target != sender && sender.ActorNumber != m_masterActor)
        {
            Log.LogInformation("{User} (actor {Actor}) may not set properties of actor {Target}: not the master client", sender.UserId, sender.ActorNumber, actor);
            m_server.Fail(sender.Session!, Operation.SetPlayerProperties, ErrorCode.NotAllowed, "only the master client sets another member's properties");
            return;
        }
        if (changes.Count == 0)
            return;
        target.Properties.Merge(changes);
        Broadcast(ServerFrames.PlayerPropertiesChanged(sender.ActorNumber, actor, changes));
        // The referee hears of the change after it was made and relayed; it has no say in it.
        if (m_referee is { } referee)
        {
            RunReferee(() => { referee.OnMemberPropertiesChanged(target.UserId, target.ActorNumber, changes); return null; });
            RearmTimer();
        }
    }

    /// <summary>The server's own change of a member's player properties (a referee's), from sender 0; false when the member is not there.</summary>
    internal bool SetMemberPropertiesAsServer(int actor, PropertyTable changes)
    {
        lock (m_gate)
        {
            if (Removed || Find(actor) is not { } target)
                return false;
            // Encoded before the merge, so a value that cannot be written leaves the member's
            // properties unchanged.
            byte[] frame;
            try
            {
                frame = ServerFrames.PlayerPropertiesChanged(0, actor, changes);
            }
            catch (WireFormatException e)
            {
                Log.LogWarning("room {Room}: the server's own change of actor {Actor} refused: {Why}", Name, actor, e.Message);
                return false;
            }
            target.Properties.Merge(changes);
            Broadcast(frame);
            return true;
        }
    }

    /// <summary>
    /// In a server-master room no member holds the master number, so this refuses them all there.
    /// </summary>
    void SetRoomOptions(ServerMember sender, WireReader r)
    {
        var options = r.ReadTable() ?? throw new WireFormatException("expected a table");
        r.ExpectEnd();
        if (sender.ActorNumber != m_masterActor)
        {
            m_server.Fail(sender.Session!, Operation.SetRoomOptions, ErrorCode.NotAllowed, "only the master client changes room options");
            return;
        }
        var error = ApplyOptions(options, creating: false);
        if (error is not null)
        {
            m_server.Fail(sender.Session!, Operation.SetRoomOptions, ErrorCode.BadRequest, error);
            return;
        }
        Broadcast(ServerFrames.RoomOptionsChanged(OptionsTable()));
        // A new expected list drops the reservation deadlines, so the timer may have to move.
        RearmTimer();
        Publish();
    }

    /// <summary>Checks every option first and applies them only when all are acceptable.</summary>
    string? ApplyOptions(PropertyTable options, bool creating)
    {
        // Null stands for an option that was not given and leaves its setting alone. The type
        // tests sit in the case guards, so a known key with a value of the wrong type falls
        // through to the default and is refused.
        int? maxPlayers = null, playerTtl = null, emptyTtl = null;
        bool? isOpen = null, isVisible = null;
        string[]? lobby = null, expected = null, owned = null;
        var serverMaster = false;
        foreach (var (key, value) in options)
        {
            switch (key)
            {
                case RoomOptionKeys.MaxPlayers when value is int n:
                    // On creation 0 means the server's maximum. With that at 16, creating with 0
                    // gives 16 and with 17 is refused; a later change to 0 is refused too.
                    if (n == 0 && creating)
                        n = Options.MaxPlayersPerRoom;
                    if (n < 1 || n > Options.MaxPlayersPerRoom)
                        return $"maximum players must be 1 to {Options.MaxPlayersPerRoom}";
                    maxPlayers = n;
                    break;
                case RoomOptionKeys.IsOpen when value is bool b: isOpen = b; break;
                case RoomOptionKeys.IsVisible when value is bool b: isVisible = b; break;
                case RoomOptionKeys.PlayerTtl when value is int ms:
                    if (ms < -1)
                        return "player time-to-live must be -1 (unlimited) or more";
                    // Under a cap, unlimited and overlong times both become the cap: at 10
                    // minutes, -1 and 900000 turn into 600000, while 5000 stays.
                    if (Options.MaxPlayerTtl is { } maxTtl && (ms < 0 || ms > maxTtl.TotalMilliseconds))
                        ms = (int)maxTtl.TotalMilliseconds;
                    playerTtl = ms;
                    break;
                case RoomOptionKeys.EmptyRoomTtl when value is int ms:
                    if (ms < 0)
                        return "room time-to-live must not be negative";
                    // 0 asks for the server's RoomTtl; longer values are cut to MaxRoomTtl, by
                    // default 24 hours or 86,400,000 ms.
                    emptyTtl = ms == 0 ? (int)Options.RoomTtl.TotalMilliseconds : (int)Math.Min(ms, Options.MaxRoomTtl.TotalMilliseconds);
                    break;
                case RoomOptionKeys.LobbyProperties when value is string[] a: lobby = a; break;
                case RoomOptionKeys.OwnedKeyPrefixes when value is string[] a:
                    // Fixed for the room's life: a switch mid-game would hand out what was hidden.
                    if (!creating)
                        return "owned key prefixes are set only when the room is made";
                    // The count prefix is reserved, because a key beginning with it is read as one
                    // of the server's counts.
                    if (a.Length > MaxOwnedPrefixes || a.Any(x => x.Length == 0 || x.Length > Options.MaxNameLength || x.StartsWith(OwnedKeys.CountPrefix, StringComparison.Ordinal)))
                        return $"owned key prefixes: at most {MaxOwnedPrefixes}, each 1 to {Options.MaxNameLength} characters, none beginning \"{OwnedKeys.CountPrefix}\"";
                    owned = a.Distinct(StringComparer.Ordinal).ToArray();
                    break;
                case RoomOptionKeys.ServerMaster when value is bool b:
                    // Fixed for the room's life: handing the seat to a member mid-game would hand it the hands.
                    if (!creating)
                        return "the server's master seat is set only when the room is made";
                    serverMaster = b;
                    break;
                // Accepted only after creation; in a new room's options the key falls through to
                // the default and is refused.
                case RoomOptionKeys.ExpectedUsers when value is string[] a && !creating:
                    if (Options.UserExists is { } exists && a.Any(u => !exists(u)))
                        return "a seat may be reserved only for an existing account";
                    expected = a;
                    break;
                default:
                    return $"unknown or mistyped room option \"{key}\"";
            }
        }
        // Nothing below can fail. A maximum lowered beneath the present member count removes
        // nobody; TryJoin just refuses newcomers until there is room.
        if (maxPlayers is { } mp) m_maxPlayers = mp;
        if (isOpen is { } o) m_isOpen = o;
        if (isVisible is { } v) m_isVisible = v;
        // Applies to later departures; a member already inactive keeps the RemoveAt it was given.
        if (playerTtl is { } pt) m_playerTtl = pt;
        if (emptyTtl is { } et) m_emptyRoomTtl = et;
        if (lobby is not null) m_lobbyProperties = lobby;
        if (owned is not null) m_ownedPrefixes = owned;
        if (serverMaster) m_serverMaster = true;
        // Replaces the whole list, without repeats. The ids set here have no deadline, so OnTimer
        // does not drop them, and earlier reservations lose theirs.
        if (expected is not null)
        {
            m_reservedUntil.Clear();
            m_expectedUsers.Clear();
            m_expectedUsers.AddRange(expected.Distinct(StringComparer.Ordinal));
        }
        return null;
    }

    void Rpc(ServerMember sender, WireReader r)
    {
        // Checked where it lies in the client's frame and relayed as sent: nothing of the call is materialised.
        var name = r.ReadRequiredStringRaw(out var nameLength);
        var targetNumber = r.ReadInt();
        var args = r.SkipValues();
        r.ExpectEnd();
        // Checked as the number sent: a cast first would wrap 257 onto a known target.
        var target = (RpcTarget)(byte)targetNumber;
        // The range test on the original number is what stops 257, whose cast gives 1. The name
        // must have 1 to MaxNameLength characters.
        if (nameLength == 0 || nameLength > Options.MaxNameLength || targetNumber is < 0 or > byte.MaxValue || !Enum.IsDefined(target))
        {
            m_server.Fail(sender.Session!, Operation.Rpc, ErrorCode.BadRequest, "bad remote call name or target");
            return;
        }
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer;
        var written = ServerFrames.Rpc(sender.ActorNumber, name, target, args);
        // A call already kept will replace its copy of equal length, so the two limits below are
        // not applied to it.
        var kept = buffered ? IndexOfKept(written.WrittenSpan) : -1;
        if (buffered && kept < 0 && m_buffered.Count >= Options.MaxBufferedCalls)
        {
            m_server.Fail(sender.Session!, Operation.Rpc, ErrorCode.BufferFull, "the room keeps no more buffered calls");
            return;
        }
        // The new frame counts in full: with 2,097,000 bytes kept and the default limit of
        // 2,097,152, a frame of 152 bytes still fits and one of 153 is refused.
        if (buffered && kept < 0 && m_bufferedBytes + written.Length > Options.MaxBufferedBytesPerRoom)
        {
            m_server.Fail(sender.Session!, Operation.Rpc, ErrorCode.BufferFull, $"the room keeps at most {Options.MaxBufferedBytesPerRoom} bytes of buffered calls");
            return;
        }
        // Only a refereed room reads the call whole; every other room relays it without materialising it.
        m_callWithheld = false;
        // Asked after the limits, so the referee does not act on a call that the buffer would then
        // refuse.
        if (m_referee is { } referee && RefereeRefusesCall(referee, sender, name, args) is { } refused)
        {
            m_server.Fail(sender.Session!, Operation.Rpc, ErrorCode.NotAllowed, refused);
            return;
        }
        // Set through WithholdCallAsServer while the referee judged this call. Such a call is
        // neither relayed nor kept for later joiners.
        if (m_callWithheld)
        {
            // Taken by the referee but not for every member's eyes: it tells whom it concerns itself.
            m_callWithheld = false;
            RunReferee(() => { m_referee!.AfterRelay(); return null; });
            return;
        }
        // The ViaServer targets bring the call back to its sender along with everyone else; for
        // the others the sender is left out.
        var viaServer = target is RpcTarget.AllBufferedViaServer or RpcTarget.AllViaServer;
        if (buffered)
        {
            // A kept call needs an array of its own that lives on in m_buffered, and the same
            // array is sent now.
            var frame = written.ToArray();
            Keep(frame);
            Broadcast(frame, except: viaServer ? null : sender);
        }
        else
            Broadcast(SharedFrame.Copy(written.WrittenSpan), except: viaServer ? null : sender);
        if (m_referee is { } after)
            RunReferee(() => { after.AfterRelay(); return null; });
    }

    /// <summary>
    /// The server's own remote call to every member (a referee's), from actor 0; a buffered one is kept for
    /// later joiners within the room's bounds. False when the room is gone, its buffer is full or an
    /// argument has no wire form.
    /// </summary>
    public bool RpcAsServer(string name, RpcTarget target, object?[] args)
    {
        // Uses the same limits as a member's call but does not ask the referee. When the buffer is
        // full nothing is broadcast either, so present and later members do not come to differ.
        lock (m_gate)
        {
            if (Removed)
                return false;
            byte[] frame;
            try
            {
                frame = ServerFrames.Rpc(0, name, target, args);
            }
            catch (WireFormatException e)
            {
                Log.LogWarning("room {Room}: the server's own call {Call} refused: {Why}", Name, name, e.Message);
                return false;
            }
            if (target is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer)
            {
                var kept = IndexOfKept(frame);
                if (kept < 0 && (m_buffered.Count >= Options.MaxBufferedCalls || m_bufferedBytes + frame.Length > Options.MaxBufferedBytesPerRoom))
                    return false;
                Keep(frame);
            }
            // Nobody is left out, since the sender is the server and not a member.
            Broadcast(frame);
            return true;
        }
    }

    // A call the room already keeps word for word (same sender, name and arguments: a member's readiness
    // each round) is kept once, at its latest place; otherwise a long-lived table fills the buffer with
    // copies and refuses every buffered call after some thousand rounds.
    int IndexOfKept(ReadOnlySpan<byte> frame)
    {
        // Compares whole frames, so the target must agree as well as sender, name and arguments.
        // Keep removes an equal frame before adding one, so there is at most one match.
        for (var i = m_buffered.Count - 1; i >= 0; i--)
        {
            if (m_buffered[i].AsSpan().SequenceEqual(frame))
                return i;
        }
        return -1;
    }

    // Found again here: a referee's own buffered calls can have changed the list since the bounds were checked.
    void Keep(byte[] frame)
    {
        // The equal frame has the same length, so the byte count ends where it began. Keeping A
        // again in A, B, C gives B, C, A.
        if (IndexOfKept(frame) is var kept and >= 0)
        {
            m_buffered.RemoveAt(kept);
            m_bufferedBytes -= frame.Length;
        }
        m_buffered.Add(frame);
        m_bufferedBytes += frame.Length;
    }

    /// <summary>
    /// Turns the raw bytes into a name and values for the referee; null means the call may go on.
    /// Bytes that cannot be read count as a refusal, not as a referee fault.
    /// </summary>
    string? RefereeRefusesCall(IRoomReferee referee, ServerMember sender, ReadOnlySpan<byte> rawName, ReadOnlySpan<byte> rawArgs)
    {
        string name;
        object?[] args;
        try
        {
            // Both arrive in their wire form (the name with its tag and length).
            name = new WireReader(rawName.ToArray()).ReadRequiredString();
            args = new WireReader(rawArgs.ToArray()).ReadValues();
        }
        catch (WireFormatException e)
        {
            return "unreadable call arguments: " + e.Message;
        }
        return RunReferee(() => referee.OnCall(sender.UserId, sender.ActorNumber, name, args));
    }

    /// <summary>
    /// Runs the referee; a fault of it is logged and ends refereeing of this room only (its calls are then
    /// refused), so neither the room's other work nor any other room is touched.
    /// </summary>
    string? RunReferee(Func<string?> work)
    {
        // Runs on the calling thread under the room's lock. The text it returns is a refusal and
        // null is consent; work that gives no verdict returns null.
        try
        {
            return work();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // What the referee changed before it failed is not rolled back; only its later work
            // ends.
            Log.LogError(e, "room {Room}: the referee failed and stops", Name);
            m_referee = new StoppedReferee();
            return "the table's referee stopped";
        }
    }

    /// <summary>What a room keeps after its referee failed: it refuses every call and change, so nothing goes unjudged.</summary>
    sealed class StoppedReferee : IRoomReferee
    {
        /// <summary>
        /// Joins and departures are taken silently, so members can still come and go after the
        /// failure.
        /// </summary>
        public void OnMemberJoined(string userId, int actorNumber) { }
        public void OnMemberLeft(string userId, int actorNumber, bool inactive) { }
        public string? OnCall(string userId, int actorNumber, string name, object?[] args) => "the table's referee stopped";
        public string? OnPropertiesChange(string userId, int actorNumber, PropertyTable changes) => "the table's referee stopped";
        public void AfterRelay() { }
        /// <summary>
        /// No due time, so RearmTimer does not wake the room on its behalf.
        /// </summary>
        public DateTimeOffset? DueAt => null;
        public void OnTimer(DateTimeOffset now) { }
    }

    // After the others heard of the member, so what the referee publishes for it never names a stranger.
    void TellRefereeJoined(ServerMember member)
    {
        // Enter may have turned the member inactive at once because its connection had closed;
        // such a member is not announced.
        if (m_referee is { } referee && !member.IsInactive)
        {
            RunReferee(() => { referee.OnMemberJoined(member.UserId, member.ActorNumber); return null; });
            // The referee may have set a new due time while handling the join.
            RearmTimer();
        }
    }

    /// <summary>
    /// Neither Rpc nor SetRoomProperties rearms after the referee has run, so a due time moved
    /// there needs this call to reach the timer.
    /// </summary>
    internal void RearmFromReferee()
    {
        lock (m_gate)
        {
            if (!Removed)
                RearmTimer();
        }
    }

    /// <summary>The server's own change of the room's options (a referee closing its full table); false when refused.</summary>
    internal bool SetOptionsAsServer(PropertyTable options)
    {
        lock (m_gate)
        {
            if (Removed)
                return false;
            // Follows the rules for an existing room: owned prefixes and the master seat are
            // refused even to the server.
            if (ApplyOptions(options, creating: false) is { } error)
            {
                Log.LogWarning("room {Room}: the server's own option change refused: {Why}", Name, error);
                return false;
            }
            Broadcast(ServerFrames.RoomOptionsChanged(OptionsTable()));
            RearmTimer();
            Publish();
            return true;
        }
    }

    /// <summary>The server loads the room's scene: every member follows, later joiners too.</summary>
    internal void LoadLevelAsServer(string scene)
    {
        lock (m_gate)
        {
            if (Removed)
                return;
            // Stored as well as sent, because Enter passes it to those who join later.
            m_scene = scene;
            Broadcast(ServerFrames.LoadLevel(scene));
        }
    }

    internal object? PropertyAsServer(string key)
    {
        // Gives the stored value, owned keys included, without the hiding that ViewFor does for
        // members.
        lock (m_gate)
            return m_properties[key];
    }

    internal object? MemberPropertyAsServer(int actor, string key)
    {
        // Finds inactive members too; null when there is no such member.
        lock (m_gate)
            return Find(actor)?.Properties[key];
    }

    internal int MaxPlayersAsServer()
    {
        lock (m_gate)
            return m_maxPlayers;
    }

    internal string[] ExpectedUsersAsServer()
    {
        // A copy, so the caller can go through it after the lock is released while the list
        // changes.
        lock (m_gate)
            return m_expectedUsers.ToArray();
    }

    internal void CloseConnectionAsServer(int actor)
    {
        lock (m_gate)
        {
            // An inactive member has no connection to close, so nothing happens and its seat
            // stays.
            if (Removed || Find(actor) is not { IsInactive: false, Session: { } session })
                return;
            Log.LogInformation("room {Room}: the referee closes the connection of actor {Actor}", Name, actor);
            m_server.Drop(session, DisconnectCause.ClosedByMaster, "the table closed your connection");
        }
    }

    /// <summary>The server's own remote call to one member only (a card only that seat may see); false when it is not there.</summary>
    internal bool RpcToAsServer(int actor, string name, object?[] args)
    {
        // Goes straight to one session and is not kept, so a member who rejoins does not get it
        // again from the buffer.
        lock (m_gate)
        {
            if (Removed || Find(actor) is not { IsInactive: false, Session: { } session })
                return false;
            try
            {
                session.Send(ServerFrames.Rpc(0, name, RpcTarget.All, args));
                return true;
            }
            catch (WireFormatException e)
            {
                Log.LogWarning("room {Room}: the server's own call {Call} refused: {Why}", Name, name, e.Message);
                return false;
            }
        }
    }

    internal string? NickNameAsServer(int actor)
    {
        lock (m_gate)
            return Find(actor)?.NickName;
    }

    /// <summary>
    /// Just sets a flag, without the lock, so it has meaning only during OnCall, which runs inside
    /// Rpc under the lock. Rpc clears the flag before each judgement.
    /// </summary>
    internal void WithholdCallAsServer() => m_callWithheld = true;

    internal bool OwnsAsServer(string key)
    {
        lock (m_gate)
            return IsOwned(key);
    }

    void CloseConnection(ServerMember sender, WireReader r)
    {
        var actor = r.ReadInt();
        r.ExpectEnd();
        if (sender.ActorNumber != m_masterActor)
        {
            Log.LogInformation("{User} (actor {Actor}) may not close connections: not the master client", sender.UserId, sender.ActorNumber);
            m_server.Fail(sender.Session!, Operation.CloseConnection, ErrorCode.NotAllowed, "only the master client closes a member's connection");
            return;
        }
        var target = Find(actor);
        // An unknown actor, an inactive one and the master itself all get the same answer; the
        // master cannot close its own connection this way.
        if (target is not { IsInactive: false, Session: { } session } || target == sender)
        {
            m_server.Fail(sender.Session!, Operation.CloseConnection, ErrorCode.TargetNotFound, $"no other active member {actor}");
            return;
        }
        Log.LogInformation("master {User} closes the connection of actor {Actor} in room {Room}", sender.UserId, actor, Name);
        m_server.Drop(session, DisconnectCause.ClosedByMaster, "the master client closed your connection");
    }

    void LoadLevel(ServerMember sender, WireReader r)
    {
        var scene = r.ReadRequiredString();
        r.ExpectEnd();
        // With the server as master no member passes this test, and scenes then come from
        // LoadLevelAsServer.
        if (sender.ActorNumber != m_masterActor)
        {
            m_server.Fail(sender.Session!, Operation.LoadLevel, ErrorCode.NotAllowed, "only the master client loads the room's scene");
            return;
        }
        if (scene.Length == 0 || scene.Length > Options.MaxNameLength)
        {
            m_server.Fail(sender.Session!, Operation.LoadLevel, ErrorCode.BadRequest, "bad scene name");
            return;
        }
        // Remembered before it is sent, for Enter to give to later joiners. The sender is left out
        // of the broadcast.
        m_scene = scene;
        Broadcast(ServerFrames.LoadLevel(scene), except: sender);
    }

    void SetNickName(ServerMember sender, WireReader r)
    {
        var name = r.ReadRequiredString();
        r.ExpectEnd();
        // Only the upper bound is checked: with the default of 128 a name of 129 characters is
        // refused, and an empty one is accepted.
        if (name.Length > Options.MaxNameLength)
        {
            m_server.Fail(sender.Session!, Operation.SetNickName, ErrorCode.BadRequest, "name too long");
            return;
        }
        // Both copies change together; the member's is the one written into snapshots and
        // MemberJoined.
        sender.Session!.NickName = name;
        sender.NickName = name;
        Broadcast(ServerFrames.MemberRenamed(sender.ActorNumber, name), except: sender);
    }

    // ----- helpers -----

    ServerMember? Find(int actor) => m_members.Find(m => m.ActorNumber == actor);

    // A loop, not Find with a lambda: this runs for every command, and the lambda's closure is an allocation.
    ServerMember? MemberOf(ServerSession session)
    {
        foreach (var m in m_members)
            if (m.Session == session)
                return m;
        return null;
    }

    /// <summary>
    /// True when at least one changed key is listed for the lobby.
    /// </summary>
    bool TouchesLobbyListing(PropertyTable changes)
    {
        var keys = changes.Keys;
        for (var i = 0; i < keys.Count; i++)
            if (Array.IndexOf(m_lobbyProperties, keys[i]) >= 0)
                return true;
        return false;
    }

    /// <summary>Takes over the caller's reference and hands one to each receiving member.</summary>
    void Broadcast(SharedFrame frame, ServerMember? except = null)
    {
        // The reference is added before Send, which takes it over. With three receivers the count
        // rises by three, and the final Release gives back the caller's own; with none it is given
        // back at once.
        foreach (var m in m_members)
        {
            if (m != except && !m.IsInactive && m.Session is { } s)
            {
                frame.AddReference();
                s.Send(frame);
            }
        }
        frame.Release();
    }

    void Broadcast(byte[] frame, ServerMember? except = null)
    {
        // All receivers share this array, and m_buffered may hold it too, so it must not be
        // altered after the call.
        foreach (var m in m_members)
            if (m != except && !m.IsInactive && m.Session is { } s)
                s.Send(frame);
    }

    /// <summary>
    /// Offers the room's current entry to the server; called after changes to its members, options
    /// or listed properties.
    /// </summary>
    void Publish()
    {
        // A removed room must not put itself back into the list.
        if (Removed)
            return;
        // An owned key is left out even when it is listed for the lobby, and a listed key without
        // a value is skipped.
        var props = new PropertyTable();
        foreach (var key in m_lobbyProperties)
            if (!IsOwned(key) && m_properties.TryGetValue(key, out var v))
                props[key] = v;
        // Inactive members count as players here, since they hold seats. An invisible room is
        // published too, with the flag after m_isOpen set.
        m_server.PublishEntry(new RoomListEntry(Name, m_members.Count, m_maxPlayers, m_isOpen, !m_isVisible, props, CreatedOrder));
    }

    /// <summary>For tests: the member count, inactive members included.</summary>
    internal int MemberCount
    {
        get { lock (m_gate) return m_members.Count; }
    }
}
