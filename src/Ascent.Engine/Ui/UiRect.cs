/*
 * Derives edges, centre and a hit test from a corner and a size.
 */
using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>An axis-aligned rectangle in UI units; y grows downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Half-open: with X 0 and Width 10, 0 is inside and 10 is not, so adjoining rectangles never
    /// share a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
