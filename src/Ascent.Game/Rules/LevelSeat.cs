using Ascent.Rules.Levels;

namespace Ascent.Game.Rules;

/// <summary>
/// A practice seat's level at work: the search runs on the thread pool from a snapshot of the seat's
/// view while the table waits out the computer's thinking time, and the move is taken on the frame
/// thread when it is ready. One decision at a time.
/// </summary>
public sealed class LevelSeat
{
    readonly int m_seed;
    Task<LevelDecision>? m_pending;
    int m_turn = -1;
    int m_decisions;

    public LevelSeat(Level level, int seed)
    {
        if (level == Level.Easy)
            throw new ArgumentException("Easy plays with the seat's own move search.", nameof(level));
        Level = level;
        m_seed = seed;
    }

    public Level Level { get; }

    /// <summary>Decisions of the level that the seat played.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>Why the last search failed, if it did.</summary>
    public Exception? LastFailure { get; private set; }

    /// <summary>Starts deciding the turn numbered <paramref name="turn"/> (the table's count of applied moves).</summary>
    public void Begin(SeatView view, int turn)
    {
        if (m_turn == turn && m_pending is not null)
            return;
        m_turn = turn;
        var player = new SearchPlayer(Level == Level.Hard ? SearchSettings.Hard : SearchSettings.Normal, m_seed + m_decisions++);
        m_pending = Task.Run(() => player.Decide(view));
    }

    /// <summary>
    /// The decision for this turn when it is ready; null while the search still runs, or with
    /// <paramref name="giveUp"/> set when there is none for this turn (the seat then plays its own search).
    /// </summary>
    public LevelDecision? Take(int turn, out bool giveUp)
    {
        giveUp = false;
        if (m_pending is null || m_turn != turn)
        {
            giveUp = true;
            return null;
        }
        if (!m_pending.IsCompleted)
            return null;
        var task = m_pending;
        m_pending = null;
        if (task.IsCompletedSuccessfully)
        {
            MovesPlayed++;
            return task.Result;
        }
        LastFailure = task.Exception?.GetBaseException();
        giveUp = true;
        return null;
    }
}
