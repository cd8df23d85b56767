/*
 * Collects an ordered list of shapes and text for a canvas of fixed size; nothing is drawn here.
 * Each drawing method appends one element and returns the same picture, so calls chain. List order
 * is paint order for the rasterizer, which blends later shapes over earlier ones.
 */
using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

/// <summary>A picture drawn by code: shapes (rasterized in software) and text (drawn with the UI font).</summary>
public sealed class Picture
{
    readonly List<PictureElement> _elements = new();

    public Picture(int width, int height)
    {
        // At the limit, 4096 × 4096 × 4 bytes is 67,108,864, so the rasterizer's buffer size fits
        // an int.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture is 1 to 4096 pixels on each side.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<PictureElement> Elements => _elements;

    public Picture Rect(float x, float y, float w, float h, Color fill, float radius = 0, Color stroke = default, float strokeWidth = 0)
    {
        _elements.Add(new PictureRect(new UiRect(x, y, w, h), fill, radius, stroke, strokeWidth));
        return this;
    }

    public Picture Ellipse(float x, float y, float w, float h, Color fill)
    {
        _elements.Add(new PictureEllipse(new UiRect(x, y, w, h), fill));
        return this;
    }

    public Picture Text(string text, float centerX, float centerY, float size, Color color)
    {
        _elements.Add(new PictureText(text, new Vector2(centerX, centerY), size, color));
        return this;
    }
}
