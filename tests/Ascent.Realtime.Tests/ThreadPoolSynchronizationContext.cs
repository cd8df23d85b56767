/*
 * Queues posted callbacks and runs them on pool threads through a single Drain loop at a time.
 * Post starts a loop only when none is running, and Drain ends once the queue is empty.
 */
namespace Ascent.Realtime.Tests;

/// <summary>A main thread on the thread pool: posted work runs one item at a time, in order.</summary>
public sealed class ThreadPoolSynchronizationContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback, object?)> m_queue = new();
    /// <summary>
    /// Guarded by the m_queue lock. Drain clears it under the same lock that finds the queue empty,
    /// so a Post either reaches the running loop or starts a new one.
    /// </summary>
    bool m_running;
    /// <summary>
    /// Counts queued items and the one running, so Idle stays false until the last callback has
    /// returned.
    /// </summary>
    int m_pending;

    public bool Idle => Volatile.Read(ref m_pending) == 0;

    public List<Exception> Failures { get; } = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        Interlocked.Increment(ref m_pending);
        lock (m_queue)
        {
            m_queue.Enqueue((d, state));
            if (m_running)
                return;
            m_running = true;
        }
        ThreadPool.QueueUserWorkItem(_ => Drain());
    }

    void Drain()
    {
        SetSynchronizationContext(this);
        while (true)
        {
            (SendOrPostCallback, object?) item;
            lock (m_queue)
            {
                if (!m_queue.TryDequeue(out item))
                {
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
                lock (Failures)
                    Failures.Add(e);
            }
            Interlocked.Decrement(ref m_pending);
        }
    }
}
