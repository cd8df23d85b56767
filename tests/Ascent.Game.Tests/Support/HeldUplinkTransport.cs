using Ascent.Realtime.Transport;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// One player's way to the in-process server whose client-to-server frames can be held back and let
/// through one at a time, as a slow uplink would deliver them: what others do meanwhile reaches the
/// server first. Frames keep their order.
/// </summary>
public sealed class HeldUplinkTransport(InProcessRealtimeServer server) : IRealtimeTransport
{
    readonly Queue<(IRealtimeConnection To, byte[] Frame)> m_held = new();
    bool m_holding;

    public int HeldFrames
    {
        get
        {
            lock (m_held)
                return m_held.Count;
        }
    }

    public async Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default) =>
        new Uplink(this, await server.ConnectAsync(token, onFrame, onClosed, cancellationToken));

    /// <summary>From now on frames wait until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (m_held)
            m_holding = true;
    }

    /// <summary>Lets the first <paramref name="count"/> held frames through (all when null); with all released, frames flow again.</summary>
    public void Release(int? count = null)
    {
        var due = new List<(IRealtimeConnection To, byte[] Frame)>();
        lock (m_held)
        {
            while (m_held.Count > 0 && (count is null || due.Count < count))
                due.Add(m_held.Dequeue());
            if (count is null)
                m_holding = false;
        }
        foreach (var (to, frame) in due)
            to.Send(frame);
    }

    sealed class Uplink(HeldUplinkTransport owner, IRealtimeConnection inner) : IRealtimeConnection
    {
        public void Send(byte[] frame)
        {
            lock (owner.m_held)
            {
                if (owner.m_holding)
                {
                    owner.m_held.Enqueue((inner, frame));
                    return;
                }
            }
            inner.Send(frame);
        }

        public void Close() => inner.Close();
    }
}
