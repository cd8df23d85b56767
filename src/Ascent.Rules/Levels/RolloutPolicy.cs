namespace Ascent.Rules.Levels;

/// <summary>
/// The quick player of the search's play-outs, for every seat: it sees only the hand of the seat with
/// the turn and the card counts. It sheds its lowest cards in the largest groups that break no set,
/// keeps bombs and twos and jokers for when an opponent is close to going out, and leaves a trick its
/// teammate is winning. It allocates nothing.
/// </summary>
public sealed class RolloutPolicy
{
    const int NoMove = int.MaxValue;
    readonly LevelMove[] m_moves = new LevelMove[MoveGenerator.MaxMoves];

    public LevelMove Choose(RoundTable table)
    {
        var seat = table.Turn;
        var hand = table.Hand(seat);
        var leads = table.Leads;
        var n = MoveGenerator.Legal(hand, table.Table, leads, table.OpeningCard, m_moves);
        if (n == 0)
            return LevelMove.Pass;

        var rules = table.Rules;
        var mate = rules.Teammate(seat);
        var danger = int.MaxValue;
        for (var s = 0; s < table.Seats; s++)
            if (s != seat && s != mate && table.Count(s) > 0)
                danger = Math.Min(danger, table.Count(s));
        var next = (seat + 1) % table.Seats;
        var nextIsOpponent = next != mate && table.Count(next) > 0;

        if (!leads && mate >= 0 && table.Senior == mate && !(danger <= 2))
            return LevelMove.Pass;

        var bestCost = NoMove;
        var best = LevelMove.Pass;
        var count = CardSet.Count(hand);
        for (var i = 0; i < n; i++)
        {
            var move = m_moves[i];
            if (move.Cards == hand)
                return move;
            var cost = Cost(move, hand, count, leads, danger, nextIsOpponent && table.Count(next) == 1);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = move;
            }
        }
        if (!leads && bestCost > (danger <= 2 ? 60 : 20))
            return LevelMove.Pass;
        return best;
    }

    /// <summary>Lower is better: the move's top card, less for every card shed, more for sets broken and strength spent.</summary>
    internal static int Cost(in LevelMove move, ulong hand, int handCount, bool leads, int danger, bool nextHoldsOne)
    {
        var top = move.TopWeight;
        var cost = top - 2 * (move.Count - 1);
        // Cards of a number the move leaves behind: a broken pair or triple.
        for (var rest = move.Cards; rest != 0; rest &= rest - 1)
        {
            var c = CardSet.Lowest(rest);
            var rank = CardSet.OfWeight(CardSet.HighWeight(c));
            if ((rank & hand & ~move.Cards) != 0 && (rank & move.Cards & (CardSet.Bit(c) - 1)) == 0)
                cost += move.Count >= 5 ? 3 : 6;
        }
        if (move.IsBomb && danger > 3 && handCount - move.Count > 4)
            cost += 25;
        if (move.Count <= 2 && top >= 15 && handCount > 5 && danger > 3)
            cost += 10;
        if (leads && nextHoldsOne && move.Count == 1)
            cost += 30 - top;
        return cost;
    }
}
