/*
 * Tells a popup's callback which button was pressed, whatever its caption.
 */
namespace Ascent.Game.Menus;

public enum PressedButtonType
{
    Yes = 0,
    No = 1,
}
