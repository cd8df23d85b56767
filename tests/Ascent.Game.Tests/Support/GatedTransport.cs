using Ascent.Realtime.Transport;

namespace Ascent.Game.Tests.Support;

/// <summary>One player's way to the in-process server, which can be cut: while offline every connection attempt fails as unreachable.</summary>
public sealed class GatedTransport(InProcessRealtimeServer server, string userId) : IRealtimeTransport
{
    /// <summary>The player's frames to the server, which a test may hold back to let others' frames reach it first.</summary>
    public HeldUplinkTransport Uplink { get; } = new(server);

    public bool Offline { get; private set; }

    public int RefusedAttempts { get; private set; }

    public Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default)
    {
        if (Offline)
        {
            RefusedAttempts++;
            return Task.FromException<IRealtimeConnection>(new IOException("network down for " + userId));
        }
        return Uplink.ConnectAsync(token, frame =>
        {
            FrameReceived?.Invoke(frame);
            onFrame(frame);
        }, onClosed, cancellationToken);
    }

    /// <summary>Every frame the server sends the player, as it arrives (before the client reads it).</summary>
    public event Action<byte[]>? FrameReceived;

    /// <summary>The player's connection is lost without a word and cannot come back until <see cref="GoOnline"/>.</summary>
    public void GoOffline()
    {
        Offline = true;
        server.DropConnections(userId);
    }

    public void GoOnline() => Offline = false;
}
