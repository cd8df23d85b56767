using System.Collections.Concurrent;
using Ascent.Realtime.Server;

namespace Ascent.Cluster;

/// <summary>
/// The front end's door to the cluster's rooms: the room server of this node forwards each room frame
/// here and it calls the room's grain, wherever that lives. It keeps each member's observer alive
/// while the member is in its room (Orleans holds observers only weakly).
/// </summary>
public sealed class OrleansRoomCluster(IGrainFactory grains, ILocalSiloDetails silo) : IRoomCluster
{
    static readonly TimeSpan LastFramesWait = TimeSpan.FromSeconds(10);

    readonly ConcurrentDictionary<(string User, string Room), (MemberObserver Observer, IRoomMemberObserver Reference)> m_members = new();
    // This node's connections and the room each is in, as last told to the presence grains.
    readonly ConcurrentDictionary<string, (string User, string? Room)> m_connections = new(StringComparer.Ordinal);

    public async Task<RoomReply> Enter(string userId, string nickName, string? roomName, byte[] frame, IClientLink link)
    {
        var observer = new MemberObserver(link);
        var reference = grains.CreateObjectReference<IRoomMemberObserver>(observer);
        RoomAnswer answer;
        try
        {
            answer = roomName is null
                ? await grains.GetGrain<ILobbyGrain>(0).Match(userId, nickName, frame, reference, silo.SiloAddress)
                : await grains.GetGrain<IRoomGrain>(roomName).Enter(userId, nickName, frame, create: false, 0, reference, silo.SiloAddress);
        }
        catch
        {
            grains.DeleteObjectReference<IRoomMemberObserver>(reference);
            throw;
        }
        var reply = answer.ToReply();
        if (reply.InRoom)
        {
            if (m_members.TryGetValue((userId, reply.RoomName), out var older))
                Release(older.Reference);
            m_members[(userId, reply.RoomName)] = (observer, reference);
        }
        else
        {
            grains.DeleteObjectReference<IRoomMemberObserver>(reference);
        }
        return reply;
    }

    public async Task<RoomReply> Command(string roomName, string userId, byte[] frame)
    {
        var reply = (await grains.GetGrain<IRoomGrain>(roomName).Command(userId, frame)).ToReply();
        if (!reply.InRoom)
            Forget(userId, roomName);
        return reply;
    }

    public async Task ConnectionLost(string roomName, string userId)
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(roomName).ConnectionLost(userId, silo.SiloAddress);
        }
        finally
        {
            Forget(userId, roomName);
        }
    }

    void Forget(string userId, string roomName)
    {
        // The room's last frames to the member (a leave's answer) travel apart from the reply and may
        // come after it: the observer stays a while for them.
        if (m_members.TryRemove((userId, roomName), out var member))
            Release(member.Reference);
    }

    void Release(IRoomMemberObserver reference) =>
        _ = Task.Delay(LastFramesWait).ContinueWith(_ => grains.DeleteObjectReference<IRoomMemberObserver>(reference), TaskScheduler.Default);

    public async Task<IReadOnlyList<(bool Online, string RoomName)>> FindUsers(IReadOnlyList<string> userIds)
    {
        var found = await Task.WhenAll(userIds.Select(id => grains.GetGrain<IPresenceGrain>(id).Get()));
        return found.Select(p => (p.Online, p.RoomName)).ToList();
    }

    public Task SetPresence(string userId, string connectionId, bool online, string? roomName)
    {
        if (online)
            m_connections[connectionId] = (userId, roomName);
        else
            m_connections.TryRemove(connectionId, out _);
        return grains.GetGrain<IPresenceGrain>(userId).Set(connectionId, online, roomName, silo.SiloAddress);
    }

    /// <summary>
    /// Tells every connection here to its user's presence grain again, for the grains that lived on a
    /// node that died and start empty. A connection that ended meanwhile is told ended once more, in
    /// case its end reached the grain before this did.
    /// </summary>
    public async Task RestorePresence()
    {
        await Task.WhenAll(m_connections.ToArray().Select(async c =>
        {
            var (connectionId, (user, room)) = c;
            var presence = grains.GetGrain<IPresenceGrain>(user);
            await presence.RestoreConnection(connectionId, room, silo.SiloAddress);
            if (!m_connections.ContainsKey(connectionId))
                await presence.Set(connectionId, false, null, silo.SiloAddress);
        }));
    }

    /// <summary>
    /// Asks each room a member here is in whether it still knows the member; the links of those it
    /// does not (their room was lost with its node) come back.
    /// </summary>
    public async Task<List<IClientLink>> FindLostMembers()
    {
        var lost = new List<IClientLink>();
        foreach (var ((user, room), member) in m_members.ToArray())
        {
            if (await grains.GetGrain<IRoomGrain>(room).HasActiveMember(user))
                continue;
            if (m_members.TryRemove(new KeyValuePair<(string, string), (MemberObserver, IRoomMemberObserver)>((user, room), member)))
            {
                Release(member.Reference);
                lost.Add(member.Observer.Link);
            }
        }
        return lost;
    }

    /// <summary>Members in rooms through this node (tests and diagnostics).</summary>
    public int MemberCount => m_members.Count;
}
