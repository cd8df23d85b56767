using System.Collections.Concurrent;

namespace Ascent.Realtime.Tests;

/// <summary>An app host's main thread in miniature: posted work waits until the test pumps it.</summary>
public sealed class ManualSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> m_queue = new();

    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public bool HasWork => !m_queue.IsEmpty;

    /// <summary>Runs what is queued, including work queued meanwhile; returns how many items ran.</summary>
    public int RunPending()
    {
        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (m_queue.TryDequeue(out var item))
            {
                item.Item1(item.Item2);
                ran++;
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }

    /// <summary>Runs an action as if on this main thread.</summary>
    public T Run<T>(Func<T> action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
