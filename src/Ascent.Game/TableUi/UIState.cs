/*
 * Names four interface states, with explicit values from 0 to 3.
 */
namespace Ascent.Game.TableUi;

public enum UIState
{
    showScores = 0,
    gameEnd = 1,
    gamePlaying = 2,
    swapping = 3,
}
