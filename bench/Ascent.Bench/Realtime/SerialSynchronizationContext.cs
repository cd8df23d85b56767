/*
 * Queues posted callbacks and lets at most one pool thread at a time drain them, so they never
 * overlap, though the thread may differ from one drain to the next. Post starts a drain only when
 * none is running, and the drain ends itself once the queue is empty.
 */
namespace Ascent.Bench.Realtime;

/// <summary>A client's main thread for the load driver: posted work runs on the thread pool, one item at a time, in order.</summary>
public sealed class SerialSynchronizationContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback, object?)> m_queue = new();
    bool m_running;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_queue)
        {
            m_queue.Enqueue((d, state));
            if (m_running)
                return;
            m_running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    void Drain()
    {
        var previous = Current;
        // Awaits inside a callback capture this context, so their continuations are queued here
        // too.
        SetSynchronizationContext(this);
        try
        {
            while (true)
            {
                (SendOrPostCallback, object?) item;
                lock (m_queue)
                {
                    if (!m_queue.TryDequeue(out item))
                    {
                        // Cleared under the same lock as the failed dequeue; otherwise an item
                        // posted in between would count on a drain that is ending and stay queued.
                        m_running = false;
                        return;
                    }
                }
                try
                {
                    item.Item1(item.Item2);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine("client callback failed: " + e.Message);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
