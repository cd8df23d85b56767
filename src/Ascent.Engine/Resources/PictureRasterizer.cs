/*
 * Turns a picture's shapes into a row-by-row, four-bytes-per-pixel buffer, in element order. Each
 * shape supplies a coverage function from 0 to 1, built on a distance to its edge; Cover samples
 * it at pixel centres and Blend mixes the colour in by that amount. Text elements match no case
 * and leave no pixels.
 */
using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

/// <summary>Rasterizes the shapes of a picture into straight-alpha RGBA pixels, antialiased at the edges.</summary>
public static class PictureRasterizer
{
    public static byte[] Rasterize(Picture picture) => Rasterize(picture, new byte[picture.Width * picture.Height * 4]);

    /// <summary>Into <paramref name="rgba"/>, which holds at least width × height × 4 bytes; the rest of it is left alone.</summary>
    public static byte[] Rasterize(Picture picture, byte[] rgba)
    {
        var w = picture.Width;
        var h = picture.Height;
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, w * h * 4, nameof(rgba));
        // Blend reads what is already in the buffer, so pixels left from earlier use would show
        // through.
        Array.Clear(rgba, 0, w * h * 4);
        foreach (var element in picture.Elements)
        {
            switch (element)
            {
                case PictureRect r:
                    FillRoundRect(rgba, w, h, r.Bounds, r.CornerRadius, r.Fill);
                    // Stroked after the fill, so the outline covers the fill's rim.
                    if (r.StrokeWidth > 0 && r.Stroke.A > 0)
                        StrokeRoundRect(rgba, w, h, r.Bounds, r.CornerRadius, r.StrokeWidth, r.Stroke);
                    break;
                case PictureEllipse e:
                    FillEllipse(rgba, w, h, e.Bounds, e.Fill);
                    break;
            }
        }
        return rgba;
    }

    /// <summary>Signed distance from a point to a rounded rectangle (negative inside).</summary>
    static float RoundRectDistance(float px, float py, UiRect b, float radius)
    {
        // The radius is capped at half the shorter side; a larger one would make the inner box
        // negative. For a 10 × 10 box at the origin with radius 2, point (10, 5) gives qx = 2, qy
        // = -3 and distance 2 + 0 - 2 = 0, on the edge; the centre gives -3 - 2 = -5.
        radius = Math.Min(radius, Math.Min(b.Width, b.Height) / 2);
        var cx = b.X + b.Width / 2;
        var cy = b.Y + b.Height / 2;
        var qx = Math.Abs(px - cx) - (b.Width / 2 - radius);
        var qy = Math.Abs(py - cy) - (b.Height / 2 - radius);
        var ox = Math.Max(qx, 0);
        var oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    static void FillRoundRect(byte[] rgba, int w, int h, UiRect b, float radius, Color color)
    {
        Cover(rgba, w, h, b, color, (x, y) => Math.Clamp(0.5f - RoundRectDistance(x, y, b, radius), 0, 1));
    }

    static void StrokeRoundRect(byte[] rgba, int w, int h, UiRect b, float radius, float width, Color color)
    {
        // The band lies inside the bounds: the shape's coverage minus that of the shape shrunk by
        // the width. With width 2, d = -1 gives 1 - 0 = 1, and d = -3 gives 1 - 1 = 0.
        Cover(rgba, w, h, b, color, (x, y) =>
        {
            var d = RoundRectDistance(x, y, b, radius);
            var outer = Math.Clamp(0.5f - d, 0, 1);
            var inner = Math.Clamp(0.5f - (d + width), 0, 1);
            return outer - inner;
        });
    }

    static void FillEllipse(byte[] rgba, int w, int h, UiRect b, Color color)
    {
        var rx = b.Width / 2;
        var ry = b.Height / 2;
        var cx = b.X + rx;
        var cy = b.Y + ry;
        Cover(rgba, w, h, b, color, (x, y) =>
        {
            var nx = (x - cx) / rx;
            var ny = (y - cy) / ry;
            // The normalized radius minus 1 is zero on the edge; scaling by the smaller radius
            // turns it into pixels, exactly so for a circle.
            var d = (MathF.Sqrt(nx * nx + ny * ny) - 1) * Math.Min(rx, ry);
            return Math.Clamp(0.5f - d, 0, 1);
        });
    }

    static void Cover(byte[] rgba, int w, int h, UiRect b, Color color, Func<float, float, float> coverage)
    {
        // One extra pixel on each side leaves room for the soft edge. Clamping to the canvas keeps
        // indexes valid, and a shape wholly outside gives empty loops.
        var x0 = Math.Max(0, (int)MathF.Floor(b.X) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y) - 1);
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(b.Right) + 1);
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(b.Bottom) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = coverage(x + 0.5f, y + 0.5f);
                if (c <= 0) continue;
                Blend(rgba, (y * w + x) * 4, color, c);
            }
        }
    }

    /// <summary>"Source over" in straight alpha.</summary>
    static void Blend(byte[] rgba, int i, Color color, float coverage)
    {
        var sa = color.A / 255f * coverage;
        var da = rgba[i + 3] / 255f;
        // Colours are weighted by alpha, then divided by the resulting alpha, so a half-covered
        // edge over a transparent pixel keeps its full colour: sa = 0.5, da = 0, oa = 0.5 stores
        // the colour unchanged with alpha 128. Zero alpha returns early, before the division.
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        rgba[i] = (byte)MathF.Round((color.R * sa + rgba[i] * da * (1 - sa)) / oa);
        rgba[i + 1] = (byte)MathF.Round((color.G * sa + rgba[i + 1] * da * (1 - sa)) / oa);
        rgba[i + 2] = (byte)MathF.Round((color.B * sa + rgba[i + 2] * da * (1 - sa)) / oa);
        rgba[i + 3] = (byte)MathF.Round(oa * 255);
    }
}
