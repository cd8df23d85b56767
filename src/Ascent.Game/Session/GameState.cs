/*
 * The phases by which GameController stops timers and starts round ends.
 */
namespace Ascent.Game.Session;

public enum GameState
{
    gamePlaying = 0,
    gameFinished = 1,
    roundFinished = 2,
    cardSwapping = 3,
    noInteraction = 4,
}
