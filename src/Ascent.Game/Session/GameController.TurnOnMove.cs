namespace Ascent.Game.Session;

// The next turn starts where a move is applied, on every member: each copy computes it from the move.
// The master's round state that follows is then a confirmation, taken without starting the turn again.
public sealed partial class GameController
{
    // Turns started on moves whose publication has not come back yet, oldest first: the next seat may
    // play before the master's publication of the move before it arrives.
    readonly Queue<(int Turn, int Senior)> m_turnsAwaitingConfirmation = new();

    /// <summary>Turns started on a move, before the master's publication named them.</summary>
    public int TurnsGivenOnMove { get; private set; }

    /// <summary>Round states of the master that confirmed a turn this copy had started already.</summary>
    public int TurnsConfirmed { get; private set; }

    /// <summary>Starts the turn a move's changes name, unless the move ended the round or left one hand.</summary>
    void GiveTurnOnMove(Ascent.Rules.Table.MoveChanges changes)
    {
        // A round's end, and its last hand, are told by the master's publication alone.
        if (changes.RoundOver || changes.LastHandLeft || currentGameState != GameState.gamePlaying)
            return;
        var state = new RoundStatePacket(changes.Turn, changes.Senior);
        if (TurnOf(state) is not { } turn)
            return;
        m_turnsAwaitingConfirmation.Enqueue(turn);
        TurnsGivenOnMove++;
        ShowTurn(true, state);
    }

    /// <summary>
    /// True when a published round state is the one the oldest move not yet confirmed started. Anything
    /// else (a round's start, the swap, a turn this copy computed differently) is the master's word, and
    /// the pending turns are forgotten.
    /// </summary>
    bool ConfirmsTurnGivenOnMove(TableChanges changes, (int Turn, int Senior) named)
    {
        if (changes.RoundNumber is null && changes.GameState is null
            && m_turnsAwaitingConfirmation.TryPeek(out var oldest) && oldest == named)
        {
            m_turnsAwaitingConfirmation.Dequeue();
            TurnsConfirmed++;
            return true;
        }
        m_turnsAwaitingConfirmation.Clear();
        return false;
    }

    void ForgetTurnsGivenOnMove() => m_turnsAwaitingConfirmation.Clear();
}
