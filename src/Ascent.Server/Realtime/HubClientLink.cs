using System.Threading.Channels;
using Ascent.Realtime.Server;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Realtime;

/// <summary>
/// The server's end of one SignalR connection. Frames go through a queue with one writer so that
/// they leave in the order the room server produced them, and a room never waits on a slow socket;
/// a client that lets the queue fill up is dropped.
/// </summary>
public sealed class HubClientLink : IClientLink
{
    public const int QueueLimit = 8192;

    readonly Channel<byte[]> m_queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly ISingleClientProxy m_client;
    readonly HubCallerContext m_context;
    readonly ILogger m_log;

    public HubClientLink(ISingleClientProxy client, HubCallerContext context, ILogger log)
    {
        m_client = client;
        m_context = context;
        m_log = log;
        _ = Task.Run(PumpAsync);
    }

    public void Send(byte[] frame)
    {
        if (!m_queue.Writer.TryWrite(frame) && m_queue.Writer.TryComplete())
        {
            m_log.LogWarning("connection {Connection} does not keep up with its frames: dropped", m_context.ConnectionId);
            m_context.Abort();
        }
    }

    public void Close() => m_queue.Writer.TryComplete();

    async Task PumpAsync()
    {
        try
        {
            await foreach (var frame in m_queue.Reader.ReadAllAsync())
                await m_client.SendAsync(RealtimeHub.ClientMethod, frame);
        }
        catch (Exception e)
        {
            m_log.LogDebug(e, "sending to {Connection} ended", m_context.ConnectionId);
        }
        // Everything queued has gone out (or the connection is gone): end it.
        m_context.Abort();
    }
}
