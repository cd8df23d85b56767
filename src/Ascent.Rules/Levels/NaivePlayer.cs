namespace Ascent.Rules.Levels;

/// <summary>A yardstick, not a level: always its lowest legal move, and a pass when nothing beats the table.</summary>
public sealed class NaivePlayer : ILevelPlayer
{
    readonly LevelMove[] m_moves = new LevelMove[MoveGenerator.MaxMoves];

    public LevelDecision Decide(SeatView view)
    {
        var n = view.LegalMoves(m_moves);
        var best = LevelMove.Pass;
        for (var i = 0; i < n; i++)
            if (best.IsPass || IsLower(m_moves[i], best))
                best = m_moves[i];
        return new LevelDecision(best, "");
    }

    // Lowest top card first, then the fewest cards; bombs only when nothing else beats the table.
    static bool IsLower(in LevelMove a, in LevelMove b)
    {
        if (a.IsBomb != b.IsBomb)
            return !a.IsBomb;
        var ta = a.TopWeight;
        var tb = b.TopWeight;
        return ta != tb ? ta < tb : a.Count < b.Count;
    }

    public int ChooseSwapCard(SeatView view) => CardSet.Worst(view.Hand);
}
