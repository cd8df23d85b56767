/*
 * Adds a decaying offset from Easing.Punch to a value captured when the tween starts, through the
 * getter and setter it is given.
 */
using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>Shakes a value by a punch that swings and dies out, ending where it started.</summary>
public sealed class PunchTween : TweenBase
{
    readonly Func<Vector2> _get;
    readonly Action<Vector2> _set;
    readonly Vector2 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector2 _start;

    public PunchTween(Node? target, Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato, float elasticity)
    {
        Target = target;
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
        Duration = Math.Max(0, duration);
        // Replaces the OutQuad default, which would make the swings uneven in time.
        SetEase(Ease.Linear);
    }

    protected override void OnStart() => _start = _get();

    /// <summary>
    /// With vibrato 10 at progress 0.05, the wave peaks at 1 and decays to 0.95 of the punch.
    /// </summary>
    protected override void Apply(float eased, float raw) => _set(_start + _punch * Easing.Punch(eased, _vibrato, _elasticity));
}
