namespace Ascent.Rules.Levels;

/// <summary>
/// The moves a hand can make, written into a caller's buffer (no allocation): for every number held,
/// the sets of one to all of its cards; every run of five or more; every straight flush. Where several
/// cards could stand in a set or a run, the lowest-numbered cards are taken (suits matter only to flushes,
/// which are listed apart).
/// </summary>
public static class MoveGenerator
{
    /// <summary>Enough room for every move of any hand.</summary>
    public const int MaxMoves = 400;

    // Run positions 1 … 14: the ace low, the two low, three … king, the ace high.
    static ulong AtPosition(int position, ulong cards)
    {
        var number = position == 14 ? 1 : position;
        ulong mask = 0;
        for (var suit = 0; suit < 4; suit++)
            mask |= 1UL << (suit * 13 + number - 1);
        return cards & mask;
    }

    /// <summary>Every move of the hand; a lead may play any of them.</summary>
    public static int All(ulong hand, Span<LevelMove> into)
    {
        var n = 0;
        for (var weight = 3; weight <= 17; weight++)
        {
            var rank = hand & CardSet.OfWeight(weight);
            ulong set = 0;
            for (var rest = rank; rest != 0; rest &= rest - 1)
            {
                set |= rest & ~(rest - 1);
                into[n++] = LevelMove.Of(set);
            }
        }
        for (var start = 1; start <= 10; start++)
        {
            ulong run = 0;
            for (var position = start; position <= 14; position++)
            {
                var cards = AtPosition(position, hand);
                if (cards == 0)
                    break;
                run |= cards & ~(cards - 1);
                if (position - start + 1 < 5)
                    continue;
                var move = LevelMove.Of(run);
                if (move.Valid)
                    into[n++] = move;
            }
            for (var suit = 0; suit < 4; suit++)
            {
                var suited = hand & SuitMask(suit);
                ulong flush = 0;
                for (var position = start; position <= 14; position++)
                {
                    var cards = AtPosition(position, suited);
                    if (cards == 0)
                        break;
                    flush |= cards;
                    if (position - start + 1 < 5)
                        continue;
                    var move = LevelMove.Of(flush);
                    if (move.Valid && !Contains(into[..n], flush))
                        into[n++] = move;
                }
            }
        }
        return n;
    }

    /// <summary>The moves that may be played now: any move for a leader, else those that beat the table.</summary>
    public static int Legal(ulong hand, in LevelMove table, bool leads, int openingCard, Span<LevelMove> into)
    {
        var all = All(hand, into);
        var n = 0;
        for (var i = 0; i < all; i++)
        {
            var move = into[i];
            if (openingCard >= 0 && (move.Cards & CardSet.Bit(openingCard)) == 0)
                continue;
            if (!leads && !move.Beats(table))
                continue;
            into[n++] = move;
        }
        return n;
    }

    static ulong SuitMask(int suit) => ((1UL << 13) - 1) << (suit * 13);

    static bool Contains(ReadOnlySpan<LevelMove> moves, ulong cards)
    {
        foreach (var m in moves)
            if (m.Cards == cards)
                return true;
        return false;
    }
}
