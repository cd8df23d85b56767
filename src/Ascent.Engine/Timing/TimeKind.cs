namespace Ascent.Engine.Timing;

/// <summary>Which clock a delayed call or tween follows: game time stops while the host is paused, real time does not.</summary>
public enum TimeKind
{
    Game,
    Real,
}
