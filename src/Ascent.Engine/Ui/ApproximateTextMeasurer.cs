using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>A fixed-advance estimate of text size for hosts without a font (tests, servers).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float width = 0;
        foreach (var c in text)
            width += c == ' ' ? fontSize * 0.3f : fontSize * 0.55f;
        return new Vector2(width, LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
