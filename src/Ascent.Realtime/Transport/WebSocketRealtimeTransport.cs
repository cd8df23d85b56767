using System.Net.WebSockets;

namespace Ascent.Realtime.Transport;

/// <summary>
/// The network transport over a plain WebSocket to the server's socket endpoint: one binary message per
/// frame, without SignalR's hub protocol around it. The token travels in the Authorization header, as on
/// the hub; the server's answers, refusals and limits are the same.
/// </summary>
public sealed class WebSocketRealtimeTransport(Uri serverAddress) : IRealtimeTransport
{
    public const string SocketPath = "/realtime-socket";

    public async Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // The hub client's keep-alive: a ping every 15 s, and a server silent for 30 s more is gone.
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        var address = new UriBuilder(new Uri(serverAddress, SocketPath))
        {
            Scheme = serverAddress.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
        }.Uri;
        try
        {
            await socket.ConnectAsync(address, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new WebSocketConnection(socket, onFrame, onClosed);
    }
}
