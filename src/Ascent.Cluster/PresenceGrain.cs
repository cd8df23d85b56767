namespace Ascent.Cluster;

/// <summary>
/// See <see cref="IPresenceGrain"/>. Connections are counted by id, so that a connection's end heard
/// after the same user's new connection on another node does not make the user look offline.
/// </summary>
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    readonly Dictionary<string, (string Room, long Order)> m_connections = new(StringComparer.Ordinal);
    long m_order;

    public Task Set(string connectionId, bool online, string? roomName)
    {
        if (online)
            m_connections[connectionId] = (roomName ?? "", ++m_order);
        else
            m_connections.Remove(connectionId);
        if (m_connections.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<Presence> Get()
    {
        if (m_connections.Count == 0)
            return Task.FromResult(new Presence(false, ""));
        var latest = m_connections.Values.MaxBy(c => c.Order);
        return Task.FromResult(new Presence(true, latest.Room));
    }
}
