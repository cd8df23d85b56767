/*
 * Chooses what TopPanelUI shows: MainMenu its whole bar, Lobby only friends and chat.
 */
namespace Ascent.Game.Menus;

public enum TopPanelType
{
    MainMenu = 0,
    Lobby = 1,
}
