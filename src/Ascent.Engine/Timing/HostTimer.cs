/*
 * Keeps at most one scheduled call pending and arms the next one from Fire when there is a period.
 * The gate guards that state against Change and Dispose from other threads.
 */
namespace Ascent.Engine.Timing;

/// <summary>A <see cref="ITimer"/> on the host's scheduler: its callback runs on the host's queue, in clock order.</summary>
sealed class HostTimer : ITimer
{
    readonly Scheduler _scheduler;
    readonly TimerCallback _callback;
    readonly object? _state;
    readonly object _gate = new();
    ScheduledCall? _pending;
    TimeSpan _period;
    bool _disposed;

    public HostTimer(Scheduler scheduler, TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        _scheduler = scheduler;
        _callback = callback;
        _state = state;
        Change(dueTime, period);
    }

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            if (_disposed)
                return false;
            // The old call must go first, or both due times would fire.
            _pending?.Cancel();
            _pending = null;
            _period = period;
            // An infinite due time leaves the timer idle until the next Change.
            if (dueTime != Timeout.InfiniteTimeSpan)
                Arm(dueTime);
            return true;
        }
    }

    void Arm(TimeSpan due) =>
        _pending = _scheduler.Schedule(due < TimeSpan.Zero ? TimeSpan.Zero : due, Fire, TimeKind.Real, "timer", this);

    void Fire()
    {
        lock (_gate)
        {
            // Dispose may have won the gate after the scheduler had already picked this call.
            if (_disposed)
                return;
            _pending = null;
            // Rearms before the callback, so a Change or Dispose made inside it acts on the new
            // call. A zero or infinite period fires once.
            if (_period != Timeout.InfiniteTimeSpan && _period > TimeSpan.Zero)
                Arm(_period);
        }
        // Runs outside the gate, so a slow callback does not block other threads.
        _callback(_state);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _pending?.Cancel();
            _pending = null;
        }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
