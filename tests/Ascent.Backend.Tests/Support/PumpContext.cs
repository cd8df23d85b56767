/*
 * Queues callbacks posted to a synchronization context and runs them on whichever thread calls
 * Pump, so a test decides when main-thread work happens. Post may be called from other threads,
 * while Send is refused. The waiting methods alternate Pump with a one-millisecond sleep until
 * their task or condition is done or the timeout passes. Fails builds on Wait and turns an
 * expected BackendException into a return value.
 */
using System.Collections.Concurrent;

namespace Ascent.Backend.Tests.Support;

/// <summary>A main thread stand-in: posted work runs only when the test pumps.</summary>
public sealed class PumpContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_queue = new();

    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public int Pending => m_queue.Count;

    public int Pump()
    {
        var previous = Current;
        // While callbacks run, this context is current, so an await inside one posts its
        // continuation back to this queue instead of the thread pool.
        SetSynchronizationContext(this);
        try
        {
            var n = 0;
            // Work that a callback posts is run in the same pump and counted too. If a callback
            // throws, the exception leaves Pump and the remaining items stay queued.
            while (m_queue.TryDequeue(out var item))
            {
                item.Callback(item.State);
                n++;
            }
            return n;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Pumps until the task is done (network work finishes on other threads meanwhile).</summary>
    public T Wait<T>(Task<T> task, int timeoutMs = 15000)
    {
        Wait((Task)task, timeoutMs);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Pump();
            if (task.IsCompleted)
                break;
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the backend did not answer in time");
            Thread.Sleep(1);
        }
        // GetResult rethrows the task's own exception, not an AggregateException, which is what
        // lets Fails catch BackendException by type.
        task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Pump();
            if (condition())
                return;
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("condition not reached");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Only a BackendException counts as a refusal; a timeout or other exception passes through and
    /// fails the test.
    /// </summary>
    public BackendException Fails(Task task, int timeoutMs = 15000)
    {
        try
        {
            Wait(task, timeoutMs);
        }
        catch (BackendException e)
        {
            return e;
        }
        throw new Xunit.Sdk.XunitException("expected the request to be refused, it succeeded");
    }
}
