namespace Ascent.Realtime.Transport;

/// <summary>Opens client connections to a room server: in-process or over the network.</summary>
public interface IRealtimeTransport
{
    /// <summary>
    /// Connects with a session token. <paramref name="onFrame"/> gets every server frame in order and
    /// <paramref name="onClosed"/> is called once when the connection ends; both may run on any thread.
    /// Throws when no connection can be made.
    /// </summary>
    Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default);
}
