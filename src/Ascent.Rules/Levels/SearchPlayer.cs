using System.Diagnostics;

namespace Ascent.Rules.Levels;

/// <summary>
/// Normal and Hard: determinized Monte Carlo search. For each decision it deals the cards its seat
/// cannot see to the other seats many times, consistent with the card counts and with what the seat
/// saw (the card it gave or got in the swap, a loser's hand below the card it gave, no middling single
/// in a hand that passed on a lower single), plays each of its best few moves out on every deal with the
/// quick player, and keeps the move that finishes best. Same seed and view, same decision. All buffers
/// are made once; a simulated play allocates nothing.
/// </summary>
public sealed class SearchPlayer : ILevelPlayer
{
    const int Pile = RoundTable.MaxSeats;

    // Tuned with the match runner: the odds against a lowest-move player before any evidence, and for each single it leads.
    const double StyleBias = 2;
    const double LeadEvidence = 0.25;

    readonly SearchSettings m_settings;
    readonly ulong m_seed;
    readonly RolloutPolicy m_policy = new();
    readonly LevelMove[] m_moves = new LevelMove[MoveGenerator.MaxMoves];
    readonly LevelMove[] m_candidates;
    readonly int[] m_costs;
    readonly double[] m_scores;
    readonly int[] m_firsts;
    readonly ulong[] m_guess = new ulong[RoundTable.MaxSeats];
    readonly ulong[] m_pinned = new ulong[RoundTable.MaxSeats];
    readonly ulong[] m_forbid = new ulong[RoundTable.MaxSeats + 1];
    readonly int[] m_need = new int[RoundTable.MaxSeats + 1];
    readonly int[] m_unseen = new int[CardSet.CardCount];
    readonly PlayStyle[] m_style = new PlayStyle[RoundTable.MaxSeats];
    readonly double[] m_lowestOdds = new double[RoundTable.MaxSeats];
    RoundTable? m_root;
    RoundTable? m_play;
    ulong m_state;

    public SearchPlayer(SearchSettings settings, int seed)
    {
        if (settings.Deals < 1 || settings.Candidates < 1)
            throw new ArgumentException("A search needs at least one deal and one candidate.", nameof(settings));
        m_settings = settings;
        m_seed = (ulong)seed * 0x9E3779B97F4A7C15UL + 1;
        m_candidates = new LevelMove[settings.Candidates + 1];
        m_costs = new int[settings.Candidates + 1];
        m_scores = new double[settings.Candidates + 1];
        m_firsts = new int[settings.Candidates + 1];
    }

    /// <summary>Plays simulated in play-outs since this player was made (for the match runner's allocation figure).</summary>
    public long SimulatedPlays { get; private set; }

    /// <summary>What the last decision found: the moves compared, their mean results and first-place counts.</summary>
    public SearchReport? LastReport { get; private set; }


    public LevelDecision Decide(SeatView view)
    {
        var legal = view.LegalMoves(m_moves);
        for (var i = 0; i < legal; i++)
            if (m_moves[i].Cards == view.Hand)
                return Done(view, m_moves[i], 1, 0, 1);
        var n = PickCandidates(view, legal);
        if (n == 1)
            return Done(view, m_candidates[0], 0, 0, 1);

        m_state = m_seed ^ Hash(view);
        if (m_root is null || m_root.Rules != view.Rules)
        {
            m_root = new RoundTable(view.Rules);
            m_play = new RoundTable(view.Rules);
        }
        Array.Clear(m_scores);
        Array.Clear(m_firsts);
        var clock = Stopwatch.StartNew();
        var deals = 0;
        Infer(view);
        while (deals < m_settings.Deals && (deals == 0 || clock.Elapsed < m_settings.TimeLimit))
        {
            Deal(view);
            for (var s = 0; s < view.Seats; s++)
                m_style[s] = s == view.Seat || s == view.Teammate ? PlayStyle.Quick
                    : (Next() >> 11) * (1.0 / (1UL << 53)) < m_lowestOdds[s] ? PlayStyle.Lowest : PlayStyle.LikeSeed;
            m_root.StartFrom(view, m_guess);
            for (var c = 0; c < n; c++)
            {
                m_play!.CopyFrom(m_root);
                m_play.Apply(m_candidates[c]);
                var (score, first) = PlayOut(m_play, view.Seat);
                m_scores[c] += score;
                if (first)
                    m_firsts[c]++;
            }
            deals++;
        }
        var best = 0;
        for (var c = 1; c < n; c++)
            if (m_scores[c] > m_scores[best])
                best = c;
        LastReport = new SearchReport(m_candidates.AsSpan(0, n).ToArray(), m_scores.AsSpan(0, n).ToArray().Select(s => s / deals).ToArray(),
            m_firsts.AsSpan(0, n).ToArray(), deals);
        return Done(view, m_candidates[best], (double)m_firsts[best] / deals, deals, n);
    }

    LevelDecision Done(SeatView view, LevelMove move, double firstRate, int deals, int compared)
    {
        if (compared == 1)
            LastReport = new SearchReport([move], [firstRate], [deals], deals);
        return new LevelDecision(move, HintReason.For(view, move, firstRate, deals));
    }

    /// <summary>The quick player's favourite legal moves (its own choice first), and the pass when the seat may pass.</summary>
    int PickCandidates(SeatView view, int legal)
    {
        var k = m_settings.Candidates;
        var n = 0;
        var danger = int.MaxValue;
        for (var s = 0; s < view.Seats; s++)
            if (s != view.Seat && s != view.Teammate && view.Counts[s] > 0)
                danger = Math.Min(danger, view.Counts[s]);
        var next = (view.Seat + 1) % view.Seats;
        var nextHoldsOne = next != view.Teammate && view.Counts[next] == 1;
        var count = CardSet.Count(view.Hand);
        for (var i = 0; i < legal; i++)
        {
            var cost = RolloutPolicy.Cost(m_moves[i], view.Hand, count, view.Leads, danger, nextHoldsOne);
            // Insertion into the k cheapest, in order.
            if (n == k && cost >= m_costs[n - 1])
                continue;
            var at = n < k ? n++ : n - 1;
            while (at > 0 && m_costs[at - 1] > cost)
            {
                m_costs[at] = m_costs[at - 1];
                m_candidates[at] = m_candidates[at - 1];
                at--;
            }
            m_costs[at] = cost;
            m_candidates[at] = m_moves[i];
        }
        if (!view.Leads)
            m_candidates[n++] = LevelMove.Pass;
        return n;
    }

    (double Score, bool First) PlayOut(RoundTable table, int seat)
    {
        var mate = table.Rules.Teammate(seat);
        while (!table.IsOver && (table.Hand(seat) != 0 || (mate >= 0 && table.Hand(mate) != 0)))
        {
            table.Apply(m_policy.Choose(table, m_style[table.Turn]));
            SimulatedPlays++;
        }
        var top = table.Seats - 1;
        var points = table.Points(seat);
        var score = 0.1 * points / top + (points == top ? 1 : 0);
        if (mate >= 0)
            score += 0.1 * table.Points(mate) / top + (table.Points(mate) == top ? 1 : 0);
        return (score, points == top || (mate >= 0 && table.Points(mate) == top));
    }

    /// <summary>What the seat saw, as cards each other seat surely holds and cards it is unlikely to hold.</summary>
    void Infer(SeatView view)
    {
        Array.Clear(m_pinned);
        Array.Clear(m_forbid);
        var unseen = view.Unseen;
        if (view.Swap is { } swap)
        {
            var me = view.Seat;
            if (swap.Loser == me && swap.LoserCard >= 0)
                m_pinned[swap.Winner] |= CardSet.Bit(swap.LoserCard) & unseen;
            if (swap.Winner == me && swap.WinnerCard >= 0)
                m_pinned[swap.Loser] |= CardSet.Bit(swap.WinnerCard) & unseen;
            // The loser gave its best card: the rest of its hand sorts below it.
            if (swap.Winner == me && swap.LoserCard >= 0)
                m_forbid[swap.Loser] |= CardSet.Above(swap.LoserCard);
        }
        InferStyles(view);
        foreach (var pass in view.Turns)
        {
            if (!pass.IsPass || pass.Seat == view.Seat || pass.Table.Count != 1)
                continue;
            // Players leave a trick to a partner, and keep kings and above in long hands: no inference then.
            if (view.Seats == 4 && pass.Senior == (pass.Seat + 2) % 4)
                continue;
            var w = pass.Table.Weight;
            for (var weight = w + 1; weight <= 12; weight++)
                m_forbid[pass.Seat] |= CardSet.OfWeight(weight);
        }
    }

    /// <summary>
    /// How likely each other seat plays its lowest move rather than like the seed, from its turns so far.
    /// A seat that plays its lowest move leads its lowest card alone, answers a single with the next card
    /// up and passes on a single only when it holds nothing higher: a later card that contradicts this, or
    /// a lead of a set or a run, rules it out. The seed never answers above a queen from a long hand.
    /// </summary>
    void InferStyles(SeatView view)
    {
        Span<int> count = stackalloc int[RoundTable.MaxSeats];
        Span<double> evidence = stackalloc double[RoundTable.MaxSeats];
        Span<int> excluded = stackalloc int[RoundTable.MaxSeats];
        // Card weights (as bits) a lowest-move player could no longer hold.
        Span<uint> ruledOut = stackalloc uint[RoundTable.MaxSeats];
        for (var s = 0; s < view.Seats; s++)
        {
            count[s] = view.Counts[s];
            foreach (var turn in view.Turns)
                if (turn.Seat == s)
                    count[s] += turn.Move.Count;
        }
        foreach (var turn in view.Turns)
        {
            var s = turn.Seat;
            var before = count[s];
            count[s] -= turn.Move.Count;
            for (var rest = turn.Move.Cards; rest != 0; rest &= rest - 1)
                if ((ruledOut[s] & (1u << CardSet.HighWeight(CardSet.Lowest(rest)))) != 0)
                    excluded[s] = 1;
            var tableTop = turn.Table.TopWeight;
            if (turn.Led)
            {
                if (turn.Move.Count > 1)
                    excluded[s] = 1;
                else
                {
                    evidence[s] += LeadEvidence;
                    ruledOut[s] |= (1u << turn.Move.TopWeight) - 1;
                }
            }
            else if (turn.IsPass)
            {
                if (turn.Table.Count == 1)
                    ruledOut[s] |= ~((2u << tableTop) - 1);
            }
            else
            {
                if (turn.Move.Count == 1 && turn.Table.Count == 1)
                    ruledOut[s] |= ((1u << turn.Move.TopWeight) - 1) & ~((2u << tableTop) - 1);
                if (turn.Move.TopWeight > 12 && before > 10 && turn.Move.Count == turn.Table.Count)
                    evidence[s] += 3;
            }
        }
        for (var s = 0; s < view.Seats; s++)
            m_lowestOdds[s] = excluded[s] == 1 ? 0 : 1 / (1 + Math.Exp(StyleBias - evidence[s]));
    }

    /// <summary>One guess of the hidden hands: the pinned cards, then the rest at random, avoiding unlikely places.</summary>
    void Deal(SeatView view)
    {
        var me = view.Seat;
        ulong pinnedAll = 0;
        for (var s = 0; s < view.Seats; s++)
            pinnedAll |= m_pinned[s];
        var free = view.Unseen & ~pinnedAll;
        var cards = 0;
        for (var rest = free; rest != 0; rest &= rest - 1)
            m_unseen[cards++] = CardSet.Lowest(rest);
        var placed = 0;
        for (var s = 0; s <= Pile; s++)
            m_need[s] = 0;
        for (var s = 0; s < view.Seats; s++)
        {
            m_guess[s] = s == me ? view.Hand : m_pinned[s];
            if (s == me)
                continue;
            m_need[s] = Math.Max(0, view.Counts[s] - CardSet.Count(m_pinned[s]));
            placed += m_need[s];
        }
        m_need[Pile] = Math.Max(0, cards - placed);
        for (var i = cards - 1; i > 0; i--)
        {
            var j = (int)(Next() % (ulong)(i + 1));
            (m_unseen[i], m_unseen[j]) = (m_unseen[j], m_unseen[i]);
        }
        for (var i = 0; i < cards; i++)
        {
            var c = m_unseen[i];
            var bit = CardSet.Bit(c);
            var allowed = 0;
            for (var s = 0; s <= Pile; s++)
                if (m_need[s] > 0 && (m_forbid[s] & bit) == 0)
                    allowed += m_need[s];
            var ignoreForbid = allowed == 0;
            if (ignoreForbid)
                for (var s = 0; s <= Pile; s++)
                    allowed += m_need[s];
            if (allowed == 0)
                break;
            var r = (int)(Next() % (ulong)allowed);
            for (var s = 0; s <= Pile; s++)
            {
                if (m_need[s] == 0 || (!ignoreForbid && (m_forbid[s] & bit) != 0))
                    continue;
                if (r < m_need[s])
                {
                    m_need[s]--;
                    if (s < Pile)
                        m_guess[s] |= bit;
                    break;
                }
                r -= m_need[s];
            }
        }
    }

    public int ChooseSwapCard(SeatView view)
    {
        // Give the lowest card that is not part of a set or a run worth keeping: a lone low card.
        var count = CardSet.Count(view.Hand);
        var best = -1;
        var bestCost = int.MaxValue;
        for (var rest = view.Hand; rest != 0; rest &= rest - 1)
        {
            var c = CardSet.Lowest(rest);
            var single = LevelMove.Of(CardSet.Bit(c));
            var cost = RolloutPolicy.Cost(single, view.Hand, count, true, int.MaxValue, false) + InRun(view.Hand, c) * 4;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    static int InRun(ulong hand, int card)
    {
        Span<LevelMove> runs = stackalloc LevelMove[MoveGenerator.MaxMoves];
        var n = MoveGenerator.All(hand, runs);
        for (var i = 0; i < n; i++)
            if (runs[i].Count >= 5 && (runs[i].Cards & CardSet.Bit(card)) != 0)
                return 1;
        return 0;
    }

    static ulong Hash(SeatView view)
    {
        var h = view.Hand * 0xFF51AFD7ED558CCDUL;
        h ^= (view.Played + (ulong)view.Seat) * 0xC4CEB9FE1A85EC53UL;
        h ^= view.Table.Cards * 0x9E3779B97F4A7C15UL + (ulong)view.Senior;
        foreach (var count in view.Counts)
            h = h * 31 + (ulong)count;
        return h;
    }

    ulong Next()
    {
        // xorshift64*
        var x = m_state == 0 ? 0x2545F4914F6CDD1DUL : m_state;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        m_state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }
}
