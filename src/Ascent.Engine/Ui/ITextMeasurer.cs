using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>Measures text in a font: the window measures with its real font, headless hosts estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);

    float LineHeight(float fontSize);
}
