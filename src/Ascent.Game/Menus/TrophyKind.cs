/*
 * Grades trophies, with values following member order from Gold 0 to Bronze 2.
 */
namespace Ascent.Game.Menus;

public enum TrophyKind
{
    Gold,
    Silver,
    Bronze,
}
