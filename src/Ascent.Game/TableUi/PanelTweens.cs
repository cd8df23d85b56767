using System.Numerics;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>Tweens the panels use beyond the engine's node tweens: colour changes and a pop-in.</summary>
public static class PanelTweens
{
    static Color Lerp(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    /// <summary>Changes an image's colour (its transparency too) to <paramref name="end"/>.</summary>
    public static Tween<Color> ColorTo(Image image, Color end, float duration) =>
        new(image, () => image.Color, c => image.Color = c, end, duration, Lerp);

    /// <summary>Shows a node from nothing to its size with a small overshoot.</summary>
    public static TweenBase PopIn(Node node, float duration)
    {
        node.Scale = Vector2.Zero;
        node.SetActive(true);
        return Tween.ScaleTo(node, 1, duration).SetEase(Ease.OutBack);
    }
}
