/*
 * Lists four exclusive interaction states; an unset value is Normal.
 */
namespace Ascent.Engine.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
