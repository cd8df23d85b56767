namespace Ascent.Rules.Levels;

/// <summary>A computer player of one level: it decides from its seat's view alone.</summary>
public interface ILevelPlayer
{
    /// <summary>The move for the seat's turn (a pass only when the seat does not lead), with why.</summary>
    LevelDecision Decide(SeatView view);

    /// <summary>The card the round's winner gives back in the swap: a card of <paramref name="view"/>'s hand.</summary>
    int ChooseSwapCard(SeatView view);
}
