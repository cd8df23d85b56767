namespace Ascent.Engine.Timing;

/// <summary>
/// Named, cancellable delayed calls and frame callbacks of one host. Calls may be scheduled from any
/// thread; they always run on the host's main thread, in order of their due time, then of scheduling.
/// </summary>
public sealed class Scheduler
{
    readonly object _gate = new();
    readonly List<ScheduledCall> _calls = new();
    readonly List<Action> _frameCallbacks = new();
    readonly HostClock _clock;
    long _sequence;
    long _frame;

    readonly Predicate<ScheduledCall> _isDue;

    internal Scheduler(HostClock clock)
    {
        _clock = clock;
        _isDue = IsDue;
        clock.Attach(this);
    }

    internal Action<Exception, string>? ErrorSink { get; set; }

    public int PendingCount
    {
        get { lock (_gate) return _calls.Count; }
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/>; a delay of zero means the next frame.</summary>
    public ScheduledCall Schedule(TimeSpan delay, Action action, TimeKind kind = TimeKind.Game, string? name = null, object? owner = null) =>
        Add(delay, action, kind, name, owner, null);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> until cancelled.</summary>
    public ScheduledCall ScheduleRepeating(TimeSpan delay, TimeSpan interval, Action action, TimeKind kind = TimeKind.Game, string? name = null, object? owner = null)
    {
        if (interval <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        return Add(delay, action, kind, name, owner, interval);
    }

    ScheduledCall Add(TimeSpan delay, Action action, TimeKind kind, string? name, object? owner, TimeSpan? repeat)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (delay < TimeSpan.Zero)
            delay = TimeSpan.Zero;
        lock (_gate)
        {
            // A call that is due at once runs at the next frame, so a call that schedules itself cannot spin forever.
            var notBefore = delay == TimeSpan.Zero ? _frame + 1 : 0;
            var call = new ScheduledCall(this, name, owner, kind, _clock.Now(kind) + delay, repeat, action, ++_sequence, notBefore);
            _calls.Add(call);
            return call;
        }
    }

    /// <summary>Cancels every pending call with this name (and owner, when given). Returns how many were cancelled.</summary>
    public int Cancel(string name, object? owner = null)
    {
        lock (_gate)
        {
            var count = 0;
            for (var i = _calls.Count - 1; i >= 0; i--)
            {
                var call = _calls[i];
                if (call.Name == name && (owner is null || ReferenceEquals(call.Owner, owner)))
                {
                    call.IsCancelled = true;
                    _calls.RemoveAt(i);
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>Cancels every pending call of an owner.</summary>
    public int CancelAll(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (_gate)
        {
            var count = 0;
            for (var i = _calls.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(_calls[i].Owner, owner))
                {
                    _calls[i].IsCancelled = true;
                    _calls.RemoveAt(i);
                    count++;
                }
            }
            return count;
        }
    }

    internal void Cancel(ScheduledCall call)
    {
        lock (_gate)
        {
            call.IsCancelled = true;
            _calls.Remove(call);
        }
    }

    public bool IsScheduled(string name, object? owner = null)
    {
        lock (_gate)
            return _calls.Exists(c => c.Name == name && (owner is null || ReferenceEquals(c.Owner, owner)));
    }

    /// <summary>Calls <paramref name="callback"/> once every frame until the returned handle is disposed.</summary>
    public IDisposable OnFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
            _frameCallbacks.Add(callback);
        return new Subscription(this, callback);
    }

    sealed class Subscription(Scheduler owner, Action callback) : IDisposable
    {
        public void Dispose()
        {
            lock (owner._gate)
                owner._frameCallbacks.Remove(callback);
        }
    }

    bool IsDue(ScheduledCall call) =>
        call.NotBeforeFrame <= _frame && call.Due <= _clock.Now(call.Kind) && !(call.Kind == TimeKind.Game && _clock.IsPaused && call.Due > _clock.GameTime);

    /// <summary>The real time at which the next call falls due, for stepping a virtual clock; null when none can.</summary>
    internal TimeSpan? NextDueRealTime()
    {
        lock (_gate)
        {
            TimeSpan? best = null;
            foreach (var call in _calls)
            {
                if (call.NotBeforeFrame > _frame)
                    continue;
                TimeSpan at;
                if (call.Kind == TimeKind.Real)
                    at = call.Due;
                else if (_clock.IsPaused)
                    continue;
                else
                    at = _clock.RealTime + (call.Due - _clock.GameTime);
                if (at < _clock.RealTime)
                    at = _clock.RealTime;
                if (best is null || at < best)
                    best = at;
            }
            return best;
        }
    }

    internal void BeginFrame(long frame)
    {
        lock (_gate)
            _frame = frame;
    }

    /// <summary>Runs every call that is due now, earliest first. Calls scheduled meanwhile wait for the next pass.</summary>
    internal int RunDue()
    {
        List<ScheduledCall> due;
        lock (_gate)
        {
            // Asked every frame: a frame with nothing due allocates nothing.
            if (!_calls.Exists(_isDue))
                return 0;
            due = _calls.FindAll(_isDue);
            // Order game-time and real-time calls on one line: the real time at which each fell due.
            if (due.Count > 1)
            {
                var real = _clock.RealTime;
                var game = _clock.GameTime;
                due.Sort((a, b) =>
                {
                    var byDue = RealDue(a, real, game).CompareTo(RealDue(b, real, game));
                    return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
                });
            }
        }
        {
            foreach (var call in due)
            {
                lock (_gate)
                {
                    if (call.IsCancelled)
                        continue;
                    call.HasRun = true;
                    if (call.Repeat is { } repeat)
                    {
                        call.Due += repeat;
                        if (call.Due <= _clock.Now(call.Kind))
                            call.Due = _clock.Now(call.Kind) + repeat;
                        call.Sequence = ++_sequence;
                    }
                    else
                    {
                        _calls.Remove(call);
                    }
                }
                Invoke(call.Action, call.Name ?? "delayed call");
            }
        }
        return due.Count;
    }

    static TimeSpan RealDue(ScheduledCall call, TimeSpan real, TimeSpan game) =>
        call.Kind == TimeKind.Real ? call.Due : real - (game - call.Due);

    internal void RunFrameCallbacks()
    {
        Action[] callbacks;
        lock (_gate)
            callbacks = _frameCallbacks.ToArray();
        foreach (var callback in callbacks)
            Invoke(callback, "frame callback");
    }

    void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ErrorSink is not null)
        {
            ErrorSink(ex, what);
        }
    }
}
