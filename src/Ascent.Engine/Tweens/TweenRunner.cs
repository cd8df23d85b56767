using System.Buffers;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>Runs the host's tweens every frame, on game or real time.</summary>
public sealed class TweenRunner
{
    readonly AppHost _host;
    readonly List<TweenBase> _active = new();

    internal TweenRunner(AppHost host) => _host = host;

    public int ActiveCount => _active.Count;

    public T Play<T>(T tween) where T : TweenBase
    {
        if (!tween.InSequence && !_active.Contains(tween))
            _active.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of a node (optionally completing them first).</summary>
    public int Kill(Node target, bool complete = false)
    {
        var count = 0;
        // Called for every card and panel move: looks first, and copies only when there is a tween to stop.
        if (!IsTweening(target))
            return 0;
        // A completed tween's callback may start or stop others: the node's tweens are stopped over a pooled copy.
        var length = _active.Count;
        var copy = ArrayPool<TweenBase>.Shared.Rent(length);
        _active.CopyTo(copy);
        try
        {
            for (var i = 0; i < length; i++)
            {
                var t = copy[i];
                if (ReferenceEquals(t.Target, target) && t.IsActive)
                {
                    t.Kill(complete);
                    count++;
                }
            }
        }
        finally
        {
            ArrayPool<TweenBase>.Shared.Return(copy, clearArray: true);
        }
        return count;
    }

    public bool IsTweening(Node target)
    {
        foreach (var t in _active)
            if (ReferenceEquals(t.Target, target) && t.IsActive)
                return true;
        return false;
    }

    static readonly Predicate<TweenBase> s_finished = t => !t.IsActive || t.InSequence;

    internal void Update(float dt, float realDt)
    {
        if (_active.Count == 0)
            return;
        // Tweens may start or kill others as they advance: they advance over a pooled copy (every frame).
        var count = _active.Count;
        var copy = ArrayPool<TweenBase>.Shared.Rent(count);
        _active.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var tween = copy[i];
                if (tween.InSequence)
                    continue; // its sequence drives it now
                try
                {
                    tween.Advance(tween.TimeKind == TimeKind.Real ? realDt : dt);
                }
                catch (Exception ex)
                {
                    tween.Kill();
                    _host.ReportError(ex, "tween");
                }
            }
        }
        finally
        {
            ArrayPool<TweenBase>.Shared.Return(copy, clearArray: true);
        }
        _active.RemoveAll(s_finished);
    }
}
