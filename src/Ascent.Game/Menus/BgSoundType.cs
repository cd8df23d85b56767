/*
 * Distinguishes the in-game background sound from the main menu's, with pinned numeric values.
 */
namespace Ascent.Game.Menus;

public enum BgSoundType
{
    BgInGame = 0,
    BgMainMenu = 1,
}
