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
        foreach (var t in _active.ToArray())
        {
            if (ReferenceEquals(t.Target, target) && t.IsActive)
            {
                t.Kill(complete);
                count++;
            }
        }
        return count;
    }

    public bool IsTweening(Node target) => _active.Exists(t => ReferenceEquals(t.Target, target) && t.IsActive);

    internal void Update(float dt, float realDt)
    {
        foreach (var tween in _active.ToArray())
        {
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
        _active.RemoveAll(t => !t.IsActive || t.InSequence);
    }
}
