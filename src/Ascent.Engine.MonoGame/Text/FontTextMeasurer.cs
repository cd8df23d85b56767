/*
 * Measures with the font fetched for a size, then rescales the result to the exact size asked for;
 * both paths of Measure take their height from LineHeight.
 */
using Ascent.Engine.Ui;

namespace Ascent.Engine.MonoGame.Text;

/// <summary>Measures text with the real UI font, so wrapping and layout match what is drawn.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0) return new System.Numerics.Vector2(0, LineHeight(fontSize));
        var font = fonts.Get(fontSize);
        // Requested size over its clamped, rounded value: 14.4 gives 14.4 / 14, about 1.029.
        var scale = fontSize / MathF.Round(Math.Clamp(fontSize, 4, 300));
        var size = font.MeasureString(text);
        return new System.Numerics.Vector2(size.X * scale, LineHeight(fontSize));
    }

    public float LineHeight(float fontSize)
    {
        var rounded = MathF.Round(Math.Clamp(fontSize, 4, 300));
        return fonts.Get(fontSize).LineHeight * fontSize / rounded;
    }
}
