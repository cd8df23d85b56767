/*
 * Holds four edge distances as one immutable value compared by content.
 */
namespace Ascent.Engine.Ui;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}
