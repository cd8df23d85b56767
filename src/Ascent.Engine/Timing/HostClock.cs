using System.Diagnostics;

namespace Ascent.Engine.Timing;

/// <summary>
/// The host's clock as a <see cref="TimeProvider"/>. Real time is the time since the host started;
/// game time is real time minus the time spent paused. Timers it creates run on the host's queue.
/// </summary>
public sealed class HostClock : TimeProvider
{
    readonly DateTimeOffset _virtualStart;
    readonly Stopwatch _stopwatch = new();
    TimeSpan _realNow;
    TimeSpan _gameNow;
    Scheduler? _scheduler;

    internal HostClock(ClockMode mode, DateTimeOffset virtualStart)
    {
        Mode = mode;
        _virtualStart = virtualStart;
        if (mode == ClockMode.Real)
            _stopwatch.Start();
    }

    public ClockMode Mode { get; }

    /// <summary>Real time since the host started, as of the current step.</summary>
    public TimeSpan RealTime => _realNow;

    /// <summary>Game time since the host started: stops while paused.</summary>
    public TimeSpan GameTime => _gameNow;

    public bool IsPaused { get; internal set; }

    internal void Attach(Scheduler scheduler) => _scheduler = scheduler;

    /// <summary>Where the real clock would be now (the machine's time for a real clock).</summary>
    internal TimeSpan ReadRealSource() => Mode == ClockMode.Real ? _stopwatch.Elapsed : _realNow;

    internal void MoveTo(TimeSpan realNow)
    {
        if (realNow <= _realNow)
            return;
        if (!IsPaused)
            _gameNow += realNow - _realNow;
        _realNow = realNow;
    }

    public TimeSpan Now(TimeKind kind) => kind == TimeKind.Game ? _gameNow : _realNow;

    public override DateTimeOffset GetUtcNow() =>
        Mode == ClockMode.Real ? base.GetUtcNow() : _virtualStart + _realNow;

    public override long TimestampFrequency => Mode == ClockMode.Real ? base.TimestampFrequency : TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Mode == ClockMode.Real ? base.GetTimestamp() : _realNow.Ticks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var scheduler = _scheduler ?? throw new InvalidOperationException("The clock is not attached to a host.");
        return new HostTimer(scheduler, callback, state, dueTime, period);
    }
}
