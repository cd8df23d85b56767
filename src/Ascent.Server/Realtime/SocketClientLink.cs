using System.Buffers;
using System.Net.WebSockets;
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
public sealed class SocketClientLink : QueuedClientLink
{
    /// <summary>The receive buffer a connection starts with; it grows for a larger frame and shrinks back after it.</summary>
    const int InitialReceiveBytes = 2048;

    readonly WebSocket m_socket;
    readonly HttpContext m_context;
    readonly TaskCompletionSource m_received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task m_pump;

    public SocketClientLink(WebSocket socket, HttpContext context, ILogger log, long maxQueuedBytes)
        : base(log, maxQueuedBytes)
    {
        m_socket = socket;
        m_context = context;
        m_pump = StartPump();
    }

    protected override string ConnectionId => m_context.Connection.Id;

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
            Log.LogDebug(e, "receiving from {Connection} ended", m_context.Connection.Id);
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
        Log.LogWarning("connection {Connection} sent {What}: closed", ConnectionId, what);
        m_context.Abort();
    }

    protected override async Task WriteAsync(byte[]? bytes, SharedFrame? shared) =>
        await m_socket.SendAsync(shared is not null ? shared.Memory : bytes, WebSocketMessageType.Binary, true, m_context.RequestAborted);

    // The close follows the last frame (why the connection ends, among them), and the client is given
    // a moment to answer it before the connection is cut.
    protected override async Task AfterLastFrameAsync()
    {
        if (m_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            return;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_context.RequestAborted);
        timeout.CancelAfter(CloseGrace);
        await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        await m_received.Task.WaitAsync(timeout.Token);
    }

    protected override void Abort() => m_context.Abort();
}
