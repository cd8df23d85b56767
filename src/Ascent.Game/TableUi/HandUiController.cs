using Ascent.Engine.Scenes;
using Ascent.Rules.Moves;

namespace Ascent.Game.TableUi;

/// <summary>The centre of the table: the last moves shown, at most two at a time.</summary>
public sealed class HandUiController : Behaviour
{
    public const int TotalMovesShown = 2;

    readonly Queue<Move> listOfMovesShown = new();

    public IReadOnlyCollection<Move> MovesShown => listOfMovesShown;

    public void DisplayMoveOnBoard(Move newMove)
    {
        DestroyTopMove();
        listOfMovesShown.Enqueue(newMove.Clone());
    }

    public void DestroyTopMove()
    {
        if (listOfMovesShown.Count >= TotalMovesShown)
            listOfMovesShown.Dequeue();
    }

    public void ClearUi() => listOfMovesShown.Clear();
}
