/*
 * Lays child tweens and callbacks out on one timeline while it is built, with Duration as the
 * point where the next item goes. During play, Apply turns raw progress into a position and
 * evaluates each child at its local time.
 */
namespace Ascent.Engine.Tweens;

/// <summary>Tweens, pauses and callbacks one after another (or joined to run together).</summary>
public sealed class Sequence : TweenBase
{
    readonly List<(float Start, TweenBase Tween)> _items = new();
    readonly List<(float At, Action Callback)> _callbacks = new();
    float _lastStart;
    float _position;
    /// <summary>
    /// Furthest position already handled; −1 lets a callback at time 0 fire.
    /// </summary>
    float _reached = -1;

    public Sequence() => SetEase(Ease.Linear);

    /// <summary>
    /// The child's length is read here, so set its delay and loops before adding it.
    /// </summary>
    public Sequence Append(TweenBase tween)
    {
        Take(tween);
        _lastStart = Duration;
        _items.Add((Duration, tween));
        Duration += tween.TotalDuration;
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(TweenBase tween)
    {
        Take(tween);
        _items.Add((_lastStart, tween));
        // After appending 1 s and 2 s, joining 3 s starts at 1 and extends the length from 3 to 4.
        Duration = Math.Max(Duration, _lastStart + tween.TotalDuration);
        return this;
    }

    /// <summary>
    /// Leaves the last start alone, so a Join after a pause still aligns with the last appended
    /// tween.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add((Duration, callback));
        return this;
    }

    static void Take(TweenBase tween)
    {
        // An endless child would push all later items to infinity.
        if (float.IsInfinity(tween.TotalDuration))
            throw new ArgumentException("A tween that loops for ever cannot be part of a sequence.", nameof(tween));
        tween.InSequence = true;
    }

    /// <summary>
    /// Children keep the start values from their first run, since the reset does not make them
    /// start again.
    /// </summary>
    protected override void OnLoopRestart()
    {
        foreach (var (_, t) in _items) t.ResetForReplay();
        _reached = -1;
    }

    protected override void Apply(float eased, float raw)
    {
        // Uses raw progress, so an ease set on the sequence has no effect.
        _position = raw * Duration;
        foreach (var (start, tween) in _items)
        {
            var local = _position - start;
            // Capping the time holds a finished child at its end.
            if (local >= 0)
                tween.Evaluate(Math.Min(local, tween.TotalDuration));
        }
        foreach (var (at, callback) in _callbacks)
        {
            // The half-open range fires a callback once, even when a long frame jumps past it.
            if (at > _reached && at <= _position)
                callback();
        }
        _reached = Math.Max(_reached, _position);
    }
}
