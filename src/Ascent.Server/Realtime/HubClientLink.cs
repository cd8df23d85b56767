using Ascent.Realtime.Server;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Realtime;

/// <summary>
/// The server's end of one SignalR connection: each frame is one call of the client method.
/// </summary>
public sealed class HubClientLink : QueuedClientLink
{
    readonly ISingleClientProxy m_client;
    readonly HubCallerContext m_context;

    public HubClientLink(ISingleClientProxy client, HubCallerContext context, ILogger log, long maxQueuedBytes)
        : base(log, maxQueuedBytes)
    {
        m_client = client;
        m_context = context;
        _ = StartPump();
    }

    protected override string ConnectionId => m_context.ConnectionId;

    // The protocol writes the argument into the connection before the send completes, so a shared
    // frame's buffer may go back to its pool right after.
    protected override Task WriteAsync(byte[]? bytes, SharedFrame? shared) =>
        shared is not null ? m_client.SendAsync(RealtimeHub.ClientMethod, shared.Memory) : m_client.SendAsync(RealtimeHub.ClientMethod, bytes);

    protected override async Task AfterLastFrameAsync()
    {
        try
        {
            await Task.Delay(CloseGrace, m_context.ConnectionAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void Abort() => m_context.Abort();
}
