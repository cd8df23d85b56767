using Ascent.Realtime.Server;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Realtime;

/// <summary>
/// The network transport of the room service: binary frames in both directions. The session token
/// comes in the Authorization header ("Bearer ..."), never in the address, so that it does not end
/// up in request logs.
/// </summary>
public sealed class RealtimeHub(RoomServer server, ILogger<RealtimeHub> log) : Hub
{
    /// <summary>The client's method that receives server frames.</summary>
    public const string ClientMethod = "frame";

    const string SessionKey = "session";
    const string LinkKey = "link";

    public override Task OnConnectedAsync()
    {
        var token = RealtimeAuthentication.BearerToken(Context.GetHttpContext()?.Request.Headers.Authorization.ToString() ?? "");
        var link = new HubClientLink(Clients.Caller, Context, log, server.Options.MaxQueuedBytesPerConnection);
        Context.Items[LinkKey] = link;
        var session = server.Connect(token, link);
        if (session is not null)
        {
            Context.Items[SessionKey] = session;
            link.Dropped = () => server.ConnectionLost(session);
        }
        return Task.CompletedTask;
    }

    /// <summary>One client frame.</summary>
    public void Frame(byte[]? frame)
    {
        if (Context.Items.TryGetValue(SessionKey, out var s) && s is ServerSession session)
        {
            try
            {
                server.Receive(session, frame ?? []);
            }
            catch (Exception e)
            {
                // A fault of the server, never of the frame (those are answered inside): logged here,
                // as SignalR's own log of hub exceptions is kept quiet (it would log every refusal).
                log.LogError(e, "Handling a frame of {User} failed", session.UserId);
                throw;
            }
        }
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(SessionKey, out var s) && s is ServerSession session)
            server.ConnectionLost(session);
        if (Context.Items.TryGetValue(LinkKey, out var l) && l is HubClientLink link)
            link.Close();
        return Task.CompletedTask;
    }
}
