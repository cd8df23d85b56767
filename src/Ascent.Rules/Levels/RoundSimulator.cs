using System.Diagnostics;
using Ascent.Rules.Deck;

namespace Ascent.Rules.Levels;

/// <summary>
/// Plays complete rounds and games between levels on a fast table: the deal with its redeal rule, the
/// opening card, the swap between rounds (skipped when the loser holds both jokers), scores to 21 with
/// the target raised by 10 on a tie. Every move a level makes is checked against the rules.
/// </summary>
public sealed class RoundSimulator
{
    public const int TargetScore = 21;

    readonly RoundTable m_table;
    readonly int[] m_order = new int[CardSet.CardCount];
    readonly ulong[] m_hands = new ulong[RoundTable.MaxSeats];
    readonly int[] m_roundPoints = new int[RoundTable.MaxSeats];

    public RoundSimulator(LevelTable rules) => m_table = new RoundTable(rules, recordTurns: true);

    public LevelTable Rules => m_table.Rules;

    /// <summary>Called after every decision with the seat and the time it took.</summary>
    public Action<int, TimeSpan>? DecisionTimed { get; set; }

    /// <summary>For tests: the whole table, the seat and its view, before each decision.</summary>
    internal Action<RoundTable, int, SeatView>? Spy { get; set; }

    /// <summary>Deals a round as the dealer does: per-seat counts, dealt again while a hand holds nothing from three to nine.</summary>
    public void Deal(Random random, Span<ulong> hands)
    {
        var counts = CardDistributor.CardsPerSeat(Rules.Seats);
        do
        {
            for (var i = 0; i < CardSet.CardCount; i++)
                m_order[i] = i;
            random.Shuffle(m_order);
            var next = 0;
            for (var s = 0; s < Rules.Seats; s++)
            {
                hands[s] = 0;
                for (var k = 0; k < counts[s]; k++)
                    hands[s] |= CardSet.Bit(m_order[next++]);
            }
        }
        while (NeedsRedeal(hands));
    }

    bool NeedsRedeal(ReadOnlySpan<ulong> hands)
    {
        ulong lowCards = 0;
        for (var w = 3; w <= 9; w++)
            lowCards |= CardSet.OfWeight(w);
        for (var s = 0; s < Rules.Seats; s++)
            if ((hands[s] & lowCards) == 0)
                return true;
        return false;
    }

    /// <summary>The first round of a game on these hands; the points of each seat come back in <paramref name="points"/>.</summary>
    public void PlayFirstRound(IReadOnlyList<ILevelPlayer> players, ReadOnlySpan<ulong> hands, Span<int> points)
    {
        m_table.StartFirstRound(hands);
        Play(players, null, points);
    }

    /// <summary>A whole game from fresh deals. Returns the winning seat (in teams, the lower seat of the winning team).</summary>
    public GameResult PlayGame(IReadOnlyList<ILevelPlayer> players, Random random, int maxRounds = 500)
    {
        var seats = Rules.Seats;
        Span<int> totals = stackalloc int[seats];
        var target = TargetScore;
        for (var round = 1; round <= maxRounds; round++)
        {
            Deal(random, m_hands);
            SwapRecord? swap = null;
            if (round == 1)
                m_table.StartFirstRound(m_hands);
            else
                swap = StartLaterRound(players);
            Play(players, swap, m_roundPoints);
            for (var s = 0; s < seats; s++)
                totals[s] += m_roundPoints[s];
            var winners = 0;
            var winner = -1;
            var sides = Rules.Teams ? 2 : seats;
            for (var side = 0; side < sides; side++)
            {
                var total = Rules.Teams ? totals[side] + totals[side + 2] : totals[side];
                if (total >= target)
                {
                    winners++;
                    winner = side;
                }
            }
            if (winners == 1)
                return new GameResult(winner, round);
            if (winners > 1)
                target += 10;
        }
        throw new InvalidOperationException($"A game went past {maxRounds} rounds.");
    }

    // The loser of the last round gives its best card to the winner, which gives one back; the loser leads.
    SwapRecord? StartLaterRound(IReadOnlyList<ILevelPlayer> players)
    {
        var seats = Rules.Seats;
        int winner = -1, loser = -1;
        for (var s = 0; s < seats; s++)
        {
            if (winner < 0 && m_roundPoints[s] == seats - 1)
                winner = s;
            if (loser < 0 && m_roundPoints[s] == 0)
                loser = s;
        }
        if (winner < 0)
            winner = 1;
        if (loser < 0)
            loser = 0;
        var jokers = CardSet.Bit(52) | CardSet.Bit(53);
        if ((m_hands[loser] & jokers) == jokers)
        {
            m_table.Start(m_hands, winner, -1);
            return null;
        }
        var given = CardSet.Best(m_hands[loser]);
        m_hands[loser] &= ~CardSet.Bit(given);
        m_hands[winner] |= CardSet.Bit(given);
        var partial = new SwapRecord(loser, winner, given, -1);
        m_table.Start(m_hands, winner, -1);
        var back = players[winner].ChooseSwapCard(m_table.ViewFor(winner, partial));
        if ((m_hands[winner] & CardSet.Bit(back)) == 0)
            throw new InvalidOperationException($"Seat {winner} gave {back} in the swap, a card it does not hold.");
        m_hands[winner] &= ~CardSet.Bit(back);
        m_hands[loser] |= CardSet.Bit(back);
        m_table.Start(m_hands, loser, -1);
        return partial with { WinnerCard = back };
    }

    void Play(IReadOnlyList<ILevelPlayer> players, SwapRecord? swap, Span<int> points)
    {
        var clock = new Stopwatch();
        for (var step = 0; !m_table.IsOver; step++)
        {
            if (step > 1000)
                throw new InvalidOperationException("A round went past 1,000 moves.");
            var seat = m_table.Turn;
            var view = m_table.ViewFor(seat, swap);
            Spy?.Invoke(m_table, seat, view);
            clock.Restart();
            var decision = players[seat].Decide(view);
            clock.Stop();
            DecisionTimed?.Invoke(seat, clock.Elapsed);
            if (!m_table.IsLegal(decision.Move))
                throw new InvalidOperationException($"Seat {seat} chose {decision.Move}, which it may not play now.");
            m_table.Apply(decision.Move);
        }
        for (var s = 0; s < Rules.Seats; s++)
            points[s] = m_table.Points(s);
    }
}
