using Ascent.Rules.Moves;

namespace Ascent.Rules.Levels;

/// <summary>
/// A move as a card set with the count, weight and flush test of a prepared <see cref="Move"/>, so
/// that comparing two of them gives what <see cref="MoveValidator.CompareMove"/> gives. Default is a pass.
/// </summary>
public readonly record struct LevelMove(ulong Cards, int Count, int Weight, bool Flush, bool Valid)
{
    public static readonly LevelMove Pass = default;

    public bool IsPass => Count == 0;

    /// <summary>Four of a kind or a straight flush: the moves that beat other sizes.</summary>
    public bool IsBomb => Count == 4 || Flush;

    public static LevelMove Of(ulong cards)
    {
        var n = CardSet.Count(cards);
        if (n == 0)
            return Pass;
        bool hasAce = false, hasTwo = false, hasKing = false;
        for (var rest = cards; rest != 0; rest &= rest - 1)
        {
            var c = CardSet.Lowest(rest);
            if (c >= 52)
                continue;
            switch (c % 13 + 1)
            {
                case 1: hasAce = true; break;
                case 2: hasTwo = true; break;
                case 13: hasKing = true; break;
            }
        }
        // The weights a prepared move takes: high weights, except the low ones of a run holding a two
        // (and no ace, two and king together).
        var low = n >= 5 && hasTwo && !(hasAce && hasKing);
        var weight = 0;
        var first = -1;
        var sameSuit = true;
        long seen = 0;
        int min = int.MaxValue, max = int.MinValue;
        var repeated = false;
        for (var rest = cards; rest != 0; rest &= rest - 1)
        {
            var c = CardSet.Lowest(rest);
            var w = low ? CardSet.LowWeight(c) : CardSet.HighWeight(c);
            weight += w;
            if (first < 0)
                first = c;
            else if (CardSet.Suit(c) != CardSet.Suit(first))
                sameSuit = false;
            if ((seen & (1L << w)) != 0)
                repeated = true;
            seen |= 1L << w;
            min = Math.Min(min, w);
            max = Math.Max(max, w);
        }
        bool valid = n switch
        {
            1 => true,
            <= 4 => min == max,
            _ => !repeated && max - min == n - 1 && max <= 14,
        };
        return new LevelMove(cards, n, weight, sameSuit && n > 4, valid);
    }

    /// <summary>The cards of a rules move; a key that names no card is left out.</summary>
    public static LevelMove Of(Move move)
    {
        ulong cards = 0;
        foreach (var key in move.listOfCardsInMove)
            if (CardSet.IndexOf(key) is var c and >= 0)
                cards |= CardSet.Bit(c);
        return Of(cards);
    }

    /// <summary>True when this move may be played on <paramref name="table"/> (the highest move on the table).</summary>
    public bool Beats(in LevelMove table)
    {
        if (!Valid)
            return false;
        if (Flush && table.Flush)
            return Count == table.Count && Weight > table.Weight;
        if (Flush)
            return true;
        if (table.Flush)
            return false;
        if (Count == table.Count)
            return Weight > table.Weight;
        if (Count == 4)
            return true;
        return table.Count == 0;
    }

    /// <summary>The high weight of the highest card (0 for a pass).</summary>
    public int TopWeight
    {
        get
        {
            var top = 0;
            for (var rest = Cards; rest != 0; rest &= rest - 1)
                top = Math.Max(top, CardSet.HighWeight(CardSet.Lowest(rest)));
            return top;
        }
    }

    /// <summary>A prepared move of the rules for this seat.</summary>
    public Move ToMove(int seat)
    {
        var move = new Move(seat, 0);
        move.listOfCardsInMove.AddRange(CardSet.Keys(Cards));
        move.InitAndSortMove();
        return move;
    }

    public override string ToString() => IsPass ? "pass" : string.Join(" ", CardSet.Keys(Cards));
}
