using System.Threading.Channels;
using Ascent.Realtime.Server;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Realtime;

/// <summary>
/// The server's end of one SignalR connection. Frames go through a queue with one writer so that
/// they leave in the order the room server produced them, and a room never waits on a slow socket;
/// a client that lets more bytes pile up than the setting allows is dropped.
/// </summary>
public sealed class HubClientLink : IClientLink
{
    readonly Channel<byte[]> m_queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly ISingleClientProxy m_client;
    readonly HubCallerContext m_context;
    readonly ILogger m_log;
    readonly long m_maxQueuedBytes;
    long m_queuedBytes;

    public HubClientLink(ISingleClientProxy client, HubCallerContext context, ILogger log, long maxQueuedBytes)
    {
        m_client = client;
        m_context = context;
        m_log = log;
        m_maxQueuedBytes = maxQueuedBytes;
        _ = Task.Run(PumpAsync);
    }

    /// <summary>
    /// Called (on the thread pool) when the link drops its client. SignalR's own teardown waits on
    /// the blocked socket for its close time-out, so the room hears of it from here at once.
    /// </summary>
    public Action? Dropped { get; set; }

    public void Send(byte[] frame)
    {
        if (Interlocked.Add(ref m_queuedBytes, frame.Length) > m_maxQueuedBytes)
        {
            if (m_queue.Writer.TryComplete())
            {
                m_log.LogWarning("connection {Connection} let more than {Bytes} bytes pile up unread: dropped", m_context.ConnectionId, m_maxQueuedBytes);
                m_context.Abort();
                if (Dropped is { } dropped)
                    ThreadPool.QueueUserWorkItem(_ => dropped());
            }
            return;
        }
        if (!m_queue.Writer.TryWrite(frame))
            Interlocked.Add(ref m_queuedBytes, -frame.Length);
    }

    public void Close() => m_queue.Writer.TryComplete();

    async Task PumpAsync()
    {
        try
        {
            await foreach (var frame in m_queue.Reader.ReadAllAsync())
            {
                await m_client.SendAsync(RealtimeHub.ClientMethod, frame);
                Interlocked.Add(ref m_queuedBytes, -frame.Length);
            }
        }
        catch (Exception e)
        {
            m_log.LogDebug(e, "sending to {Connection} ended", m_context.ConnectionId);
        }
        // Everything queued has gone out (or the connection is gone): end it.
        m_context.Abort();
    }
}
