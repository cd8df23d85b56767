/*
 * Names the game modes GlobalGameManager stores by number; keep existing values.
 */
namespace Ascent.Game.Shell;

public enum GamePlayType
{
    None = 0,
    Solo = 1,
    TwoVTwo = 2,
    Foa21 = 3,
    PVP = 4,
}
