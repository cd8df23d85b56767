/*
 * Sends queued frames from a background pump that starts with the object. Completing the queue
 * ends the pump, which then stops and disposes the hub and runs the closed callback.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ascent.Realtime.Transport;

/// <summary>An open SignalR connection; frames leave through one writer, in the order they were queued.</summary>
internal sealed class SignalRConnection : IRealtimeConnection
{
    readonly HubConnection m_hub;
    readonly Action m_closed;
    readonly Channel<byte[]> m_queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    public SignalRConnection(HubConnection hub, Action closed)
    {
        m_hub = hub;
        m_closed = closed;
        _ = Task.Run(PumpAsync);
    }

    /// <summary>
    /// After Close, TryWrite returns false and the frame is dropped silently.
    /// </summary>
    public void Send(byte[] frame) => m_queue.Writer.TryWrite(frame);

    /// <summary>
    /// Frames queued earlier are still sent before the hub stops; repeated calls do nothing.
    /// </summary>
    public void Close() => m_queue.Writer.TryComplete();

    async Task PumpAsync()
    {
        try
        {
            await foreach (var frame in m_queue.Reader.ReadAllAsync().ConfigureAwait(false))
                await m_hub.SendAsync(SignalRRealtimeTransport.ServerMethod, frame).ConfigureAwait(false);
        }
        catch
        {
            // The connection is gone; it is reported closed below.
        }
        try
        {
            await m_hub.StopAsync().ConfigureAwait(false);
            await m_hub.DisposeAsync().ConfigureAwait(false);
        }
        catch
        {
        }
        // Reached even when sending or stopping threw; the hub's Closed handler may have reported
        // first, so the callback must tolerate repeats.
        m_closed();
    }
}
