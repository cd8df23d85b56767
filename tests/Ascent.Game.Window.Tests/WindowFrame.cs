using Ascent.Engine.Ui;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Game.Window.Tests;

/// <summary>The pixels of one drawn frame, addressed in UI units at scale 1.</summary>
sealed record WindowFrame(XColor[] Pixels, int Width, int Height)
{
    public XColor At(float x, float y) => Pixels[(int)y * Width + (int)x];

    /// <summary>Pixels inside a rectangle that match.</summary>
    public int Count(UiRect r, Func<XColor, bool> match)
    {
        var n = 0;
        for (var y = (int)Math.Max(0, r.Y); y < (int)Math.Min(Height, r.Bottom); y++)
            for (var x = (int)Math.Max(0, r.X); x < (int)Math.Min(Width, r.Right); x++)
                if (match(Pixels[y * Width + x])) n++;
        return n;
    }

    public static bool Near(XColor c, Color want, int tolerance = 12) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    public static bool CardWhite(XColor c) => c.R > 235 && c.G > 235 && c.B > 225;

    /// <summary>Any card's face: white, or the pale faces of the two jokers.</summary>
    public static bool CardFace(XColor c) => CardWhite(c) || (c.R > 215 && c.G > 220 && c.B > 170);
}
