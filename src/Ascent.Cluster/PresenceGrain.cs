namespace Ascent.Cluster;

/// <summary>
/// See <see cref="IPresenceGrain"/>. Connections are counted by id, so that a connection's end heard
/// after the same user's new connection on another node does not make the user look offline. A node
/// that dies says nothing of its connections: they are swept when the membership declares it dead,
/// checked whenever the presence is read, which is the only time it matters.
/// </summary>
public sealed class PresenceGrain(IClusterMembershipService membership) : Grain, IPresenceGrain
{
    readonly Dictionary<string, (string Room, long Order, SiloAddress Node)> m_connections = new(StringComparer.Ordinal);
    long m_order;

    public Task Set(string connectionId, bool online, string? roomName, SiloAddress node)
    {
        if (online)
            m_connections[connectionId] = (roomName ?? "", ++m_order, node);
        else
            m_connections.Remove(connectionId);
        if (m_connections.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<Presence> Get()
    {
        var members = membership.CurrentSnapshot;
        foreach (var (id, connection) in m_connections.ToArray())
            if (members.GetSiloStatus(connection.Node) == SiloStatus.Dead)
                m_connections.Remove(id);
        if (m_connections.Count == 0)
            return Task.FromResult(new Presence(false, ""));
        var latest = m_connections.Values.MaxBy(c => c.Order);
        return Task.FromResult(new Presence(true, latest.Room));
    }
}
