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
    readonly Channel<Queued> m_queue = Channel.CreateUnbounded<Queued>(new UnboundedChannelOptions { SingleReader = true });
    readonly ISingleClientProxy m_client;
    readonly HubCallerContext m_context;
    readonly ILogger m_log;
    readonly long m_maxQueuedBytes;
    long m_queuedBytes;

    /// <summary>How long a closed link waits for its client to close on the last frame.</summary>
    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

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

    public void Send(byte[] frame) => Enqueue(new Queued(frame, null));

    /// <summary>Keeps the shared frame (no copy) until SignalR has written it out, then releases it.</summary>
    public void Send(SharedFrame frame) => Enqueue(new Queued(null, frame));

    void Enqueue(Queued frame)
    {
        if (Interlocked.Add(ref m_queuedBytes, frame.Length) > m_maxQueuedBytes)
        {
            frame.Shared?.Release();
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
        {
            Interlocked.Add(ref m_queuedBytes, -frame.Length);
            frame.Shared?.Release();
        }
    }

    public void Close() => m_queue.Writer.TryComplete();

    async Task PumpAsync()
    {
        try
        {
            while (await m_queue.Reader.WaitToReadAsync())
            {
                while (m_queue.Reader.TryRead(out var frame))
                {
                    // Read before the release: a released frame goes back to its pool and may hold another frame's bytes.
                    var length = frame.Length;
                    try
                    {
                        // The protocol writes the argument into the connection before the send completes,
                        // so a shared frame's buffer may go back to its pool right after.
                        if (frame.Shared is { } shared)
                            await m_client.SendAsync(RealtimeHub.ClientMethod, shared.Memory);
                        else
                            await m_client.SendAsync(RealtimeHub.ClientMethod, frame.Bytes);
                    }
                    finally
                    {
                        frame.Shared?.Release();
                    }
                    Interlocked.Add(ref m_queuedBytes, -length);
                }
            }
        }
        catch (Exception e)
        {
            m_log.LogDebug(e, "sending to {Connection} ended", m_context.ConnectionId);
        }
        // Everything queued has gone out (or the connection is gone). An abort right away can cut
        // off bytes still on their way out, the last frame (why the connection ends) among them, so
        // the client is given a moment to close on that frame before the connection is cut.
        m_queue.Writer.TryComplete();
        try
        {
            await Task.Delay(CloseGrace, m_context.ConnectionAborted);
        }
        catch (OperationCanceledException)
        {
        }
        m_context.Abort();
        while (m_queue.Reader.TryRead(out var left))
            left.Shared?.Release();
    }

    readonly record struct Queued(byte[]? Bytes, SharedFrame? Shared)
    {
        public int Length => Bytes?.Length ?? Shared!.Length;
    }
}
