/*
 * Joins client and server by direct calls: a frame sent at one end runs the other end's handler on
 * the sender's thread before Send returns.
 */
using Ascent.Realtime.Server;

namespace Ascent.Realtime.Transport;

/// <summary>Both ends of one in-process connection.</summary>
internal sealed class InProcessLink(InProcessRealtimeServer owner, Action<byte[]> onFrame, Action onClosed) : IClientLink, IRealtimeConnection
{
    int m_closed;

    public ServerSession? Session { get; set; }

    bool IsClosed => Volatile.Read(ref m_closed) != 0;

    // Server to client.
    void IClientLink.Send(byte[] frame)
    {
        if (!IsClosed)
            onFrame(frame);
    }

    void IClientLink.Close() => End();

    // Client to server.
    void IRealtimeConnection.Send(byte[] frame)
    {
        if (!IsClosed && Session is { } s)
            owner.Server.Receive(s, frame);
    }

    void IRealtimeConnection.Close() => Lose();

    public void Lose()
    {
        // Null until Connect returns, as the link is listed before that.
        if (Session is { } s)
            owner.Server.ConnectionLost(s);
        End();
    }

    void End()
    {
        // Close and Lose both lead here; only the first caller passes, so onClosed runs once.
        if (Interlocked.Exchange(ref m_closed, 1) != 0)
            return;
        owner.Forget(this);
        onClosed();
    }
}
