namespace Ascent.Game.Menus;

/// <summary>How the main menu's top bar shows for the view on top.</summary>
public enum TopBarForm
{
    MainMenu,
    Lobby,
    Hidden,
}
