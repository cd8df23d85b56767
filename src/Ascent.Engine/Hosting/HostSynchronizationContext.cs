using System.Collections.Concurrent;

namespace Ascent.Engine.Hosting;

/// <summary>The host's main-thread queue: work posted from any thread runs when the host is pumped.</summary>
public sealed class HostSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    readonly AppHost _host;

    internal HostSynchronizationContext(AppHost host) => _host = host;

    public AppHost Host => _host;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs inline on the pumping thread; from another thread, waits until the host has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_host.IsPumpingOnCurrentThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("A call sent to the host failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next drain.</summary>
    internal int Drain(Action<Exception, string> onError)
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onError(ex, "posted call");
            }
        }
        return ran;
    }
}
