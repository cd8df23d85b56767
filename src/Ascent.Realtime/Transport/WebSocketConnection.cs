using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Ascent.Realtime.Transport;

/// <summary>
/// An open plain WebSocket to the room server: frames leave through one writer in the order they were
/// queued, and each message received is one server frame.
/// </summary>
internal sealed class WebSocketConnection : IRealtimeConnection
{
    /// <summary>How long a close waits for the server's answer before the socket is cut.</summary>
    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    readonly ClientWebSocket m_socket;
    readonly Action<byte[]> m_onFrame;
    readonly Action m_onClosed;
    readonly Channel<byte[]> m_queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource m_cut = new();
    int m_closed;

    public WebSocketConnection(ClientWebSocket socket, Action<byte[]> onFrame, Action onClosed)
    {
        m_socket = socket;
        m_onFrame = onFrame;
        m_onClosed = onClosed;
        var pump = Task.Run(PumpAsync);
        _ = Task.Run(() => ReceiveAsync(pump));
    }

    public void Send(byte[] frame) => m_queue.Writer.TryWrite(frame);

    public void Close() => m_queue.Writer.TryComplete();

    async Task ReceiveAsync(Task pump)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, count).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    result = await m_socket.ReceiveAsync(buffer.AsMemory(count), m_cut.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Binary)
                    m_onFrame(buffer.AsSpan(0, count).ToArray());
            }
        }
        catch
        {
            // The connection is gone; it is reported closed below, once the sender has stopped too.
            m_cut.Cancel();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // Nothing more can be sent once the server has closed: what is still queued is dropped.
            m_queue.Writer.TryComplete();
            await pump.ConfigureAwait(false);
            m_socket.Dispose();
            if (Interlocked.Exchange(ref m_closed, 1) == 0)
                m_onClosed();
        }
    }

    async Task PumpAsync()
    {
        try
        {
            await foreach (var frame in m_queue.Reader.ReadAllAsync().ConfigureAwait(false))
                await m_socket.SendAsync(frame, WebSocketMessageType.Binary, true, m_cut.Token).ConfigureAwait(false);
            if (m_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // The server answers the close; the receive loop then ends. A server that does not is cut off.
                m_cut.CancelAfter(CloseGrace);
                await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, m_cut.Token).ConfigureAwait(false);
            }
        }
        catch
        {
            // The connection is gone: the receive loop ends too.
            m_cut.Cancel();
        }
    }
}
