namespace Ascent.Engine.Timing;

/// <summary>One delayed call of the scheduler; cancel it through this handle or by name.</summary>
public sealed class ScheduledCall
{
    readonly Scheduler _scheduler;

    internal ScheduledCall(Scheduler scheduler, string? name, object? owner, TimeKind kind, TimeSpan due, TimeSpan? repeat, Action action, long sequence, long notBeforeFrame)
    {
        _scheduler = scheduler;
        Name = name;
        Owner = owner;
        Kind = kind;
        Due = due;
        Repeat = repeat;
        Action = action;
        Sequence = sequence;
        NotBeforeFrame = notBeforeFrame;
    }

    public string? Name { get; }
    public object? Owner { get; }
    public TimeKind Kind { get; }

    /// <summary>When the call is due, on the clock of <see cref="Kind"/>.</summary>
    public TimeSpan Due { get; internal set; }

    public TimeSpan? Repeat { get; }
    internal Action Action { get; }
    internal long Sequence { get; set; }
    internal long NotBeforeFrame { get; set; }

    public bool IsCancelled { get; internal set; }
    public bool HasRun { get; internal set; }

    /// <summary>True while the call is still waiting to run (a repeating call stays pending until cancelled).</summary>
    public bool IsPending => !IsCancelled && (!HasRun || Repeat is not null);

    public void Cancel() => _scheduler.Cancel(this);
}
