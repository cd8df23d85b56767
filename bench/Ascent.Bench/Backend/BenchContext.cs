/*
 * Collects callbacks posted from any thread and runs them on the thread that calls Pump or Wait.
 */
using System.Collections.Concurrent;

namespace Ascent.Bench.Backend;

/// <summary>The app's main thread for benchmarks: posted work runs when pumped.</summary>
public sealed class BenchContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> m_queue = new();

    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));

    public void Pump()
    {
        while (m_queue.TryDequeue(out var item))
            item.Item1(item.Item2);
    }

    public void Wait(Task task)
    {
        var spins = 0;
        while (!task.IsCompleted)
        {
            Pump();
            if (!task.IsCompleted && ++spins > 1000)
                Thread.Yield();
        }
        // Runs what was queued just before the task completed; GetResult then rethrows a failure
        // itself, not wrapped in an AggregateException.
        Pump();
        task.GetAwaiter().GetResult();
    }
}
