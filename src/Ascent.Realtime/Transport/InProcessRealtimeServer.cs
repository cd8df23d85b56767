using Ascent.Realtime.Server;

namespace Ascent.Realtime.Transport;

/// <summary>
/// A room server in this process and the transport to it: the desktop's embedded default and the
/// headless tests. Frames are handed over synchronously; clients still receive them by posting to
/// their own context, so a test decides when each client sees them. The server can be stopped
/// and started again, and single connections dropped, to play network failures.
/// </summary>
public sealed class InProcessRealtimeServer : IRealtimeTransport
{
    readonly object m_gate = new();
    readonly List<InProcessLink> m_links = new();
    volatile bool m_down;

    public InProcessRealtimeServer(RoomServer server) => Server = server;

    public RoomServer Server { get; }

    public bool IsDown => m_down;

    public Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default)
    {
        if (m_down)
            return Task.FromException<IRealtimeConnection>(new IOException("the in-process realtime server is stopped"));
        var link = new InProcessLink(this, onFrame, onClosed);
        lock (m_gate)
            m_links.Add(link);
        link.Session = Server.Connect(token, link);
        return Task.FromResult<IRealtimeConnection>(link);
    }

    /// <summary>Every connection is lost and new ones fail until <see cref="Start"/>.</summary>
    public void Stop()
    {
        m_down = true;
        foreach (var link in Snapshot())
            link.Lose();
    }

    public void Start() => m_down = false;

    /// <summary>The connections of this user are lost without a word, as on a network failure.</summary>
    public void DropConnections(string userId)
    {
        foreach (var link in Snapshot().Where(l => l.Session?.UserId == userId))
            link.Lose();
    }

    List<InProcessLink> Snapshot()
    {
        lock (m_gate)
            return m_links.ToList();
    }

    internal void Forget(InProcessLink link)
    {
        lock (m_gate)
            m_links.Remove(link);
    }
}
