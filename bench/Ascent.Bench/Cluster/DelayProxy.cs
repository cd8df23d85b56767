using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Ascent.Bench.Cluster;

/// <summary>
/// A TCP relay in front of one node that holds every chunk of bytes for a delay (with jitter) before
/// passing it on, each direction in order: network delay between the players and the node where the
/// kernel's netem is not available. Loss on a TCP stream shows as delay (retransmits), so jitter stands
/// in for it; the soak's drops cut connections.
/// </summary>
public sealed class DelayProxy : IAsyncDisposable
{
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint m_target;
    readonly double m_delayMs, m_jitterMs;
    readonly CancellationTokenSource m_stop = new();

    public DelayProxy(Uri target, double delayMs, double jitterMs)
    {
        m_target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        m_delayMs = delayMs;
        m_jitterMs = jitterMs;
        m_listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    /// <summary>Where the players connect instead of the node.</summary>
    public Uri Address { get; }

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                _ = RelayAsync(client);
            }
        }
        catch (Exception) when (m_stop.IsCancellationRequested)
        {
        }
        catch (SocketException)
        {
        }
    }

    async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var upstream = new TcpClient();
        try
        {
            client.NoDelay = upstream.NoDelay = true;
            await upstream.ConnectAsync(m_target, m_stop.Token);
            using var cut = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
            var up = PumpAsync(client.GetStream(), upstream.GetStream(), cut.Token);
            var down = PumpAsync(upstream.GetStream(), client.GetStream(), cut.Token);
            // Either side closing ends both, as a dropped route would.
            await Task.WhenAny(up, down);
            cut.Cancel();
            await Task.WhenAll(up, down);
        }
        catch (Exception)
        {
        }
    }

    async Task PumpAsync(NetworkStream from, NetworkStream to, CancellationToken cut)
    {
        var queue = Channel.CreateUnbounded<(byte[] Bytes, int Length, long DueTicks)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (bytes, length, due) in queue.Reader.ReadAllAsync(cut))
                {
                    var wait = TimeSpan.FromTicks(due - Environment.TickCount64 * TimeSpan.TicksPerMillisecond);
                    if (wait > TimeSpan.Zero)
                        await Task.Delay(wait, cut);
                    await to.WriteAsync(bytes.AsMemory(0, length), cut);
                }
            }
            catch (Exception)
            {
            }
        }, CancellationToken.None);
        long lastDue = 0;
        try
        {
            while (true)
            {
                var buffer = new byte[16384];
                var read = await from.ReadAsync(buffer, cut);
                if (read == 0)
                    break;
                var delay = m_delayMs + (Random.Shared.NextDouble() * 2 - 1) * m_jitterMs;
                // Bytes of one stream never overtake each other, however the jitter falls.
                var due = Math.Max(lastDue, (Environment.TickCount64 + (long)delay) * TimeSpan.TicksPerMillisecond);
                lastDue = due;
                queue.Writer.TryWrite((buffer, read, due));
            }
        }
        catch (Exception)
        {
        }
        queue.Writer.TryComplete();
        await writer;
    }

    public async ValueTask DisposeAsync()
    {
        await m_stop.CancelAsync();
        m_listener.Stop();
        m_stop.Dispose();
    }
}
