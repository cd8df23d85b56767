using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Realtime.Transport;

/// <summary>
/// The network transport: a SignalR connection to the server's realtime hub. The token travels in
/// the Authorization header. Reconnecting is the client's business (with its growing delay), so
/// SignalR's own automatic reconnect stays off.
/// </summary>
public sealed class SignalRRealtimeTransport(Uri serverAddress) : IRealtimeTransport
{
    public const string HubPath = "/realtime";
    public const string ServerMethod = "Frame";
    public const string ClientMethod = "frame";

    public async Task<IRealtimeConnection> ConnectAsync(string token, Action<byte[]> onFrame, Action onClosed, CancellationToken cancellationToken = default)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(serverAddress, HubPath), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.Headers["Authorization"] = "Bearer " + token;
            })
            .AddMessagePackProtocol()
            .Build();
        hub.On<byte[]>(ClientMethod, onFrame);
        var closed = 0;
        void ClosedOnce()
        {
            if (Interlocked.Exchange(ref closed, 1) == 0)
                onClosed();
        }
        var connection = new SignalRConnection(hub, ClosedOnce);
        hub.Closed += _ =>
        {
            connection.Close();
            ClosedOnce();
            return Task.CompletedTask;
        };
        try
        {
            await hub.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A failed start is reported by the exception alone.
            Interlocked.Exchange(ref closed, 1);
            connection.Close();
            throw;
        }
        return connection;
    }
}
