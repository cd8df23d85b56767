namespace Ascent.Game.TableUi;

/// <summary>
/// The table's sizing rules, kept apart from the nodes so they can be checked without a window: the
/// card row's scale on the turn, its spacing so that a full hand fits, the drop place of a dragged
/// card, the seat timer's fill and the spacing of a shown move.
/// </summary>
public static class TableLayout
{
    /// <summary>The local player's card view, in UI units at scale 1.</summary>
    public const float LocalCardWidth = 84;
    public const float LocalCardHeight = 120;
    public const float SeatCardWidth = 42;
    public const float SeatCardHeight = 60;

    /// <summary>Overlap of the row when there is room: cards show their index and suit, no more.</summary>
    public const float LocalSpacing = -34;
    public const float SeatSpacing = -34;

    /// <summary>The row's scale on the local player's turn: more cards, smaller.</summary>
    public static float TurnScale(int cards) => cards > 14 ? 0.9f : cards > 11 ? 1.1f : 1.3f;

    /// <summary>
    /// The spacing of a row of <paramref name="cards"/> so that it fits in <paramref name="rowWidth"/>:
    /// the resting overlap when it fits, else tighter.
    /// </summary>
    public static float RowSpacing(int cards, float cardWidth, float rowWidth, float restingSpacing)
    {
        if (cards <= 1)
            return restingSpacing;
        var natural = cards * cardWidth + (cards - 1) * restingSpacing;
        if (natural <= rowWidth)
            return restingSpacing;
        return (rowWidth - cardWidth) / (cards - 1) - cardWidth;
    }

    /// <summary>
    /// The place in a row of <paramref name="count"/> views at which a card dropped
    /// <paramref name="pointTouchedInX"/> units from the row's left edge goes. A pitch of zero or less
    /// (every card on top of the others) has no place by position: the card goes last. Always inside the row.
    /// </summary>
    public static int GetIndexToDrop(float pointTouchedInX, float spacing, float cardWidth, int count)
    {
        if (count <= 0)
            return 0;
        var pitch = spacing + cardWidth;
        if (!(pitch > 0.001f) || float.IsNaN(pointTouchedInX))
            return count - 1;
        var index = (int)MathF.Floor(pointTouchedInX / pitch);
        return Math.Clamp(index, 0, count - 1);
    }

    /// <summary>How full the seat timer is after <paramref name="elapsedSeconds"/> of a turn of <paramref name="moveTimer"/> seconds.</summary>
    public static float TimerFill(double elapsedSeconds, int moveTimer)
    {
        if (moveTimer <= 0)
            return 0;
        var e = Math.Floor(Math.Abs(elapsedSeconds));
        return (float)(1 - Math.Min(moveTimer, e) / moveTimer);
    }

    /// <summary>Spacing of the row showing a move of several cards.</summary>
    public static float MoveRowSpacing(int cards) => cards < 7 ? -50 : -80;
}
