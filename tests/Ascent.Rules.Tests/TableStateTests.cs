using Ascent.Rules.Cards;
using Ascent.Rules.Moves;
using Ascent.Rules.Table;

namespace Ascent.Rules.Tests;

/// <summary>Whether a move may be played on a table, and who may send it: no host, clock or network.</summary>
public class TableStateTests
{
    // Seat 0 opens the game with the 3♠; seat 1 leads over the 9♥ in the later cases; seat 2 holds one card.
    static TableState Table(int turn, int senior, string onTable, bool opening) => new()
    {
        Hands = [Cards.Hand("3s 4h 9s 9h Kd"), Cards.Hand("5s 6h 7d 8c 9d 2s"), Cards.Hand("Qs")],
        Turn = turn,
        Senior = senior,
        HighestMove = onTable.Length == 0 ? new Move(0, 0) : Cards.Move(onTable, senior),
        OpeningCardKey = Cards.Key("3s"),
        IsOpeningMove = opening,
    };

    static MoveSender Sender(string who) => who switch
    {
        "seat" => new MoveSender(IsSeatsMember: true, IsMaster: false, MasterPlaysSeat: false, IsLastSeatHolding: false),
        "master, seat" => new MoveSender(IsSeatsMember: true, IsMaster: true, MasterPlaysSeat: false, IsLastSeatHolding: false),
        "master" => new MoveSender(IsSeatsMember: false, IsMaster: true, MasterPlaysSeat: false, IsLastSeatHolding: false),
        "master, computer" => new MoveSender(IsSeatsMember: false, IsMaster: true, MasterPlaysSeat: true, IsLastSeatHolding: false),
        "master, last hand" => new MoveSender(IsSeatsMember: false, IsMaster: true, MasterPlaysSeat: false, IsLastSeatHolding: true),
        "other" => new MoveSender(IsSeatsMember: false, IsMaster: false, MasterPlaysSeat: true, IsLastSeatHolding: true),
        _ => throw new ArgumentException(who),
    };

    [Theory]
    // turn, senior, on the table, opening move, sender, seat of the move, its cards, timed out, expected reason ("" = may be played)
    [InlineData(0, 0, "", true, "seat", 0, "3s", false, "")]
    [InlineData(0, 0, "", true, "seat", 0, "4h", false, "the first move of the game must hold the opening card")]
    [InlineData(0, 0, "", true, "seat", 0, "", false, "the first move of the game must hold the opening card")]
    [InlineData(0, 0, "", true, "master", 0, "", true, "the first move of the game must hold the opening card")]
    [InlineData(0, 0, "", true, "seat", 0, "3s 4h", false, "not a legal combination")]
    [InlineData(0, 0, "", true, "seat", 0, "3s 3s", false, "a card named twice")]
    [InlineData(0, 0, "", true, "seat", 0, "5s", false, "0_5 is not in the seat's hand")]
    [InlineData(0, 0, "", true, "seat", 1, "5s", false, "seat 0 has the turn")]
    [InlineData(0, 0, "", true, "seat", 3, "", false, "no such seat")]
    [InlineData(0, 0, "", true, "seat", -1, "", false, "no such seat")]
    // The opening card only binds the hand that holds it.
    [InlineData(1, 1, "", true, "seat", 1, "5s", false, "")]
    // The leader may play anything legal, never pass; a timed-out pass of the leader is the master's.
    [InlineData(0, 0, "", false, "seat", 0, "4h", false, "")]
    [InlineData(0, 0, "", false, "seat", 0, "", false, "the seat that leads may not pass")]
    [InlineData(0, 0, "", false, "master", 0, "", true, "")]
    [InlineData(0, 0, "", false, "master, seat", 0, "", false, "the seat that leads may not pass")]
    // Beating the move on the table.
    [InlineData(0, 1, "9d", false, "seat", 0, "Kd", false, "")]
    [InlineData(0, 1, "9d", false, "seat", 0, "9s", false, "does not beat the table")]
    [InlineData(0, 1, "9d", false, "seat", 0, "4h", false, "does not beat the table")]
    [InlineData(0, 1, "9d", false, "seat", 0, "9s 9h", false, "does not beat the table")]
    [InlineData(0, 1, "9d", false, "seat", 0, "", false, "")]
    // Who may send it: the seat's member, or the master for a computer, a timed-out move or the last hand.
    [InlineData(0, 1, "9d", false, "other", 0, "Kd", false, "sent by neither the seat's member nor the master client for it (computer True, expired False)")]
    [InlineData(0, 1, "9d", false, "master", 0, "Kd", false, "sent by neither the seat's member nor the master client for it (computer False, expired False)")]
    [InlineData(0, 1, "9d", false, "master, computer", 0, "Kd", false, "")]
    [InlineData(0, 1, "9d", false, "master", 0, "", true, "")]
    [InlineData(0, 1, "9d", false, "other", 0, "", true, "sent by neither the seat's member nor the master client for it (computer True, expired True)")]
    // The last hand still held is played whole by the master, whatever it makes.
    [InlineData(2, 1, "2s", false, "master, last hand", 2, "Qs", false, "")]
    [InlineData(2, 1, "2s", false, "master, computer", 2, "Qs", false, "does not beat the table")]
    [InlineData(0, 1, "2s", false, "master, last hand", 0, "3s 4h 9s 9h Kd", false, "")]
    [InlineData(0, 1, "2s", false, "master, last hand", 0, "3s 4h", false, "sent by neither the seat's member nor the master client for it (computer False, expired False)")]
    public void A_move_is_checked_against_the_table_and_its_sender(int turn, int senior, string onTable, bool opening, string sender, int seat, string cards, bool expired, string expected)
    {
        var table = Table(turn, senior, onTable, opening);
        var received = new Move(seat, 0) { expiredTimer = expired };
        received.listOfCardsInMove.AddRange(Cards.Keys(cards));

        var why = table.Check(received, Sender(sender), out var move);

        Assert.Equal(expected, why ?? "");
        if (why is null)
        {
            // The move to apply holds exactly the received cards, sorted, for its seat.
            Assert.Equal(seat, move.playerNumber);
            Assert.Equal(expired, move.expiredTimer);
            Assert.Equal(Cards.Keys(cards).Order(), move.listOfCardsInMove.Order());
        }
    }

    [Theory]
    // Four seats: hands ("-" = empty), scores before as total/round, seats nobody plays ("" = none), the
    // move (seat: cards); then the scores after, whether the round is over, the seats zeroed and whether
    // one hand is left.
    [InlineData("3s|5s 6h|7d|8c", "4/2 0/0 1/1 5/3", "", "0:3s", "7/3 0/0 1/1 5/3", false, "", false)]
    [InlineData("-|5s|7d 8c|9c", "7/3 0/0 1/1 5/3", "", "1:5s", "7/3 2/2 1/1 5/3", false, "", false)]
    // The third out at four seats leaves the last hand; playing it ends the round for 0 points.
    [InlineData("-|-|7d|9c 9d", "7/3 2/2 1/1 5/3", "", "2:7d", "7/3 2/2 2/1 5/3", false, "", true)]
    [InlineData("-|-|-|9c 9d", "7/3 2/2 2/1 5/3", "", "3:9c 9d", "7/3 2/2 2/1 5/0", true, "", false)]
    // An absent seat holding cards: the round ends without it, and its round points go to 0.
    [InlineData("-|-|7d|9c 9d", "7/3 2/2 1/1 5/3", "3", "2:7d", "7/3 2/2 2/1 5/0", true, "3", false)]
    // An absent seat that had finished counts as out and as gone: with one hand left the round ends,
    // and that hand, last either way, takes 0.
    [InlineData("-|8c|7d|9c 9d", "7/3 0/0 1/1 5/3", "0", "2:7d", "7/3 0/0 3/2 5/3", false, "", false)]
    [InlineData("-|-|7d|9c 9d", "7/3 2/2 1/1 5/3", "0", "2:7d", "7/3 2/2 2/1 5/0", true, "3", true)]
    // A pass, or cards left in the hand, score nothing.
    [InlineData("3s 4h|5s|7d|8c", "4/2 0/0 1/1 5/3", "", "0:3s", "4/2 0/0 1/1 5/3", false, "", false)]
    [InlineData("-|5s|7d|8c", "4/3 0/0 1/1 5/2", "", "1:", "4/3 0/0 1/1 5/2", false, "", false)]
    public void A_move_that_empties_a_hand_scores_its_place_and_may_end_the_round(
        string hands, string scores, string absent, string played, string scoresAfter, bool roundOver, string zeroed, bool lastHandLeft)
    {
        static SeatScore[] Scores(string text) => text.Split(' ').Select(t => new SeatScore(int.Parse(t[..t.IndexOf('/')]), int.Parse(t[(t.IndexOf('/') + 1)..]))).ToArray();
        var gone = absent.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var seat = int.Parse(played[..played.IndexOf(':')]);
        var table = new TableState
        {
            Seats = 4,
            Hands = hands.Split('|').Select(h => Cards.Hand(h == "-" ? "" : h)).ToList(),
            Scores = Scores(scores),
            Turn = seat,
            Senior = (seat + 3) % 4,
        };
        var before = table.Scores[seat];

        var changes = table.Apply(Cards.Move(played[(played.IndexOf(':') + 1)..], seat), new SeatPresence(gone.Count, Enumerable.Range(0, 4).Select(gone.Contains).ToArray()));

        Assert.Equal(Scores(scoresAfter), table.Scores);
        Assert.Equal((roundOver, zeroed, lastHandLeft), (changes.RoundOver, string.Join(" ", changes.ZeroedSeats), changes.LastHandLeft));
        var scored = changes.Move.listOfCardsInMove.Count > 0 && table.Hands[seat].Count == 0;
        Assert.Equal(scored ? table.Scores[seat] : null, changes.FinisherScore);
        if (scored)
        {
            // Seats still holding cards before the move, the mover included: the first out takes seats - 1.
            var points = hands.Split('|').Count(h => h != "-");
            Assert.Equal(new SeatScore(before.Total + points - 1, points - 1), changes.FinisherScore);
            Assert.Equal(points == 4, changes.WonRound);
        }
        Assert.Equal(table.Hands[seat].GetAllCardKeys(), changes.HandLeft);
        Assert.Equal((table.Turn, table.Senior), (changes.Turn, changes.Senior));
    }

    [Theory]
    // hands by seat before ("-" = empty), the hands published ("*" = not named), expected hands after, seats dealt
    [InlineData("-|-|-", "3s 4h|5s|*", "3s 4h|5s|-", "0,1")]
    // A card the hand lacks goes to its end; cards not named leave; an unknown key is skipped.
    [InlineData("3s 9h|5s|7d", "3s 9h Kd|*|7d", "3s 9h Kd|5s|7d", "")]
    [InlineData("3s 9h|5s|7d", "9h|-|7d", "9h|-|7d", "")]
    [InlineData("3s|-|7d", "3s bogus|*|*", "3s|-|7d", "")]
    // Named with no cards is no deal.
    [InlineData("-|5s|-", "-|*|-", "-|5s|-", "")]
    public void A_publication_sets_the_named_hands_and_tells_the_deals(string before, string published, string after, string dealt)
    {
        var table = new TableState { Seats = 3, Hands = before.Split('|').Select(h => Cards.Hand(h == "-" ? "" : h)).ToList() };
        var hands = new Dictionary<int, IReadOnlyList<string>>();
        var named = published.Split('|');
        for (var s = 0; s < named.Length; s++)
            if (named[s] != "*")
                hands[s] = named[s] == "-" ? [] : named[s].Split(' ').Select(c => c == "bogus" ? "9_99" : Cards.Key(c)).ToList();

        var seatsDealt = table.Apply(new TablePublication { Hands = hands }, CardCatalog.Find);

        Assert.Equal(after, string.Join("|", table.Hands.Select(h => h.Count == 0 ? "-" : Cards.Names(h.GetAllCardKeys()))));
        Assert.Equal(dealt, string.Join(",", seatsDealt));
    }

    [Fact]
    public void A_publication_sets_scores_turn_lead_and_opening_card_and_leaves_the_rest()
    {
        var table = new TableState { OpeningCardKey = Cards.Key("3s") };
        table.SetSeats(3);
        table.SetScore(1, new SeatScore(4, 1));
        table.Apply(new TablePublication(), CardCatalog.Find);
        Assert.Equal((0, 0, Cards.Key("3s"), new SeatScore(4, 1)), (table.Turn, table.Senior, table.OpeningCardKey, table.ScoreOf(1)));

        table.Apply(new TablePublication
        {
            Scores = new Dictionary<int, SeatScore> { [0] = new(2, 2) },
            Turn = 2,
            Senior = 1,
            OpeningCardKey = Cards.Key("5s"),
        }, CardCatalog.Find);

        Assert.Equal((2, 1, Cards.Key("5s")), (table.Turn, table.Senior, table.OpeningCardKey));
        Assert.Equal([new SeatScore(2, 2), new SeatScore(4, 1), default], table.Scores);
        Assert.Throws<ArgumentOutOfRangeException>(() => table.Apply(new TablePublication { Turn = 3, Senior = 0 }, CardCatalog.Find));
        Assert.Equal(2, table.Turn);
    }

    [Theory]
    // hands by seat ("-" = empty), turn, senior, the move (seat: cards, "" = pass), expected turn, senior, hands after
    [InlineData("3s 4h|5s 6h|7d 8c", 0, 0, "0:3s", 1, 0, "4h|5s 6h|7d 8c")]
    [InlineData("3s 4h|5s 6h|7d 8c", 1, 0, "1:", 2, 0, "3s 4h|5s 6h|7d 8c")]
    [InlineData("3s 4h|5s 6h|7d 8c", 1, 0, "1:6h", 2, 1, "3s 4h|5s|7d 8c")]
    [InlineData("3s 4h|5s 6h|7d 8c", 2, 0, "2:8c", 0, 2, "3s 4h|5s 6h|7d")]
    // A hand emptied: the turn passes over it, and over a seat that emptied its hand before.
    [InlineData("3s 4h|5s|7d 8c", 1, 0, "1:5s", 2, 1, "3s 4h|-|7d 8c")]
    [InlineData("3s 4h|-|7d 8c", 0, 2, "0:", 2, 2, "3s 4h|-|7d 8c")]
    // The seat that emptied its hand keeps the lead (its move is the one to beat) until the turn comes
    // round to it; then the lead goes on with the turn.
    [InlineData("3s|-|7d 8c", 0, 2, "0:3s", 2, 0, "-|-|7d 8c")]
    [InlineData("3s 4h|6h|-", 1, 1, "1:6h", 0, 1, "3s 4h|-|-")]
    [InlineData("3s 4h|-|7d", 0, 1, "0:", 2, 2, "3s 4h|-|7d")]
    // The last card of the round: nothing is left to pass the turn to.
    [InlineData("-|6h|-", 1, 1, "1:6h", 2, 1, "-|-|-")]
    public void A_played_move_takes_its_cards_moves_the_lead_and_passes_the_turn(string hands, int turn, int senior, string played, int turnAfter, int seniorAfter, string handsAfter)
    {
        var table = new TableState
        {
            Seats = 3,
            Hands = hands.Split('|').Select(h => Cards.Hand(h == "-" ? "" : h)).ToList(),
            Turn = turn,
            Senior = senior,
        };
        var seat = int.Parse(played[..played.IndexOf(':')]);
        var move = Cards.Move(played[(played.IndexOf(':') + 1)..], seat);

        table.Play(move);
        table.PassTurnOverEmptyHands();

        Assert.Equal((turnAfter, seniorAfter), (table.Turn, table.Senior));
        Assert.Equal(handsAfter, string.Join("|", table.Hands.Select(h => h.Count == 0 ? "-" : Cards.Names(h.GetAllCardKeys()))));
        Assert.False(table.IsOpeningMove);
        if (move.listOfCardsInMove.Count > 0)
            Assert.Same(move, table.HighestMove);
        else
            Assert.Empty(table.HighestMove.listOfCardsInMove);
    }

    [Theory]
    // winner's hand, loser's hand, the loser's card, the winner's card, expected reason ("" = the swap may be made)
    [InlineData("4h 9s Kd", "5s 2s RJ", "RJ", "9s", "")]
    [InlineData("4h 10s Kd", "5s 2s RJ", "RJ", "10s", "")]
    [InlineData("4h 9s Kd", "5s 2s RJ", "RJ", "Kd", "swap card 2_13 of the winner: only a card of ten or below may be given")]
    [InlineData("4h 9s Jd", "5s 2s RJ", "RJ", "Jd", "swap card 2_11 of the winner: only a card of ten or below may be given")]
    [InlineData("4h 9s Kd", "5s 2s RJ", "2s", "4h", "swap of 0_2: not the best card of the loser's hand")]
    [InlineData("4h 9s Kd", "5s 2s RJ", "RJ", "5s", "swap of 15 for 0_5: a card is not in its hand")]
    [InlineData("4h 9s Kd", "5s 2s", "RJ", "4h", "swap of 15 for 1_4: a card is not in its hand")]
    // Two cards of the loser's best weight: either is its best card.
    [InlineData("4h 9s Kd", "5s 2s 2h", "2h", "4h", "")]
    [InlineData("4h 9s Kd", "5s 2s 2h", "2s", "4h", "")]
    // A winner without a card of ten or below gives its lowest card, and only that one.
    [InlineData("Jh Qs Ad", "5s 2s RJ", "RJ", "Jh", "")]
    [InlineData("Jh Qs Ad", "5s 2s RJ", "RJ", "Qs", "swap card 0_12 of the winner: only a card of ten or below may be given")]
    public void A_swap_gives_the_losers_best_card_for_a_low_card_of_the_winner(string winnerHand, string loserHand, string loserCard, string winnerCard, string expected)
    {
        var table = new TableState { Seats = 2, Hands = [Cards.Hand(winnerHand), Cards.Hand(loserHand)] };

        var why = table.CheckSwap(0, 1, Cards.Key(loserCard), Cards.Key(winnerCard));

        Assert.Equal(expected, why ?? "");
    }

    [Theory]
    // the requested card, sent by the asker, expected number (0 = refused) and reason
    [InlineData("0_7", true, 7, "")]
    [InlineData("0_13", true, 13, "")]
    [InlineData("0_15", true, 15, "")]
    [InlineData("0_7", false, 0, "sent by another member than the asker")]
    [InlineData("0_16", true, 0, "no card number: 0_16")]
    [InlineData("0_0", true, 0, "no card number: 0_0")]
    [InlineData("0_-3", true, 0, "no card number: 0_-3")]
    [InlineData("0_", true, 0, "no card number: 0_")]
    [InlineData("seven", true, 0, "no card number: seven")]
    [InlineData("7", true, 0, "no card number: 7")]
    [InlineData("1_7", true, 0, "no card number: 1_7")]
    [InlineData("../0_7", true, 0, "no card number: ../0_7")]
    public void A_card_request_names_a_card_number_and_comes_from_the_asker(string card, bool fromAsker, int number, string expected)
    {
        var why = TableState.CheckCardRequest(card, fromAsker, out var n);

        Assert.Equal((expected, number), (why ?? "", n));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Readiness_comes_from_the_player_or_the_master(bool fromPlayer, bool fromMaster, bool taken) =>
        Assert.Equal(taken, TableState.CheckReady(fromPlayer, fromMaster) is null);
}
