namespace Ascent.Game.Menus;

/// <summary>Popups shown one at a time: a title, a message and one button whose press runs the callback.</summary>
public interface IPopupQueue
{
    void ShowPopup(string title, string message, string button, Action? onButton);
}
