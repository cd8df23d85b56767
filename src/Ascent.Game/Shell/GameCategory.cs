/*
 * Separates tournament games from casual ones; None is the default value.
 */
namespace Ascent.Game.Shell;

public enum GameCategory
{
    None = 0,
    Tournament = 1,
    Casual = 2,
}
