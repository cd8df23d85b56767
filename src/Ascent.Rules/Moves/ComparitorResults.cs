/*
 * Names the outcome of comparing two moves, with fixed numeric values.
 */
namespace Ascent.Rules.Moves;

public enum ComparitorResults
{
    EqualMoves = 0,
    MoveABigger = 1,
    MoveBBigger = 2,
    IllegalMove = 3,
}
