/*
 * Holds LevelMove and CardSet to the answers of Move and MoveValidator by giving both the same
 * cards. The random test first compares weight, flush and validity set by set, then reuses the
 * stored moves to compare them pair by pair. The remaining tests pin known weights and the mapping
 * between card keys and bit indexes.
 */
using Ascent.Rules.Levels;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Tests.Levels;

public class LevelMoveTests
{
    // The fast moves must weigh and compare exactly as the rules' moves do, or the levels play another game.
    [Fact]
    public void Weights_validity_and_comparison_agree_with_the_rules_on_random_card_sets()
    {
        var random = new Random(7);
        var moves = new List<(ulong Cards, Move Rules)>();
        var generated = new LevelMove[MoveGenerator.MaxMoves];
        for (var i = 0; i < 400; i++)
        {
            // Half random sets of 1–8 cards, half moves a random hand can really make (runs, flushes, bombs).
            ulong cards = 0;
            // Repeated draws set the same bit, so a set can hold fewer cards than were drawn but
            // is never empty.
            if (i % 2 == 0)
                for (var k = random.Next(1, 9); k > 0; k--)
                    cards |= CardSet.Bit(random.Next(CardSet.CardCount));
            else
            {
                ulong hand = 0;
                for (var k = 0; k < 18; k++)
                    hand |= CardSet.Bit(random.Next(CardSet.CardCount));
                var n = MoveGenerator.All(hand, generated);
                cards = generated[random.Next(n)].Cards;
                // A generated move must be valid and use no card outside the hand.
                Assert.True(generated[..n].All(m => m.Valid && (m.Cards & ~hand) == 0));
            }
            var rules = new Move(0, 0);
            rules.listOfCardsInMove.AddRange(CardSet.Keys(cards));
            rules.InitAndSortMove();
            var fast = LevelMove.Of(cards);
            Assert.Equal(rules.moveWeight, fast.Weight);
            Assert.Equal(rules.IsFlush, fast.Flush);
            Assert.Equal(MoveValidator.IsCardCombinationValid(rules.Clone()), fast.Valid);
            moves.Add((cards, rules));
        }
        foreach (var (a, ruleA) in moves.Take(150))
            foreach (var (b, ruleB) in moves)
            {
                // Only a valid move can lie on the table, so b is skipped otherwise. An invalid a
                // stays in, and Beats must then return false.
                if (!LevelMove.Of(b).Valid)
                    continue;
                var expected = MoveValidator.IsCardCombinationValid(ruleA.Clone()) &&
                    MoveValidator.CompareMove(ruleA, ruleB) == ComparitorResults.MoveABigger;
                Assert.True(expected == LevelMove.Of(a).Beats(LevelMove.Of(b)), $"{LevelMove.Of(a)} on {LevelMove.Of(b)}");
            }
    }

    /// <summary>
    /// The ace counts 1 below a two and 14 above a king: A to 5 gives 15, 10 to A gives 60. The
    /// jokers weigh 16 + 17 = 33 and are no valid pair.
    /// </summary>
    [Theory]
    [InlineData("3s 4h 5d 6c 7s", 25, false)]
    [InlineData("As 2h 3d 4c 5s", 15, false)]
    [InlineData("10s Js Qs Ks As", 60, true)]
    [InlineData("BJ RJ", 33, false)]
    public void A_move_is_weighed_as_the_rules_weigh_it(string cards, int weight, bool flush)
    {
        var move = LevelMove.Of(CardSet.FromKeys(Cards.Keys(cards)));
        Assert.Equal(weight, move.Weight);
        Assert.Equal(flush, move.Flush);
        Assert.Equal(cards != "BJ RJ", move.Valid);
    }

    [Fact]
    public void Card_keys_map_both_ways_and_bad_keys_are_refused()
    {
        for (var c = 0; c < CardSet.CardCount; c++)
            Assert.Equal(c, CardSet.IndexOf(CardSet.Key(c)));
        Assert.Equal(-1, CardSet.IndexOf("4_1"));
        // One bad key is enough to refuse the whole list, even after a good one.
        Assert.Throws<ArgumentException>(() => CardSet.FromKeys(["0_3", "x"]));
    }
}
