/*
 * Two independent axes for placing text; unset values mean Left and Top.
 */
namespace Ascent.Engine.Ui;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
