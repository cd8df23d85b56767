/*
 * Builds hands from short card names and checks how a PlayerCardDeck sorts, removes, adds, queries
 * and selects its cards. Fake views stand in for the card graphics and ViewOwner for the hand's
 * owner, so each test can read back what the hand told them. Views are attached by each test that
 * needs them, after the hand is built, and the last test runs the same calls with neither views
 * nor owner.
 */
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Rules.Tests;

public class PlayerCardDeckTests
{
    [Fact]
    public void Hands_sort_by_high_weight_with_jokers_last()
    {
        // Ace and two rank above the king in weight, so 2d comes after Ah and only the joker
        // follows it.
        Assert.Equal("3c 7s Ah 2d RJ", Cards.Names(Cards.Hand("7s Ah 3c RJ 2d").GetAllCardKeys()));
        // Equal numbers fall back to suit order, here spade, heart, diamond, and the black joker
        // precedes the red one.
        Assert.Equal("3s 3h 3d BJ RJ", Cards.Names(Cards.Hand("RJ 3d BJ 3s 3h").GetAllCardKeys()));
    }

    [Fact]
    public void Removing_a_move_also_removes_cards_that_were_already_selected()
    {
        var owner = new ViewOwner();
        var hand = Cards.Hand("5s 9h Kd", owner);
        // The selector attaches a view to each card and also stores it by key, because a removed
        // card can no longer be reached through the deck.
        var views = hand.Deck.ToDictionary(c => c.Key, c => (FakeCardView)(c.cardUi = new FakeCardView()));
        // 5s is selected but is not in the move below, so its removal shows that the selection
        // goes together with the move's cards.
        hand.Deck[0].IsCardSelected = true;
        hand.m_allPossibleMoves.Add(new Move(0, 0));

        hand.RemoveSelectedCardsFromDeck(Cards.Move("9h"));

        Assert.Equal("Kd", Cards.Names(hand.GetAllCardKeys()));
        Assert.True(views[Cards.Key("5s")].Destroyed);
        Assert.True(views[Cards.Key("9h")].Destroyed);
        Assert.False(views[Cards.Key("Kd")].Destroyed);
        Assert.Empty(hand.m_allPossibleMoves);
    }

    [Fact]
    public void Removing_a_key_not_held_only_empties_the_working_list()
    {
        var hand = Cards.Hand("5s 9h");
        hand.m_allPossibleMoves.Add(new Move(0, 0));
        // The key is suit_number, so this is the king of spades, which the hand lacks; the cards
        // stay but the possible moves are still cleared.
        hand.RemoveCardFromDeck("0_13");
        Assert.Equal(2, hand.Count);
        Assert.Empty(hand.m_allPossibleMoves);
        hand.RemoveCardFromDeck(Cards.Key("5s"));
        Assert.Equal("9h", Cards.Names(hand.GetAllCardKeys()));
    }

    [Fact]
    public void Adding_a_held_description_changes_nothing_and_a_new_one_rebuilds_the_view()
    {
        var owner = new ViewOwner();
        var hand = Cards.Hand("5s 9h", owner);
        // Resets the count so that only refreshes caused by AddToDeck are measured.
        owner.Rebuilds = 0;

        hand.AddToDeck(CardCatalog.Find(Cards.Key("9h"))!);
        Assert.Equal(2, hand.Count);
        Assert.Equal(0, owner.Rebuilds);

        hand.AddToDeck(CardCatalog.Find(Cards.Key("3c"))!);
        Assert.Equal("5s 9h 3c", Cards.Names(hand.GetAllCardKeys())); // appended, not sorted
        Assert.Equal(1, owner.Rebuilds);
    }

    [Fact]
    public void Queries_over_a_dealt_hand()
    {
        var hand = Cards.Hand("3s 4h 5d 6c 7s 8h 9d 10c Js Qh Kd Ac BJ");
        Assert.Equal(12, hand.GetBestCardIndex());
        // The thirteen cards are sorted, so the best is at index 12: the black joker, whose key is
        // a bare 14 without a suit.
        Assert.Equal("14", hand.Deck[hand.GetBestCardIndex()].Key);
        Assert.True(hand.IsSingleCard(CardNumber.blackJoker));
        Assert.False(hand.IsSingleCard(CardNumber.redJoker));
        // A number the hand does not hold gives an empty string, not null.
        Assert.Equal("", hand.GetCardKeyFromCardNumber(CardNumber.two));
        Assert.Equal(Cards.Key("Ac"), hand.GetCardKeyFromCardNumber(CardNumber.ace));
        Assert.False(hand.IsUnderTen());
        // True when the lowest card is a ten, false above for a hand starting at three, so don't
        // read the result from the name.
        Assert.True(Cards.Hand("10s Jh 2d BJ").IsUnderTen());
    }

    [Fact]
    public void Selection_operations()
    {
        var hand = Cards.Hand("3s 7h 7d Kc");
        foreach (var card in hand.Deck)
            card.cardUi = new FakeCardView();

        hand.SelectWorstCard();
        Assert.Equal("3s", Cards.Name(hand.GetSelectedCard()!.Key));
        hand.SelectCardsInThisMove(Cards.Move("7h 7d"));
        // The move's two sevens join the 3s selected before; selecting a move does not clear the
        // earlier selection.
        Assert.Equal(3, hand.GetSelectedCards().Count);

        hand.RelaxAllCards();
        Assert.Empty(hand.GetSelectedCards());
        // Kc was not selected, yet its view moved down too: relaxing reaches every card's view,
        // not just the selected ones.
        Assert.All(hand.Deck, c => Assert.Equal(1, ((FakeCardView)c.cardUi!).MovedDown));

        hand.SelectAllCards();
        Assert.Equal(4, hand.GetSelectedCards().Count);
    }

    [Fact]
    public void Clicks_go_to_the_owner_handler_and_highlights_to_the_views()
    {
        var owner = new ViewOwner();
        var hand = Cards.Hand("3s 7h", owner);
        foreach (var card in hand.Deck)
            card.cardUi = new FakeCardView { Highlighted = true };

        hand.Deck[1].Clicked(_ => { }); // no handler attached: nothing happens
        CardData? tapped = null;
        // The handler is attached after the cards exist and still receives the click, so it is
        // looked up at click time.
        hand.cardsClicked = (data, approve) => { tapped = data; approve(true); };
        var approved = false;
        hand.Deck[1].Clicked(ok => approved = ok);
        Assert.Equal("Seven of Hearts", tapped!.cardName);
        Assert.True(approved);

        // Highlighting goes by index through the owner's HandView, while unhighlighting below goes
        // to each card's own view.
        hand.HightlightCardWithIndex(1);
        Assert.Equal(1, owner.HighlightedIndex);
        hand.UnHighlightAllCards();
        Assert.All(hand.Deck, c => Assert.False(((FakeCardView)c.cardUi!).Highlighted));
    }

    [Fact]
    public void A_headless_hand_works_without_views_or_owner()
    {
        var hand = Cards.Hand("3s 7h 7d");
        hand.AddToDeck(CardCatalog.Find("15")!);
        hand.HightlightCardWithIndex(0);
        hand.UnHighlightAllCards();
        hand.RelaxAllCards();
        // Nothing is selected at this point, so only 7h leaves and the other seven stays.
        hand.RemoveSelectedCardsFromDeck(Cards.Move("7h"));
        Assert.Equal("3s 7d RJ", Cards.Names(hand.GetAllCardKeys()));
    }

    sealed class FakeCardView : ICardView
    {
        public bool Destroyed;
        public int MovedDown;
        public bool Highlighted;
        public void MoveDown() => MovedDown++;
        public void HighlightCard(bool highlighted) => Highlighted = highlighted;
        public void DestroyView() => Destroyed = true;
    }

    /// <summary>
    /// Acts as its own view, so one object records both the refreshes and the highlighted index.
    /// </summary>
    sealed class ViewOwner : IHandOwner, IHandView
    {
        public int Rebuilds;
        /// <summary>
        /// Starts at -1 because 0 is a valid card index.
        /// </summary>
        public int HighlightedIndex = -1;
        public int PlayerNumber => 1;
        public IHandView HandView => this;
        public IMoveSearchContext? SearchContext => null;
        public void RefreshPlayerUi() => Rebuilds++;
        public void HighlightCardWithIndex(int index) => HighlightedIndex = index;
    }
}
