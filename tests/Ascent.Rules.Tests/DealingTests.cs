/*
 * Tests CardDistributor with seeded and scripted random sources: hand sizes, distinct cards,
 * sorting, and the repeated deal when a hand is too high. Each test calls Init with the seat
 * count, then usually DistributeCards, and reads the hands from _playerCards. The two nested
 * sources depend on the dealer drawing by index from a shrinking list.
 */
using Ascent.Rules.Cards;
using Ascent.Rules.Deck;

namespace Ascent.Rules.Tests;

public class DealingTests
{
    /// <summary>
    /// Four seats use the whole deck, 13 + 13 + 14 + 14 = 54. Three seats take 39 cards and two
    /// take 36, and the rest stay undealt.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 13, 13, 14, 14 })]
    [InlineData(3, new[] { 13, 13, 13 })]
    [InlineData(2, new[] { 18, 18 })]
    public void Deal_gives_each_seat_its_count_of_distinct_sorted_cards(int seats, int[] counts)
    {
        for (var seed = 0; seed < 50; seed++)
        {
            var dealer = new CardDistributor(new SystemRandomSource(seed));
            dealer.Init(seats);
            dealer.DistributeCards();

            Assert.Equal(counts, dealer._playerCards.Select(h => h.Count).ToArray());
            var keys = dealer._playerCards.SelectMany(h => h.GetAllCardKeys()).ToList();
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.All(keys, k => Assert.NotNull(dealer.GetCardWithKey(k)));
            foreach (var hand in dealer._playerCards)
            {
                var weights = hand.Deck.Select(c => c.myCardData.MaxWeight).ToList();
                // Compares the weights with their own sorted copy, so equal neighbours are
                // allowed.
                Assert.Equal(weights.Order(), weights);
                Assert.False(hand.IsUnderTen());
                Assert.All(hand.Deck, c => Assert.Same(hand, c.myDeck));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Unsupported_table_sizes_deal_nothing_and_return(int seats)
    {
        var dealer = new CardDistributor(new SystemRandomSource(1));
        dealer.Init(seats);
        dealer.DistributeCards();
        Assert.All(dealer._playerCards, h => Assert.Equal(0, h.Count));
        // One attempt shows that the empty hands of an unsupported table do not set off further
        // deals.
        Assert.Equal(1, dealer.LastDealAttempts);
    }

    [Fact]
    public void A_hand_with_nothing_from_three_to_nine_is_dealt_again()
    {
        var random = new HighCardsToSeatZeroFirst();
        var dealer = new CardDistributor(random);
        dealer.Init(4);
        dealer.DistributeCards();
        // The scripted first deal is rejected and the second, drawn from the seeded generator, is
        // accepted.
        Assert.Equal(2, dealer.LastDealAttempts);
        Assert.All(dealer._playerCards, h => Assert.False(h.IsUnderTen()));
    }

    [Fact]
    public void Draws_use_the_whole_exclusive_range_of_the_working_list()
    {
        var random = new RecordingRandom();
        var dealer = new CardDistributor(random);
        dealer.Init(4);
        dealer.DistributeCards();
        // With four seats a deal draws all 54 cards, asking for (0, 54), then (0, 53), down to (0,
        // 1). Only the first 54 calls are compared, because a repeated deal would add more.
        var firstDeal = random.Calls.Take(54).ToList();
        Assert.Equal(Enumerable.Range(1, 54).Reverse().Select(n => (0, n)), firstDeal);
    }

    [Fact]
    public void Keys_turn_back_into_descriptions()
    {
        var dealer = new CardDistributor();
        dealer.Init(2);
        Assert.Equal("Red Joker", dealer.GetCardWithKey("15")!.cardName);
        Assert.Null(dealer.GetCardWithKey("4_1"));
        Assert.Equal(54, dealer.allCards.Count);
    }

    /// <summary>
    /// Mirrors the dealer's working list so that the first deal gives seat 0 only tens and higher;
    /// later deals are ordinary seeded draws.
    /// </summary>
    sealed class HighCardsToSeatZeroFirst : IRandomSource
    {
        /// <summary>
        /// Must start in the same order as the dealer's own list, since only indexes pass between
        /// the two.
        /// </summary>
        readonly List<CardData> m_working = new(CardCatalog.All);
        readonly Random m_rest = new(7);
        int m_calls;

        public int Range(int minInclusive, int maxExclusive)
        {
            // The counter is raised after this comparison, so calls 1 to 54 are scripted and the
            // next line already sees the current call's number.
            if (m_calls++ >= 54)
                return m_rest.Next(minInclusive, maxExclusive);
            // Relies on the first 13 draws all going to seat 0. Tens to kings, aces, twos and
            // jokers make 26 cards with a MaxWeight of 10 or more, so FindIndex finds one each
            // time.
            var index = m_calls <= 13 ? m_working.FindIndex(c => c.MaxWeight >= 10) : 0;
            // Removes the card the dealer is about to remove, which keeps later indexes pointing
            // at the same cards.
            m_working.RemoveAt(index);
            return index;
        }
    }

    sealed class RecordingRandom : IRandomSource
    {
        readonly Random m_random = new(3);
        public List<(int, int)> Calls { get; } = new();

        public int Range(int minInclusive, int maxExclusive)
        {
            Calls.Add((minInclusive, maxExclusive));
            return m_random.Next(minInclusive, maxExclusive);
        }
    }
}
