/*
 * Plays rounds through RoundSimulator and RoundTable to check the level players: what a seat's
 * view reveals, that searched moves are legal, that a seed repeats its decision, and that
 * EasyPlayer agrees with the hand's GetBestPossibleMove. Watched inspects a view before the
 * wrapped player decides on it, while the simulator's Spy hook also hands over the table behind
 * the view. MidRoundView supplies positions both here and to HintReasonTests, and its seed fixes
 * the position.
 */
using Ascent.Rules.Levels;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Tests.Levels;

public class LevelPlayerTests
{
    /// <summary>
    /// The tables differ in seat count, so the tests size their arrays and loops by rules.Seats.
    /// </summary>
    static readonly LevelTable[] Tables = [LevelTable.Pvp(2), LevelTable.Pvp(3), LevelTable.Solo, LevelTable.TwoVTwo];

    /// <summary>Plays whole games and hands every view to a check before the seat's level decides.</summary>
    sealed class Watched(ILevelPlayer inner, Action<SeatView> check) : ILevelPlayer
    {
        public LevelDecision Decide(SeatView view)
        {
            // The check runs first, so a failed assert stops the game at the very view that broke
            // the rule.
            check(view);
            return inner.Decide(view);
        }

        public int ChooseSwapCard(SeatView view)
        {
            check(view);
            return inner.ChooseSwapCard(view);
        }
    }

    [Fact]
    public void A_seat_view_holds_its_own_hand_and_no_card_of_another_hand()
    {
        foreach (var rules in Tables)
        {
            var sim = new RoundSimulator(rules);
            RoundTable? table = null;
            var views = 0;
            var swaps = 0;
            // The simulator's table is private; the views are checked against the hands the views' seats must hold,
            // rebuilt from the deal and the cards each seat played.
            var players = new ILevelPlayer[rules.Seats];
            for (var s = 0; s < rules.Seats; s++)
            {
                // The lambda needs its own copy: it would otherwise share the loop variable, which
                // equals rules.Seats by the time the game runs.
                var seat = s;
                players[s] = new Watched(s % 2 == 0 ? new SearchPlayer(SearchSettings.Normal, s) : new EasyPlayer(), view =>
                {
                    views++;
                    Assert.Equal(seat, view.Seat);
                    Assert.Equal(0UL, view.Hand & view.Played);
                    var others = view.Counts.Where((_, i) => i != seat).Sum();
                    // Unseen must have room for every card the other seats hold; it may be larger,
                    // but a smaller set would mean a held card had been ruled out.
                    Assert.True(CardSet.Count(view.Unseen) >= others);
                    if (view.Swap is { } swap)
                    {
                        swaps++;
                        // A swap may only appear in the views of the two seats that took part.
                        Assert.True(swap.Loser == seat || swap.Winner == seat);
                    }
                });
            }
            sim.Spy = (t, seat, view) =>
            {
                table = t;
                Assert.Equal(t.Hand(seat), view.Hand);
                for (var other = 0; other < rules.Seats; other++)
                {
                    if (other == seat)
                        continue;
                    // The card this seat gave to the other one, or no card. If seat 1 lost and
                    // gave card 20 to winner 3, known is bit 20 while other is 3 and zero for the
                    // remaining seats. The second half covers a winner looking at the loser. A
                    // negative index exempts nothing.
                    var known = view.Swap is { Loser: var l, Winner: var w, LoserCard: var lc, WinnerCard: var wc } && l == seat && w == other && lc >= 0
                        ? CardSet.Bit(lc) : view.Swap is { Winner: var w2, Loser: var l2, WinnerCard: var wc2 } && w2 == seat && l2 == other && wc2 >= 0 ? CardSet.Bit(wc2) : 0;
                    Assert.Equal(0UL, view.Hand & t.Hand(other));
                    // Nothing in the view names another seat's cards but the one it handed over in the swap.
                    Assert.Equal(0UL, t.Hand(other) & ~view.Unseen & ~known);
                }
            };
            var random = new Random(3);
            for (var g = 0; g < 3; g++)
                sim.PlayGame(players, random);
            // The asserts above sit in callbacks and would pass unnoticed if those never ran, so
            // the test also demands a table, many views and at least one swap.
            Assert.NotNull(table);
            Assert.True(views > 100);
            Assert.True(swaps > 0, $"no swap seen at {rules}");
        }
    }

    [Fact]
    public void The_search_only_ever_returns_legal_moves()
    {
        // Thousands of positions from whole rounds at every table size; the simulator refuses any move the rules refuse.
        var decisions = 0;
        foreach (var rules in Tables)
        {
            var sim = new RoundSimulator(rules) { DecisionTimed = (_, _) => decisions++ };
            var random = new Random(11);
            var hands = new ulong[rules.Seats];
            var points = new int[rules.Seats];
            for (var round = 0; round < 40; round++)
            {
                var players = Enumerable.Range(0, rules.Seats)
                    .Select(s => ((s + round) % 3) switch
                    {
                        0 => (ILevelPlayer)new SearchPlayer(SearchSettings.Normal, round),
                        1 => new EasyPlayer(),
                        _ => new NaivePlayer(),
                    })
                    .ToArray();
                sim.Deal(random, hands);
                sim.PlayFirstRound(players, hands, points);
                // The places are worth 0 up to Seats - 1, so four seats share 6 points. The array
                // is reused, so points left over from an earlier round would break the sum.
                Assert.Equal(Enumerable.Range(0, rules.Seats).Sum(), points.Sum());
            }
            sim.PlayGame(Enumerable.Range(0, rules.Seats).Select(s => (ILevelPlayer)new SearchPlayer(SearchSettings.Hard, s)).ToArray(), random);
        }
        Assert.True(decisions > 3000, $"{decisions} decisions");
    }

    [Fact]
    public void The_same_seed_gives_the_same_decision()
    {
        var view = MidRoundView(seed: 5);
        var a = new SearchPlayer(SearchSettings.Hard, 42).Decide(view);
        var first = new SearchPlayer(SearchSettings.Hard, 42);
        // This player decides another view first, so equal results show that the decision depends
        // on seed and view, not on what the player decided before.
        first.Decide(MidRoundView(seed: 6));
        var b = first.Decide(view);
        Assert.Equal(a, b);
        Assert.Equal(a.Reason, b.Reason);
    }

    [Fact]
    public void Easy_is_the_seeds_move_search()
    {
        var random = new Random(9);
        for (var i = 0; i < 300; i++)
        {
            var view = MidRoundView(seed: i);
            // Rebuilds the view's seat, senior player, table move and next-seat warning in the
            // form the hand search reads.
            var fixture = new TableFixture { Seat = view.Seat, TotalPlayers = view.Seats, seniorPlayer = view.Senior };
            fixture.highestMoveOnTable = view.Table.IsPass ? new Move(view.Senior, 0) : view.Table.ToMove(view.Senior);
            fixture.AboutToWin = view.NextSeatAboutToWin;
            var hand = Cards.Hand(string.Join(" ", CardSet.Keys(view.Hand).Select(Cards.Name)), fixture);
            var seed = hand.GetBestPossibleMove(fixture.highestMoveOnTable, view.Leads);
            seed.InitAndSortMove();
            var expected = LevelMove.Of(seed);
            // Only positions where the search's own choice can be played are compared: a leader
            // needs a valid move, a replier a pass or a move that beats the table.
            if (!(view.Leads ? expected.Valid : expected.IsPass || expected.Beats(view.Table)))
                continue;
            Assert.Equal(expected, new EasyPlayer().Decide(view).Move);
        }
    }

    /// <summary>A view some way into a four-seat round played by the seed's player.</summary>
    internal static SeatView MidRoundView(int seed)
    {
        var rules = LevelTable.Solo;
        var table = new RoundTable(rules, recordTurns: true);
        var sim = new RoundSimulator(rules);
        var hands = new ulong[4];
        var random = new Random(seed);
        sim.Deal(random, hands);
        table.StartFirstRound(hands);
        var easy = new EasyPlayer();
        // Plays 1 to 24 moves, fewer if the round ends. The count comes from the same Random as
        // the deal, so the seed settles both.
        for (var k = random.Next(1, 25); k > 0 && !table.IsOver; k--)
            table.Apply(easy.Decide(table.ViewFor(table.Turn)).Move);
        // A finished round has no seat to move, so another seed is tried, such as 1005 after 5;
        // the result still follows from the first seed.
        if (table.IsOver)
            return MidRoundView(seed + 1000);
        return table.ViewFor(table.Turn);
    }
}
