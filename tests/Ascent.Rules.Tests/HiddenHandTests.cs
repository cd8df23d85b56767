using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Table;

namespace Ascent.Rules.Tests;

/// <summary>A copy that knows only its own hand and how many cards the other seats hold.</summary>
public class HiddenHandTests
{
    static readonly MoveSender FromSeat = new(IsSeatsMember: true, IsMaster: false, MasterPlaysSeat: false, IsLastSeatHolding: false);

    static PlayerCardDeck Hidden(int count)
    {
        var hand = new PlayerCardDeck();
        hand.SetHiddenCount(count);
        return hand;
    }

    // Seat 0 is this copy's own hand; seats 1 and 2 are known by their counts only. The 5♦ was played.
    static TableState Table(int turn, string onTable, bool opening, string openingCard = "3s")
    {
        var table = new TableState
        {
            Seats = 3,
            Hands = [Cards.Hand("4h 9s 9h Kd"), Hidden(6), Hidden(2)],
            Scores = new SeatScore[3],
            Turn = turn,
            Senior = 0,
            HighestMove = onTable.Length == 0 ? new Move(0, 0) : Cards.Move(onTable, 0),
            OpeningCardKey = Cards.Key(openingCard),
            IsOpeningMove = opening,
        };
        if (!opening)
        {
            var played = Cards.Move("5d", 0);
            table.Play(played);
            table.Turn = turn;
            table.Senior = 0;
            table.HighestMove = onTable.Length == 0 ? new Move(0, 0) : Cards.Move(onTable, 0);
        }
        return table;
    }

    [Theory]
    // turn, on the table, opening move, the opening card, the move's cards, expected reason ("" = may be played)
    [InlineData(1, "", true, "3s", "3s", "")]
    [InlineData(1, "", true, "3s", "3s 3h 3d", "")]
    [InlineData(1, "", true, "3s", "6c", "the first move of the game must hold the opening card")]
    [InlineData(1, "", true, "3s", "", "the first move of the game must hold the opening card")]
    // The opening card is known to be this copy's: the hidden seat need not hold it.
    [InlineData(1, "", true, "4h", "6c", "")]
    [InlineData(1, "8c", false, "3s", "Jc", "")]
    [InlineData(1, "8c", false, "3s", "7c", "does not beat the table")]
    [InlineData(1, "8c", false, "3s", "9s", "0_9 is held by seat 0")]
    [InlineData(1, "8c", false, "3s", "5d", "2_5 was played already")]
    [InlineData(2, "8c", false, "3s", "Js Jh Jd", "3 cards from a hand of 2")]
    [InlineData(2, "8c", false, "3s", "Jc Jc", "a card named twice")]
    [InlineData(1, "8c", false, "3s", "", "")]
    public void A_move_of_a_hidden_hand_is_checked_against_what_this_copy_knows(int turn, string onTable, bool opening, string openingCard, string cards, string expected)
    {
        var table = Table(turn, onTable, opening, openingCard);
        var received = new Move(turn, 0);
        received.listOfCardsInMove.AddRange(Cards.Keys(cards));

        Assert.Equal(expected, table.Check(received, FromSeat, out _) ?? "");
    }

    [Fact]
    public void A_hidden_hand_loses_the_cards_it_plays_and_scores_when_it_is_empty()
    {
        var table = Table(2, "8c 8d", false);
        var move = Cards.Move("Jc Jd", 2);
        Assert.Null(table.Check(move, FromSeat, out var checkedMove));

        var changes = table.Apply(checkedMove, SeatPresence.All(3));

        Assert.Equal(0, table.Hands[2].Count);
        Assert.Equal(new SeatScore(2, 2), changes.FinisherScore);
        Assert.True(changes.WonRound);
        // The turn passes over the emptied hand to the next seat that holds cards.
        Assert.Equal(0, changes.Turn);
        Assert.Contains(Cards.Key("Jc"), table.PlayedCards);
        table.Turn = 1;
        Assert.Equal(Cards.Key("Jc") + " was played already", table.Check(Cards.Move("Jc", 1), FromSeat, out _));
    }
}
