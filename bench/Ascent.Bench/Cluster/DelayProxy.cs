using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Ascent.Bench.Cluster;

/// <summary>
/// A TCP relay in front of one node that holds every chunk of bytes for a delay (with jitter) before
/// passing it on, each direction in order: network delay between the players and the node where the
/// kernel's netem is not available. A lost segment on a TCP stream shows as a stall until it is sent
/// again: with a loss rate, that share of the chunks waits a retransmission time (Linux's least, 200 ms,
/// to twice that) more, and the bytes behind it wait with it. The soak's drops cut connections.
/// </summary>
public sealed class DelayProxy : IAsyncDisposable
{
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint m_target;
    readonly double m_delayMs, m_jitterMs, m_loss;
    const double RetransmitMs = 200;
    long m_stalls;
    readonly CancellationTokenSource m_stop = new();

    /// <param name="loss">The share of chunks (0 to 1) held back as a lost segment would be.</param>
    public DelayProxy(Uri target, double delayMs, double jitterMs, double loss = 0)
    {
        m_target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        m_delayMs = delayMs;
        m_jitterMs = jitterMs;
        m_loss = loss;
        m_listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    /// <summary>Where the players connect instead of the node.</summary>
    public Uri Address { get; }

    /// <summary>Chunks held back as lost so far.</summary>
    public long Stalls => Interlocked.Read(ref m_stalls);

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
                if (m_loss > 0 && Random.Shared.NextDouble() < m_loss)
                {
                    delay += RetransmitMs * (1 + Random.Shared.NextDouble());
                    Interlocked.Increment(ref m_stalls);
                }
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
