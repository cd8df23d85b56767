/*
 * Lets a node, image or layout group be animated in one call: each extension builds a tween
 * through the Tween factory and passes it to Play, which registers it with a host's TweenRunner.
 * The same tween comes back, so the caller can keep it or kill it, and the runner's per-frame
 * Update advances it from then on.
 */
using System.Numerics;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tweens;

/// <summary>Tweens of node properties, started at once on the node's host.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The host comes from the scene at the root of the node's tree; a node outside a scene falls
    /// back to AppHost.Current, and with neither this throws. TweenRunner.Play returns the tween it
    /// was given, and T keeps its concrete type for the caller, such as PunchTween.
    /// </summary>
    static T Play<T>(Node node, T tween) where T : TweenBase =>
        (node.Host ?? AppHost.Current ?? throw new InvalidOperationException("The node is in no host.")).Tweens.Play(tween);

    public static Tween<Vector2> MoveTo(this Node node, Vector2 anchoredPosition, float duration) => Play(node, Tween.MoveTo(node, anchoredPosition, duration));
    public static Tween<Vector2> MoveToWorld(this Node node, Vector2 worldPosition, float duration) => Play(node, Tween.MoveToWorld(node, worldPosition, duration));
    public static Tween<Vector2> ScaleTo(this Node node, Vector2 scale, float duration) => Play(node, Tween.ScaleTo(node, scale, duration));
    public static Tween<Vector2> ScaleTo(this Node node, float scale, float duration) => Play(node, Tween.ScaleTo(node, scale, duration));
    public static Tween<float> RotateTo(this Node node, float degrees, float duration) => Play(node, Tween.RotateTo(node, degrees, duration));
    public static Tween<float> FadeTo(this Node node, float alpha, float duration) => Play(node, Tween.FadeTo(node, alpha, duration));
    public static Tween<Vector2> SizeTo(this Node node, Vector2 size, float duration) => Play(node, Tween.SizeTo(node, size, duration));
    public static Tween<float> FillTo(this Image image, float amount, float duration) => Play(image, Tween.FillTo(image, amount, duration));
    public static Tween<float> SpacingTo(this LayoutGroup group, float spacing, float duration) => Play(group, Tween.SpacingTo(group, spacing, duration));
    public static PunchTween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) => Play(node, Tween.PunchScale(node, punch, duration, vibrato, elasticity));
    public static PunchTween PunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) => Play(node, Tween.PunchPosition(node, punch, duration, vibrato, elasticity));
}
