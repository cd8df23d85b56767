/*
 * Names the curves that Easing.Evaluate computes; a value without a case there behaves as Linear.
 */
namespace Ascent.Engine.Tweens;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutBounce,
    OutElastic,

    /// <summary>3t² − 2t³.</summary>
    SmoothStep,
}
