/*
 * Fixes the number of each team value; a default-initialised value is A, not none.
 */
namespace Ascent.Game.Online;

public enum TeamType
{
    A = 0,
    B = 1,
    none = 2,
}
