/*
 * Label passes this to TextLayout.Build; Left is its default.
 */
namespace Ascent.Engine.Ui;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
