namespace Ascent.Rules.Levels;

/// <summary>
/// One turn as every seat saw it: <paramref name="Seat"/> made <paramref name="Move"/> (a pass has no
/// cards) while <paramref name="Table"/> was the highest move and <paramref name="Senior"/> led the trick.
/// </summary>
public readonly record struct TurnRecord(int Seat, LevelMove Table, int Senior, LevelMove Move)
{
    public bool IsPass => Move.IsPass;

    /// <summary>The seat led a new trick with this move.</summary>
    public bool Led => Senior == Seat && !Move.IsPass;
}
