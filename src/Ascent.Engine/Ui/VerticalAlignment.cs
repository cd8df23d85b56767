/*
 * Lists three vertical placements; Top is zero, hence the default value.
 */
namespace Ascent.Engine.Ui;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
