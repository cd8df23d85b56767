using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Ascent.Realtime.Server;
using Microsoft.AspNetCore.Connections;

namespace Ascent.Server.Realtime;

/// <summary>
/// The server's end of one plain WebSocket connection: one binary message per frame in each direction,
/// with no hub protocol around it. Frames to the client go through a queue with one writer, in the order
/// the room server produced them, and a client that lets more bytes pile up than the bound allows is
/// dropped, as on the hub. Frames from the client are read into one pooled buffer per connection and
/// handed over in place, so relaying allocates nothing per frame.
/// </summary>
public sealed class SocketClientLink : IClientLink
{
    /// <summary>The receive buffer a connection starts with; it grows for a larger frame and shrinks back after it.</summary>
    const int InitialReceiveBytes = 2048;

    /// <summary>How long a closed link waits for its client to close on the last frame.</summary>
    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    readonly Channel<Queued> m_queue = Channel.CreateUnbounded<Queued>(new UnboundedChannelOptions { SingleReader = true });
    readonly WebSocket m_socket;
    readonly HttpContext m_context;
    readonly ILogger m_log;
    readonly long m_maxQueuedBytes;
    readonly TaskCompletionSource m_received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task m_pump;
    long m_queuedBytes;

    public SocketClientLink(WebSocket socket, HttpContext context, ILogger log, long maxQueuedBytes)
    {
        m_socket = socket;
        m_context = context;
        m_log = log;
        m_maxQueuedBytes = maxQueuedBytes;
        m_pump = Task.Run(PumpAsync);
    }

    /// <summary>Called (on the thread pool) when the link drops its client for letting bytes pile up.</summary>
    public Action? Dropped { get; set; }

    public void Send(byte[] frame) => Enqueue(new Queued(frame, null));

    /// <summary>Keeps the shared frame (no copy) until it has been written out, then releases it.</summary>
    public void Send(SharedFrame frame) => Enqueue(new Queued(null, frame));

    void Enqueue(Queued frame)
    {
        if (Interlocked.Add(ref m_queuedBytes, frame.Length) > m_maxQueuedBytes)
        {
            frame.Shared?.Release();
            if (m_queue.Writer.TryComplete())
            {
                m_log.LogWarning("connection {Connection} let more than {Bytes} bytes pile up unread: dropped", m_context.Connection.Id, m_maxQueuedBytes);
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

    /// <summary>Done once the link has sent what was queued (or the connection is gone) and closed.</summary>
    public Task Completion => m_pump;

    /// <summary>
    /// Reads the client's frames until it closes or the connection ends, handing each to
    /// <paramref name="onFrame"/> before the next is read (the bytes are only valid during the call).
    /// A frame of up to <paramref name="maxFrameBytes"/> is handed over whole, even past the room
    /// server's own limit, so that the room server answers it with a clear error; a larger one, or a
    /// text message, closes the connection. Returns when reading ends; <see cref="Completion"/> then
    /// follows once everything queued has gone out.
    /// </summary>
    public async Task RunAsync(Action<ReadOnlyMemory<byte>>? onFrame, int maxFrameBytes)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(InitialReceiveBytes);
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == Math.Min(buffer.Length, maxFrameBytes))
                    {
                        if (count == maxFrameBytes)
                        {
                            Refuse($"a frame longer than {maxFrameBytes} bytes");
                            return;
                        }
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxFrameBytes));
                        buffer.AsSpan(0, count).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    result = await m_socket.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, maxFrameBytes) - count), m_context.RequestAborted);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    Refuse("a text message");
                    return;
                }
                onFrame?.Invoke(buffer.AsMemory(0, count));
                if (buffer.Length > InitialReceiveBytes)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(InitialReceiveBytes);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ConnectionAbortedException)
        {
            m_log.LogDebug(e, "receiving from {Connection} ended", m_context.Connection.Id);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            m_received.TrySetResult();
            Close();
        }
    }

    // The connection ends without a reply: the room server never sees the frame.
    void Refuse(string what)
    {
        m_log.LogWarning("connection {Connection} sent {What}: closed", m_context.Connection.Id, what);
        m_context.Abort();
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
                        var bytes = frame.Shared is { } shared ? shared.Memory : frame.Bytes;
                        await m_socket.SendAsync(bytes, WebSocketMessageType.Binary, true, m_context.RequestAborted);
                    }
                    finally
                    {
                        frame.Shared?.Release();
                    }
                    Interlocked.Add(ref m_queuedBytes, -length);
                }
            }
            // Everything queued has gone out: the close follows the last frame (why the connection ends,
            // among them), and the client is given a moment to answer it before the connection is cut.
            if (m_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_context.RequestAborted);
                timeout.CancelAfter(CloseGrace);
                await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                await m_received.Task.WaitAsync(timeout.Token);
            }
        }
        catch (Exception e)
        {
            m_log.LogDebug(e, "sending to {Connection} ended", m_context.Connection.Id);
        }
        m_queue.Writer.TryComplete();
        m_context.Abort();
        while (m_queue.Reader.TryRead(out var left))
            left.Shared?.Release();
    }

    readonly record struct Queued(byte[]? Bytes, SharedFrame? Shared)
    {
        public int Length => Bytes?.Length ?? Shared!.Length;
    }
}
