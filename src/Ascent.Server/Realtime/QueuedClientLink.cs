using System.Threading.Channels;
using Ascent.Realtime.Server;
using Microsoft.Extensions.Logging;

namespace Ascent.Server.Realtime;

/// <summary>
/// The server's end of one client connection, whatever carries it. Frames go through a queue with one
/// reader so that they leave in the order the room server produced them, and a room never waits on a
/// slow socket; a client that lets more bytes pile up than the bound allows is dropped.
/// </summary>
public abstract class QueuedClientLink : IClientLink
{
    /// <summary>How long a closed link waits for its client to close on the last frame.</summary>
    protected static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    readonly Channel<Queued> m_queue = Channel.CreateUnbounded<Queued>(new UnboundedChannelOptions { SingleReader = true });
    readonly long m_maxQueuedBytes;
    long m_queuedBytes;

    protected QueuedClientLink(ILogger log, long maxQueuedBytes)
    {
        Log = log;
        m_maxQueuedBytes = maxQueuedBytes;
    }

    protected ILogger Log { get; }

    protected abstract string ConnectionId { get; }

    /// <summary>
    /// Called (on the thread pool) when the link drops its client for letting bytes pile up. The
    /// transport's own teardown can wait on the blocked socket for its close time-out, so the room
    /// hears of it from here at once.
    /// </summary>
    public Action? Dropped { get; set; }

    public void Send(byte[] frame) => Enqueue(new Queued(frame, null));

    /// <summary>Keeps the shared frame (no copy) until it has been written out, then releases it.</summary>
    public void Send(SharedFrame frame) => Enqueue(new Queued(null, frame));

    public void Close() => m_queue.Writer.TryComplete();

    /// <summary>Writes one frame out: exactly one of the two is given; a shared frame's bytes are valid until this returns.</summary>
    protected abstract Task WriteAsync(byte[]? bytes, SharedFrame? shared);

    /// <summary>After the last frame: gives the client its moment to close on it before the connection is cut.</summary>
    protected abstract Task AfterLastFrameAsync();

    /// <summary>Cuts the connection at once.</summary>
    protected abstract void Abort();

    /// <summary>Starts the writer; called by the transport once its own fields are set.</summary>
    protected Task StartPump() => Task.Run(PumpAsync);

    void Enqueue(Queued frame)
    {
        if (Interlocked.Add(ref m_queuedBytes, frame.Length) > m_maxQueuedBytes)
        {
            frame.Shared?.Release();
            if (m_queue.Writer.TryComplete())
            {
                Log.LogWarning("connection {Connection} let more than {Bytes} bytes pile up unread: dropped", ConnectionId, m_maxQueuedBytes);
                Abort();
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
                        await WriteAsync(frame.Bytes, frame.Shared);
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
            Log.LogDebug(e, "sending to {Connection} ended", ConnectionId);
        }
        // Everything queued has gone out (or the connection is gone). An abort right away can cut off
        // bytes still on their way out, the last frame (why the connection ends) among them.
        m_queue.Writer.TryComplete();
        try
        {
            await AfterLastFrameAsync();
        }
        catch (Exception e)
        {
            Log.LogDebug(e, "closing {Connection} ended", ConnectionId);
        }
        Abort();
        while (m_queue.Reader.TryRead(out var left))
            left.Shared?.Release();
    }

    readonly record struct Queued(byte[]? Bytes, SharedFrame? Shared)
    {
        public int Length => Bytes?.Length ?? Shared!.Length;
    }
}
