/*
 * Numbers the states of a rematch vote; None is the default value.
 */
namespace Ascent.Game.TableUi;

public enum RematchState
{
    None = 0,
    Voting = 1,
    Cancell = 2,
    Confirm = 3,
}
