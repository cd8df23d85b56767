using Ascent.Engine.Timing;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>
/// Something that animates over time on the host clock: a delay, a duration per loop, loops
/// (−1 for ever, restart or back-and-forth), an ease and a completion callback.
/// </summary>
public abstract class TweenBase
{
    float _time;
    bool _started;
    Action? _onComplete;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public TimeKind TimeKind { get; private set; } = TimeKind.Game;

    /// <summary>The node animated; the tween stops by itself when it is destroyed.</summary>
    public Node? Target { get; protected init; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Time since start, delay included.</summary>
    public float Elapsed => _time;

    internal bool InSequence { get; set; }

    public TweenBase SetEase(Ease ease) { Ease = ease; return this; }
    public TweenBase SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public TweenBase SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public TweenBase SetRealTime(bool real = true) { TimeKind = real ? TimeKind.Real : TimeKind.Game; return this; }
    public TweenBase OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Total length with delay and loops; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
            Evaluate(float.MaxValue);
        IsKilled = true;
    }

    internal bool Advance(float dt)
    {
        if (!IsActive) return true;
        if (Target is { IsDestroyed: true }) { IsKilled = true; return true; }
        Evaluate(_time + dt);
        return !IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds since its start (delay included).</summary>
    internal void Evaluate(float time)
    {
        if (IsKilled) return;
        _time = time;
        if (_time < Delay) return;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        var t = _time - Delay;
        if (Duration <= 0)
        {
            Apply(Easing.Evaluate(Ease, EndForward() ? 1 : 0), EndForward() ? 1 : 0);
            Finish();
            return;
        }
        var loop = (long)Math.Floor(t / Duration);
        if (Loops >= 0 && loop >= Loops)
        {
            var forward = EndForward();
            Apply(Easing.Evaluate(Ease, forward ? 1 : 0), forward ? 1 : 0);
            Finish();
            return;
        }
        if (loop > 0 && LoopType == LoopType.Restart && t - loop * Duration < 1e-6f)
            OnLoopRestart();
        var local = (t - loop * Duration) / Duration;
        var raw = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - local : local;
        Apply(Easing.Evaluate(Ease, raw), raw);
    }

    bool EndForward() => LoopType != LoopType.Yoyo || Loops % 2 == 1;

    void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    internal void ResetForReplay()
    {
        IsComplete = false;
        _time = 0;
    }

    protected virtual void OnStart() { }

    protected virtual void OnLoopRestart() { }

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> (raw progress <paramref name="raw"/>).</summary>
    protected abstract void Apply(float eased, float raw);
}
