/*
 * Checks the sentence SearchPlayer.Decide returns with a move against the position it was made
 * for. The first test takes 250 mid-round views, cuts the play-out statistics off each reason, and
 * recomputes what the remaining text claims from the hand, the table and the legal moves. The
 * second pins the names HintReason.Name gives to moves, which the first relies on when it looks
 * for those names inside reasons.
 */
using System.Text.RegularExpressions;
using Ascent.Rules.Levels;

namespace Ascent.Rules.Tests.Levels;

public class HintReasonTests
{
    [Fact]
    public void The_reason_says_what_the_move_does_and_what_the_search_found()
    {
        // Collects the first word of each reason, so the asserts after the loop can show that the
        // lowest, leads and passing cases really came up.
        var kinds = new HashSet<string>();
        var moves = new LevelMove[MoveGenerator.MaxMoves];
        for (var i = 0; i < 250; i++)
        {
            var view = LevelPlayerTests.MidRoundView(seed: 100 + i);
            var player = new SearchPlayer(SearchSettings.Normal, i);
            var (move, reason) = player.Decide(view);
            // LegalMoves fills the reused buffer and returns a count; entries past it may be left
            // over from an earlier view, hence moves[..legal] below.
            var legal = view.LegalMoves(moves);
            var context = $"{reason} / {move} on {view.Table} ({string.Join(" ", CardSet.Keys(view.Hand))})";

            var found = Regex.Match(reason, @"\(first in (\d+)% of (\d+) play-outs\)$");
            if (found.Success)
            {
                var report = player.LastReport!;
                // Firsts runs parallel to Moves. With 30 firsts in 120 deals the reason must say
                // 25%.
                var at = Array.IndexOf(report.Moves, move);
                Assert.Equal(report.Deals, int.Parse(found.Groups[2].Value));
                Assert.Equal(Math.Round(100.0 * report.Firsts[at] / report.Deals), double.Parse(found.Groups[1].Value));
            }

            var text = Regex.Replace(reason, @" \(first in .*\)$", "");
            kinds.Add(Regex.Match(text, @"^\w+").Value);
            // Passes, whole-hand plays and opening moves each end in continue, because their texts
            // need not name the move as the later assert demands.
            if (move.IsPass)
            {
                Assert.False(view.Leads, context);
                if (text == "your partner is winning this trick")
                    Assert.Equal(view.Teammate, view.Senior);
                else if (text.StartsWith("nothing in your hand beats ", StringComparison.Ordinal))
                    Assert.Equal(0, legal);
                else
                    Assert.Equal("passing keeps your cards for later", text);
                continue;
            }
            if (text == "plays out your whole hand")
            {
                Assert.Equal(view.Hand, move.Cards);
                continue;
            }
            if (text.StartsWith("the first move must hold", StringComparison.Ordinal))
            {
                Assert.NotEqual(0UL, move.Cards & CardSet.Bit(view.OpeningCard));
                continue;
            }
            Assert.True(text.Contains(HintReason.Name(move), StringComparison.Ordinal) || text.StartsWith("lowest ", StringComparison.Ordinal), context);
            if (text.StartsWith("lowest ", StringComparison.Ordinal))
            {
                Assert.EndsWith("beats " + HintReason.Name(view.Table), text);
                // Lowest is meant among legal moves of the same size and flush kind; a lighter
                // move of another kind does not disprove it.
                Assert.DoesNotContain(moves[..legal], m => m.Count == move.Count && m.Flush == move.Flush && m.Weight < move.Weight);
            }
            if (Regex.Match(text, @"keeps your (pair|three|four) of (\S+)s$") is { Success: true } set)
            {
                // The range gives weights 3 to 17, up to the red joker. Single fails the test if
                // the name fits no rank or two.
                var kept = Enumerable.Range(3, 15).Single(w => HintReason.RankName(w) == set.Groups[2].Value);
                Assert.True(CardSet.Count(view.Hand & CardSet.OfWeight(kept)) >= 2, context);
                Assert.Equal(0UL, move.Cards & CardSet.OfWeight(kept));
            }
            if (Regex.Match(text, @", saving (.+) for later$") is { Success: true } saved)
                Assert.Contains(moves[..legal], m => HintReason.Name(m) == saved.Groups[1].Value && m.Count == move.Count && m.Weight < move.Weight);
            if (text.StartsWith("leads", StringComparison.Ordinal))
                Assert.True(view.Leads, context);
            if (text.StartsWith("beats", StringComparison.Ordinal) || text.StartsWith("bombs", StringComparison.Ordinal))
                Assert.False(view.Leads, context);
        }
        Assert.Contains("lowest", kinds);
        Assert.Contains("leads", kinds);
        Assert.Contains("passing", kinds);
    }

    [Theory]
    [InlineData("9h", "the 9")]
    [InlineData("9h 9d", "the pair of 9s")]
    [InlineData("3s 4h 5d 6c 7s", "the run 3 to 7")]
    [InlineData("As 2h 3d 4c 5s", "the run A to 5")]
    [InlineData("10s Js Qs Ks As", "the straight flush 10 to A")]
    public void Moves_are_named_as_a_player_says_them(string cards, string name) =>
        Assert.Equal(name, HintReason.Name(LevelMove.Of(CardSet.FromKeys(Cards.Keys(cards)))));
}
