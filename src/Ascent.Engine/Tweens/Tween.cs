/*
 * Builds tweens by pairing a getter and a setter for one node property with a target value and an
 * interpolation function. The factories only construct the object; nothing moves until it is
 * played or a sequence evaluates it. The two punch factories take an offset instead of a target
 * value, because they end where they began.
 */
using System.Numerics;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>Tweens of node properties, not yet playing: for sequences, or to play later with <see cref="TweenRunner.Play"/>.</summary>
public static class Tween
{
    /// <summary>
    /// Does not clamp, so easing curves that overshoot pass the target: from 2 to 6, 0.5 gives 4
    /// and 1.1 gives 6.4.
    /// </summary>
    static readonly Func<float, float, float, float> LerpF = (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector2, Vector2, float, Vector2> LerpV = Vector2.Lerp;

    /// <summary>Moves the node's anchored position.</summary>
    public static Tween<Vector2> MoveTo(Node node, Vector2 anchoredPosition, float duration) =>
        new Tween<Vector2>(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, anchoredPosition, duration, LerpV);

    /// <summary>Moves the node's pivot to a point on screen (UI units).</summary>
    public static Tween<Vector2> MoveToWorld(Node node, Vector2 worldPosition, float duration) =>
        new Tween<Vector2>(node, () => node.WorldPosition, v => node.WorldPosition = v, worldPosition, duration, LerpV);

    public static Tween<Vector2> ScaleTo(Node node, Vector2 scale, float duration) =>
        new Tween<Vector2>(node, () => node.Scale, v => node.Scale = v, scale, duration, LerpV);

    /// <summary>
    /// Uses the same factor for both axes.
    /// </summary>
    public static Tween<Vector2> ScaleTo(Node node, float scale, float duration) => ScaleTo(node, new Vector2(scale), duration);

    /// <summary>
    /// Angles are interpolated as plain numbers with no wrapping, so going from 350 to 10 turns
    /// back through 180 instead of 20 degrees forward.
    /// </summary>
    public static Tween<float> RotateTo(Node node, float degrees, float duration) =>
        new Tween<float>(node, () => node.Rotation, v => node.Rotation = v, degrees, duration, LerpF);

    public static Tween<float> FadeTo(Node node, float alpha, float duration) =>
        new Tween<float>(node, () => node.Alpha, v => node.Alpha = v, alpha, duration, LerpF);

    public static Tween<Vector2> SizeTo(Node node, Vector2 size, float duration) =>
        new Tween<Vector2>(node, () => node.Size, v => node.Size = v, size, duration, LerpV);

    public static Tween<float> FillTo(Image image, float amount, float duration) =>
        new Tween<float>(image, () => image.FillAmount, v => image.FillAmount = v, amount, duration, LerpF);

    public static Tween<float> SpacingTo(LayoutGroup group, float spacing, float duration) =>
        new Tween<float>(group, () => group.Spacing, v => group.Spacing = v, spacing, duration, LerpF);

    /// <summary>
    /// The punch is added to the starting scale, not multiplied: 0.2 on a scale of 1 peaks near
    /// 1.19 with the defaults. Vibrato 10 gives five forward and five backward swings, and
    /// elasticity 0 flattens the backward ones.
    /// </summary>
    public static PunchTween PunchScale(Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        new PunchTween(node, () => node.Scale, v => node.Scale = v, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Each step writes the start position plus the offset, so it overwrites other changes to the
    /// anchored position made during the punch.
    /// </summary>
    public static PunchTween PunchPosition(Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        new PunchTween(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, punch, duration, vibrato, elasticity);
}
