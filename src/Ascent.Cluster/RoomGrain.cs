using Ascent.Realtime.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using ErrorCode = Ascent.Realtime.Protocol.ErrorCode;

namespace Ascent.Cluster;

/// <summary>
/// A room of the cluster: a <see cref="HostedRoom"/> in a grain. Orleans runs one call of a grain at a
/// time, which keeps the room's one-command-at-a-time rule across nodes. It stays active while the room
/// exists (its members' time-outs run inside it) and goes when the room is removed. Rooms are placed
/// at random, so that they spread over the nodes rather than gather beside the lobby that makes them.
/// A room never goes while one of its calls waits on a presence grain: a call that reaches a room on
/// its way out waits until the room's running calls end, and the presence grain may be asking this
/// room while this room's call waits on it, a cycle that only the response time-out would break.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.RandomPlacement]
public sealed class RoomGrain(IOptions<RoomServerOptions> options, TimeProvider time, IClusterMembershipService membership, ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    static readonly TimeSpan RepeatListing = TimeSpan.FromSeconds(20);
    static readonly TimeSpan CheckFrontEnds = TimeSpan.FromSeconds(2);

    // The node holding each member's connection. A node that dies cannot say its connections are gone:
    // the room finds out from the cluster's membership and lets those members go inactive.
    readonly Dictionary<string, SiloAddress> m_frontEnds = new(StringComparer.Ordinal);
    IGrainTimer? m_checkFrontEnds;
    // The nodes known dead when the members were last told to their presence grains.
    readonly HashSet<SiloAddress> m_deadNodes = new();
    MembershipVersion m_deadNodesVersion = MembershipVersion.MinValue;

    HostedRoom? m_room;
    readonly object m_listingGate = new();
    ListedRoom? m_listing;
    long m_version;
    IGrainTimer? m_repeat;

    // Calls of this room waiting on a presence grain now, and the users whose entry is among them:
    // those are counted against their limit already and may become members in a moment.
    int m_awaiting;
    readonly Dictionary<string, int> m_entering = new(StringComparer.Ordinal);

    public async Task<RoomAnswer> Enter(string userId, string nickName, byte[] frame, bool create, long createdOrder, IRoomMemberObserver member, SiloAddress frontEnd)
    {
        m_awaiting++;
        m_entering[userId] = m_entering.GetValueOrDefault(userId) + 1;
        try
        {
            return await EnterCounted(userId, nickName, frame, create, createdOrder, member, frontEnd);
        }
        finally
        {
            if (--m_entering[userId] == 0)
                m_entering.Remove(userId);
            m_awaiting--;
            LeaveWhenGone();
        }
    }

    async Task<RoomAnswer> EnterCounted(string userId, string nickName, byte[] frame, bool create, long createdOrder, IRoomMemberObserver member, SiloAddress frontEnd)
    {
        var name = this.GetPrimaryKeyString();
        // A user's rooms are counted across the cluster by its presence grain, asked before the room changes.
        var presence = GrainFactory.GetGrain<IPresenceGrain>(userId);
        var admission = await presence.AddRoom(name, options.Value.MaxRoomsPerUser);
        if (m_room is null || m_room.Removed)
        {
            if (!create)
            {
                if (admission == RoomAdmission.Added)
                    await presence.RemoveRoom(name);
                return RoomAnswer.From(RoomReply.Failed(ErrorCode.RoomNotFound, "the room does not exist", name), null);
            }
            m_room = new HostedRoom(name, createdOrder, options.Value, time, log, Publish);
            var grains = GrainFactory;
            m_room.MembershipEnded = user => grains.GetGrain<IPresenceGrain>(user).RemoveRoom(name).Ignore();
            m_repeat ??= this.RegisterGrainTimer(_ => RepeatPublish(), new GrainTimerCreationOptions(RepeatListing, RepeatListing) { Interleave = true });
            m_checkFrontEnds ??= this.RegisterGrainTimer(_ => CheckNodes(), new GrainTimerCreationOptions(CheckFrontEnds, CheckFrontEnds) { Interleave = true });
            NewlyDeadNodes();
        }
        // A rejoin through another node after the member's node died finds the member inactive; one
        // while that node still holds its older connection closes that, as one node does with its own.
        await LoseDeadFrontEnds();
        if (m_frontEnds.TryGetValue(userId, out var older) && !older.Equals(frontEnd))
        {
            m_frontEnds.Remove(userId);
            m_room.Replaced(userId);
        }
        RoomReply reply;
        m_room.Admit = _ => admission != RoomAdmission.Refused;
        try
        {
            reply = m_room.Enter(userId, nickName, frame, new MemberLink(member), create);
        }
        finally
        {
            m_room.Admit = null;
        }
        if (admission == RoomAdmission.Added && !m_room.IsMember(userId))
            await presence.RemoveRoom(name);
        if (reply.InRoom)
            m_frontEnds[userId] = frontEnd;
        return Answer(reply);
    }

    public Task<bool> IsMember(string userId)
    {
        var member = m_entering.ContainsKey(userId) || (m_room is { Removed: false } room && room.IsMember(userId));
        LeaveWhenGone();
        return Task.FromResult(member);
    }

    public Task<RoomAnswer> Command(string userId, byte[] frame)
    {
        if (m_room is null)
        {
            LeaveWhenGone();
            return Task.FromResult(RoomAnswer.From(RoomReply.Failed(ErrorCode.InvalidState, "the room is gone", this.GetPrimaryKeyString()), null));
        }
        return Task.FromResult(Answer(m_room.Command(userId, frame)));
    }

    public Task ConnectionLost(string userId, SiloAddress frontEnd)
    {
        // A node whose connection was replaced through another node reports its loss after the
        // takeover: the member plays on through the newer connection.
        if (m_frontEnds.TryGetValue(userId, out var current) && !current.Equals(frontEnd))
            return Task.CompletedTask;
        m_frontEnds.Remove(userId);
        m_room?.ConnectionLost(userId);
        AfterCall();
        return Task.CompletedTask;
    }

    public Task<bool> HasActiveMember(string userId)
    {
        var has = m_room is { Removed: false } room && room.HasActiveMember(userId);
        LeaveWhenGone();
        return Task.FromResult(has);
    }

    public Task<string> Where() => Task.FromResult(this.GetGrainId() + "@" + this.RuntimeIdentity);

    async Task CheckNodes()
    {
        await LoseDeadFrontEnds();
        await RestorePresence();
    }

    /// <summary>
    /// A presence grain that lived on a node that died starts again empty: its count of the user's rooms
    /// would let the user past the limit. Each room tells its members' presence grains again after any
    /// node's death; a failed round (the dead node's grains not yet placed anew) is tried on the next check.
    /// </summary>
    async Task RestorePresence()
    {
        if (m_room is null || m_room.Removed)
            return;
        var dead = NewlyDeadNodes();
        if (dead.Count == 0)
            return;
        var name = m_room.Name;
        m_awaiting++;
        try
        {
            await Task.WhenAll(m_room.Memberships().Select(user => GrainFactory.GetGrain<IPresenceGrain>(user).RestoreRoom(name)));
        }
        catch (Exception e)
        {
            log.LogWarning(e, "room {Room} could not tell its members' presence again after a node left", name);
            m_deadNodes.ExceptWith(dead);
            m_deadNodesVersion = MembershipVersion.MinValue;
        }
        finally
        {
            m_awaiting--;
            LeaveWhenGone();
        }
    }

    List<SiloAddress> NewlyDeadNodes()
    {
        var snapshot = membership.CurrentSnapshot;
        if (snapshot.Version == m_deadNodesVersion)
            return [];
        m_deadNodesVersion = snapshot.Version;
        return snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && m_deadNodes.Add(m.SiloAddress)).Select(m => m.SiloAddress).ToList();
    }

    Task LoseDeadFrontEnds()
    {
        if (m_room is null || m_frontEnds.Count == 0)
            return Task.CompletedTask;
        var snapshot = membership.CurrentSnapshot;
        foreach (var (user, node) in m_frontEnds.ToList())
        {
            if (!m_room.HasActiveMember(user))
            {
                m_frontEnds.Remove(user);
                continue;
            }
            if (snapshot.GetSiloStatus(node) != SiloStatus.Dead)
                continue;
            log.LogInformation("{User} in room {Room} was connected through {Node}, which left the cluster", user, m_room.Name, node);
            m_frontEnds.Remove(user);
            m_room.ConnectionLost(user);
        }
        AfterCall();
        return Task.CompletedTask;
    }

    RoomAnswer Answer(RoomReply reply)
    {
        ListedRoom? listing;
        lock (m_listingGate)
            listing = m_listing;
        AfterCall();
        return RoomAnswer.From(reply, listing);
    }

    void AfterCall() => LeaveWhenGone();

    /// <summary>Goes once it holds no room (never made, or removed), unless a call still waits on another grain: that call's end looks again.</summary>
    void LeaveWhenGone()
    {
        if (m_awaiting == 0 && m_room is null or { Removed: true })
            DeactivateOnIdle();
    }

    // Called by the room inside a call, or from its own timer when a time-out runs out.
    void Publish(RoomListEntry entry)
    {
        ListedRoom listing;
        lock (m_listingGate)
            m_listing = listing = ListedRoom.From(entry, ++m_version);
        GrainFactory.GetGrain<ILobbyGrain>(0).Listed(listing).Ignore();
        if (entry.Removed && m_room is { Removed: true })
            log.LogDebug("room {Room} removed", entry.Name);
    }

    Task RepeatPublish()
    {
        ListedRoom? listing;
        lock (m_listingGate)
            listing = m_listing;
        if (m_room is { Removed: true })
            LeaveWhenGone();
        else if (listing is not null)
            GrainFactory.GetGrain<ILobbyGrain>(0).Listed(listing).Ignore();
        return Task.CompletedTask;
    }

    /// <summary>The room's end of a member's link: numbers each frame for the node that puts them back in order.</summary>
    sealed class MemberLink(IRoomMemberObserver member) : IClientLink
    {
        long m_sequence;

        public void Send(byte[] frame) => member.Frame(Interlocked.Increment(ref m_sequence), frame).Ignore();

        public void Close() => member.Close(Interlocked.Increment(ref m_sequence)).Ignore();
    }
}
