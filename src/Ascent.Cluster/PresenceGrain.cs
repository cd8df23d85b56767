namespace Ascent.Cluster;

/// <summary>
/// See <see cref="IPresenceGrain"/>. Connections are counted by id, so that a connection's end heard
/// after the same user's new connection on another node does not make the user look offline. A node
/// that dies says nothing of its connections: they are swept when the membership declares it dead,
/// checked whenever the presence is read, which is the only time it matters. Its state lives only in
/// memory, so the collector must never take it while it counts something: it is exempt from collection
/// and goes itself once it holds neither a connection nor a room. When its own node dies, the state is
/// told again by those who hold it anyway: the front ends their connections, the rooms their members.
/// It is placed on the node whose front end first calls it (the user's connection), which keeps the
/// calls of a user with one connection on one node.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.PreferLocalPlacement]
public sealed class PresenceGrain(IClusterMembershipService membership) : Grain, IPresenceGrain
{
    readonly Dictionary<string, (string Room, long Order, SiloAddress Node)> m_connections = new(StringComparer.Ordinal);
    // The rooms the user is a member of, active or not, for the limit of rooms a user may hold.
    readonly HashSet<string> m_rooms = new(StringComparer.Ordinal);
    long m_order;

    public Task Set(string connectionId, bool online, string? roomName, SiloAddress node)
    {
        if (online)
            m_connections[connectionId] = (roomName ?? "", ++m_order, node);
        else
            m_connections.Remove(connectionId);
        DeactivateWhenUnused();
        return Task.CompletedTask;
    }

    public async Task<RoomAdmission> AddRoom(string roomName, int limit)
    {
        if (m_rooms.Contains(roomName))
            return RoomAdmission.Already;
        if (m_rooms.Count >= limit)
        {
            // A room lost with its node never says its members left: ask the others whether they still hold the user.
            var user = this.GetPrimaryKeyString();
            foreach (var room in m_rooms.ToList())
                if (!await GrainFactory.GetGrain<IRoomGrain>(room).IsMember(user))
                    m_rooms.Remove(room);
            if (m_rooms.Count >= limit)
            {
                DeactivateWhenUnused();
                return RoomAdmission.Refused;
            }
        }
        m_rooms.Add(roomName);
        return RoomAdmission.Added;
    }

    public Task RemoveRoom(string roomName)
    {
        m_rooms.Remove(roomName);
        DeactivateWhenUnused();
        return Task.CompletedTask;
    }

    public Task RestoreConnection(string connectionId, string? roomName, SiloAddress node)
    {
        if (!m_connections.ContainsKey(connectionId))
            m_connections[connectionId] = (roomName ?? "", ++m_order, node);
        return Task.CompletedTask;
    }

    public Task RestoreRoom(string roomName)
    {
        m_rooms.Add(roomName);
        return Task.CompletedTask;
    }

    public Task<int> RoomCount()
    {
        var count = m_rooms.Count;
        DeactivateWhenUnused();
        return Task.FromResult(count);
    }

    void DeactivateWhenUnused()
    {
        if (m_connections.Count == 0 && m_rooms.Count == 0)
            DeactivateOnIdle();
    }

    public Task<Presence> Get()
    {
        var members = membership.CurrentSnapshot;
        foreach (var (id, connection) in m_connections.ToArray())
            if (members.GetSiloStatus(connection.Node) == SiloStatus.Dead)
                m_connections.Remove(id);
        if (m_connections.Count == 0)
        {
            // A look-up of a user with nothing counted must not leave an activation behind.
            DeactivateWhenUnused();
            return Task.FromResult(new Presence(false, ""));
        }
        var latest = m_connections.Values.MaxBy(c => c.Order);
        return Task.FromResult(new Presence(true, latest.Room));
    }
}
