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
    // Tuned with the match runner against the seed's player and the naive one.
    const int PassAbove = 32;
    const int PassAboveInDanger = 60;
    const int ShedPerCard = 3;
    const int RunBreaksSet = 1;
    const int SetBroken = 6;
    const int BombKept = 40;
    const int HighCardKept = 10;
    const int SingleToLastCard = 30;
    readonly LevelMove[] m_moves = new LevelMove[MoveGenerator.MaxMoves];

    public LevelMove Choose(RoundTable table) => Choose(table, PlayStyle.Quick);

    /// <summary>
    /// The move of a seat that plays in the given style. Like the seed: a quick likeness of the seed's player; it replies with the
    /// lowest move of the table's size (none above a queen in a long hand), never bombs another size, leaves
    /// seat + 2's high leads alone, and leads its lowest run, else its lowest lone card, else its lowest set.
    /// </summary>
    public LevelMove Choose(RoundTable table, PlayStyle style)
    {
        if (style == PlayStyle.LikeSeed)
            return ChooseLikeSeed(table);
        if (style == PlayStyle.Lowest)
            return ChooseLowest(table);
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
        if (!leads && bestCost > (danger <= 2 ? PassAboveInDanger : PassAbove))
            return LevelMove.Pass;
        return best;
    }

    LevelMove ChooseLowest(RoundTable table)
    {
        var n = MoveGenerator.Legal(table.Hand(table.Turn), table.Table, table.Leads, table.OpeningCard, m_moves);
        var best = LevelMove.Pass;
        var bestTop = 0;
        for (var i = 0; i < n; i++)
        {
            var m = m_moves[i];
            var top = m.TopWeight;
            if (best.IsPass || (m.IsBomb != best.IsBomb ? !m.IsBomb : top != bestTop ? top < bestTop : m.Count < best.Count))
            {
                best = m;
                bestTop = top;
            }
        }
        return best;
    }

    LevelMove ChooseLikeSeed(RoundTable table)
    {
        var seat = table.Turn;
        var hand = table.Hand(seat);
        var leads = table.Leads;
        var n = MoveGenerator.Legal(hand, table.Table, leads, table.OpeningCard, m_moves);
        if (n == 0)
            return LevelMove.Pass;
        var count = CardSet.Count(hand);
        var next = (seat + 1) % table.Seats;
        var mate = (seat + 2) % table.Seats;
        var warned = table.Rules.WarnsOfLastCard && table.Count(next) == 1 && !(table.Rules.Teams && next == mate);
        var best = LevelMove.Pass;
        if (leads)
        {
            // Lowest run, else the lowest lone card, else the lowest set; the highest when the next seat is about to go out.
            LevelMove run = default, lone = default, set = default;
            for (var i = 0; i < n; i++)
            {
                var m = m_moves[i];
                var top = m.TopWeight;
                if (m.Count >= 5 && !m.Flush && (run.IsPass || m.Count > run.Count || (m.Count == run.Count && top < run.TopWeight)))
                    run = m;
                if (m.Count == 1 && CardSet.Count(hand & CardSet.OfWeight(top)) == 1 && (lone.IsPass || top < lone.TopWeight))
                    lone = m;
                if (m.Count is >= 2 and <= 3 && CardSet.Count(hand & CardSet.OfWeight(top)) == m.Count && (set.IsPass || top < set.TopWeight))
                    set = m;
            }
            if (warned)
            {
                for (var i = 0; i < n; i++)
                    if (m_moves[i].Count == 1 && m_moves[i].TopWeight > best.TopWeight)
                        best = m_moves[i];
                return !set.IsPass ? set : best;
            }
            if (!run.IsPass)
                return run;
            if (count <= 8 && !set.IsPass)
                return set;
            if (!lone.IsPass)
                return lone;
            if (!set.IsPass)
                return set;
            return m_moves[0];
        }
        var tableTop = table.Table.TopWeight;
        if (table.Seats == 4 && table.Senior == mate && tableTop > 9)
            return LevelMove.Pass;
        if (!warned && count > 8 && tableTop > 12)
            return LevelMove.Pass;
        for (var i = 0; i < n; i++)
        {
            var m = m_moves[i];
            if (m.Count != table.Table.Count || m.Flush != table.Table.Flush)
                continue;
            if (warned)
            {
                if (best.IsPass || m.Weight > best.Weight)
                    best = m;
                continue;
            }
            if (count > 8 && m.TopWeight > 12)
                continue;
            if (best.IsPass || m.Weight < best.Weight)
                best = m;
        }
        return best;
    }

    /// <summary>Lower is better: the move's top card, less for every card shed, more for sets broken and strength spent.</summary>
    internal static int Cost(in LevelMove move, ulong hand, int handCount, bool leads, int danger, bool nextHoldsOne)
    {
        var top = move.TopWeight;
        var cost = top - ShedPerCard * (move.Count - 1);
        // Cards of a number the move leaves behind: a broken pair or triple.
        for (var rest = move.Cards; rest != 0; rest &= rest - 1)
        {
            var c = CardSet.Lowest(rest);
            var rank = CardSet.OfWeight(CardSet.HighWeight(c));
            if ((rank & hand & ~move.Cards) != 0 && (rank & move.Cards & (CardSet.Bit(c) - 1)) == 0)
                cost += move.Count >= 5 ? RunBreaksSet : SetBroken;
        }
        if (move.IsBomb && danger > 3 && handCount - move.Count > 4)
            cost += BombKept;
        if (move.Count <= 2 && top >= 15 && handCount > 5 && danger > 3)
            cost += HighCardKept;
        if (leads && nextHoldsOne && move.Count == 1)
            cost += SingleToLastCard - top;
        return cost;
    }
}
