using Ascent.Realtime.Server;

namespace Ascent.Server.Realtime;

/// <summary>
/// The room service on a plain WebSocket, beside the hub: the same frames, one binary message each, without
/// SignalR's invocation around every one (which cost a hub call and its arrays per frame). The same token
/// check (the Authorization header), the same bounds on unread bytes and frame size, the same refusals.
/// </summary>
public static class RealtimeSocketEndpoint
{
    public const string Path = "/realtime-socket";

    public static async Task HandleAsync(HttpContext context, RoomServer server, ILogger log)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("a WebSocket request is expected here");
            return;
        }
        var token = RealtimeAuthentication.BearerToken(context.Request.Headers.Authorization.ToString());
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var link = new SocketClientLink(socket, context, log, server.Options.MaxQueuedBytesPerConnection);
        // A refused connection has its reason queued and the link closed: it is still read until it
        // goes, as the hub does, but nothing it sends reaches the rooms.
        var session = server.Connect(token, link);
        Action<ReadOnlyMemory<byte>>? onFrame = null;
        if (session is not null)
        {
            link.Dropped = () => server.ConnectionLost(session);
            onFrame = frame =>
            {
                try
                {
                    server.Receive(session, frame);
                }
                catch (Exception e)
                {
                    // A fault of the server, never of the frame (those are answered inside).
                    log.LogError(e, "Handling a frame of {User} failed", session.UserId);
                    throw;
                }
            };
        }
        try
        {
            // Room for twice the room server's own limit, so that its clear error answers a frame a
            // little too long; anything longer ends the connection.
            await link.RunAsync(onFrame, server.Options.MaxFrameBytes * 2);
        }
        finally
        {
            if (session is not null)
                server.ConnectionLost(session);
            await link.Completion;
        }
    }
}
