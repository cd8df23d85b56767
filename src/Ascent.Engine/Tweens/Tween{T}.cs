using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>Animates one value from where it is when the tween starts to an end value.</summary>
public sealed class Tween<T> : TweenBase
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly T _end;
    T _start = default!;

    public Tween(Node? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        Target = target;
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
        Duration = Math.Max(0, duration);
    }

    public T EndValue => _end;

    protected override void OnStart() => _start = _get();

    protected override void Apply(float eased, float raw) => _set(_lerp(_start, _end, eased));
}
