/*
 * Tests how a hand finds its runs and sets, how it rates itself, and which replies it offers to a
 * move on the table. Hands and expected moves are written in the Cards notation, and the scans
 * leave their results in m_allPossibleMoves. Expected lists are compared in order, so both the
 * order of moves and that of cards within a move count. The later tests check that stored moves
 * and the cached largest group follow changes to the hand.
 */
using Ascent.Rules.Moves;

namespace Ascent.Rules.Tests;

public class HandAnalysisTests
{
    static List<string> Runs(string hand, int length)
    {
        var h = Cards.Hand(hand);
        h.MakeAllPossibleMovesSeries(length);
        return h.m_allPossibleMoves.Select(Cards.Names).ToList();
    }

    static List<string> Sets(string hand, int size)
    {
        var h = Cards.Hand(hand);
        h.MakeAllPossibleMovesCombinations(size);
        return h.m_allPossibleMoves.Select(Cards.Names).ToList();
    }

    static List<string> Largest(string hand) => Cards.Hand(hand).LargestGroup().Select(Cards.Names).ToList();

    /// <summary>
    /// In the expected text "|" separates moves and an empty text means none. In the first case
    /// 3-4-5-6-7 is also five long but is not listed, because the chain goes on to the 8.
    /// </summary>
    [Theory]
    // Only runs that end at the top of a chain and have exactly the wanted length are found.
    [InlineData("3s 4h 5d 6c 7s 8h", 5, "4h 5d 6c 7s 8h")]
    [InlineData("3s 4h 5d 6c 7s 8h", 6, "3s 4h 5d 6c 7s 8h")]
    // A second card of a number taken by the low counter spoils the chain.
    [InlineData("3s 4h 4d 5c 6h 7s", 5, "")]
    // An ace starts A-2-3-4-5 by wrapping to the low cards.
    [InlineData("Ah 2s 3d 4c 5h Kd", 5, "Ah 2s 3d 4c 5h")]
    // The two never extends a chain upwards.
    [InlineData("10s Jh Qd Kc Ah 2s", 5, "10s Jh Qd Kc Ah")]
    [InlineData("10s Jh Qd Kc Ah 2s", 6, "")]
    // A two starts 2-3-4-5-6, but only when a card follows it: the last card never starts a scan.
    [InlineData("2s 3h 4d 5c 6h BJ", 5, "2s 3h 4d 5c 6h")]
    [InlineData("2s 3h 4d 5c 6h Qd", 5, "")]
    // Equal start cards give equal runs with different keys; a second top card is skipped.
    [InlineData("5s 5h 6d 7c 8s 9h", 5, "5s 6d 7c 8s 9h|5h 6d 7c 8s 9h")]
    [InlineData("5s 6h 7d 8c 9h 9d", 5, "5s 6h 7d 8c 9h")]
    public void Run_scan(string hand, int length, string expected) =>
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|').ToList(), Runs(hand, length));

    /// <summary>
    /// Each number gives at most one set, not every combination: three fives yield one pair, and at
    /// size 1 only one five is offered. The jokers have different numbers, so they never form a
    /// pair.
    /// </summary>
    [Theory]
    [InlineData("5s 5h 5d 9c", 2, "5d 5h")]
    [InlineData("5s 5h 5d 9c", 3, "5h 5d 5s")]
    [InlineData("5s 5h 5d 9c", 1, "5d|9c")]
    [InlineData("BJ RJ", 2, "")]
    [InlineData("7s 7h 7d 7c", 4, "7h 7d 7c 7s")]
    public void Set_scan_takes_the_last_cards_of_each_number(string hand, int size, string expected) =>
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|').ToList(), Sets(hand, size));

    /// <summary>
    /// The first kind of group that yields anything supplies the whole list. In the second case the
    /// extra 4 spoils the run, leaving the pair of fours; in the third both triples are returned
    /// and the king is left out.
    /// </summary>
    [Theory]
    [InlineData("3s 4h 5d 6c 7s 8h", "3s 4h 5d 6c 7s 8h")]
    [InlineData("3s 4h 4d 5c 6h 7s", "4d 4h")]
    [InlineData("3s 3h 3d 8c 8h 8d Kc", "3h 3d 3s|8d 8c 8h")]
    [InlineData("3s 9h Kd", "3s|9h|Kd")]
    public void Largest_group_falls_back_from_runs_to_singles(string hand, string expected) =>
        Assert.Equal(expected.Split('|').ToList(), Largest(hand));

    /// <summary>
    /// A long run is enough by itself. Otherwise the cases ask for two fours of a kind or three
    /// triples: one four with a pair, two triples, or pairs alone are not good, nor is an empty
    /// hand.
    /// </summary>
    [Theory]
    [InlineData("3s 4h 5d 6c 7s 8h", true)]
    [InlineData("3s 3h 3d 3c 9s 9h 9d 9c Kh", true)]
    [InlineData("3s 3h 3d 3c 9s 9h Kh", false)]
    [InlineData("3s 3h 3d 5s 5h 5d 9s 9h 9d", true)]
    [InlineData("3s 3h 3d 5s 5h 5d 9s", false)]
    [InlineData("3s 3h 9d 9c", false)]
    [InlineData("", false)]
    public void Good_hands(string hand, bool good) => Assert.Equal(good, Cards.Hand(hand).IsHandGood());

    /// <summary>
    /// Seven cards count as late and eight do not. Eleven count as early, so the early limit lies
    /// somewhere between eight and eleven, and ShouldPreserved agrees with IsEarlyOfRound at all
    /// three sizes.
    /// </summary>
    [Fact]
    public void Round_phase_by_hand_size()
    {
        var eleven = Cards.Hand("3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks");
        var eight = Cards.Hand("3s 4s 5s 6s 7s 8s 9s 10s");
        var seven = Cards.Hand("3s 4s 5s 6s 7s 8s 9s");
        Assert.Equal((true, false, true), (eleven.IsEarlyOfRound(), eleven.IsLateInRound(), eleven.ShouldPreserved()));
        Assert.Equal((false, false, false), (eight.IsEarlyOfRound(), eight.IsLateInRound(), eight.ShouldPreserved()));
        Assert.Equal((false, true, false), (seven.IsEarlyOfRound(), seven.IsLateInRound(), seven.ShouldPreserved()));
    }

    /// <summary>
    /// The two ranks above the king through its high weight of 15. An empty move counts as under
    /// ten and as neither of the others.
    /// </summary>
    [Theory]
    [InlineData("", false, false, true)]
    [InlineData("9s", false, false, true)]
    [InlineData("10s", false, true, false)]
    [InlineData("Qs Qh", false, true, false)]
    [InlineData("Ks", true, true, false)]
    [InlineData("2h", true, true, false)]
    [InlineData("3s 4h 5d 6c 7s", false, false, true)]
    public void Move_height(string move, bool aboveQueen, bool aboveNine, bool underTen)
    {
        var m = Cards.Move(move);
        Assert.Equal(aboveQueen, Hand.PlayerCardDeck.IsMoveHigherThanQueen(m));
        // True for a ten itself, in spite of the method's name: "10s" expects true and "9s" false.
        Assert.Equal(aboveNine, Hand.PlayerCardDeck.IsCardHigherThanTen(m));
        Assert.Equal(underTen, Hand.PlayerCardDeck.IsMoveUnderTen(m));
    }

    /// <summary>
    /// The run found here goes through 6h, so playing 6c leaves it whole although both are sixes.
    /// The last hand has no run, so nothing can be broken.
    /// </summary>
    [Fact]
    public void Breaking_a_run_compares_keys_not_numbers()
    {
        var hand = Cards.Hand("3s 4h 5d 6h 7s 6c Kd");
        Assert.True(hand.IsBrakingAnySeries(Cards.Move("6h")));
        Assert.False(hand.IsBrakingAnySeries(Cards.Move("6c")));
        Assert.False(hand.IsBrakingAnySeries(Cards.Move("Kd")));
        Assert.False(Cards.Hand("6c 6h Kd").IsBrakingAnySeries(Cards.Move("6h")));
    }

    [Fact]
    public void Replies_offer_only_the_table_size()
    {
        var table = new TableFixture();
        table.TableMove("5s 5h", senior: 1);
        var hand = table.Hand("7s 7h 7d 7c Kd");
        hand.MakeAllPossibleMoves(true, 0);
        // Four sevens could also form a triple or a four, but a pair on the table allows only a
        // pair in reply, and just one is offered.
        Assert.Equal(["7c 7d"], hand.m_allPossibleMoves.Select(Cards.Names));

        table.TableMove("", senior: 1);
        hand.MakeAllPossibleMoves(true, 0);
        // With another seat as senior and no cards on the table there is no size to match, so the
        // list is empty.
        Assert.Empty(hand.m_allPossibleMoves);

        table.TableMove("3s 4h 5d 6c 7s", senior: 1);
        var runs = table.Hand("4s 5h 6d 7c 8s 9h Kd");
        runs.MakeAllPossibleMoves(true, 0);
        // The hand holds six cards in a row, yet only the five that end at its top, the 9, are
        // offered.
        Assert.Equal(["5h 6d 7c 8s 9h"], runs.m_allPossibleMoves.Select(Cards.Names));
    }

    [Fact]
    public void Generated_moves_carry_the_owner_seat_and_a_changed_hand_empties_the_list()
    {
        var table = new TableFixture { Seat = 2 };
        var hand = table.Hand("3s 3h 9d");
        hand.MakeAllPossibleMoves(true, 2);
        Assert.All(hand.m_allPossibleMoves, m => Assert.Equal(2, m.playerNumber));
        // Passing false also clears the moves left by the previous call.
        hand.MakeAllPossibleMoves(false, 2);
        Assert.Empty(hand.m_allPossibleMoves);
        hand.MakeAllPossibleMoves(true, 3);
        Assert.Equal(2, hand.CardComboLength);
        // Removing a card empties the list, as a stored move might still name that card.
        hand.RemoveCardFromDeck(Cards.Key("9d"));
        Assert.Empty(hand.m_allPossibleMoves);
    }

    [Fact]
    public void The_cached_largest_group_follows_the_hand()
    {
        var hand = Cards.Hand("3s 4h 5d 6c 7s Kd");
        Assert.True(hand.IsHandGood());
        // IsHandGood has just been called, so a cached group that survived this removal would
        // still hold 5d and make the next assertion fail.
        hand.RemoveCardFromDeck(Cards.Key("5d"));
        Assert.False(hand.IsHandGood());
        hand.AddToDeck(Ascent.Rules.Cards.CardCatalog.Find(Cards.Key("5h"))!);
        // The hand is sorted again after the addition and before the group is read, as Cards.Hand
        // does too.
        hand.SortCards();
        Assert.True(hand.IsHandGood());
        Assert.Equal(["3s 4h 5h 6c 7s"], hand.LargestGroup().Select(Cards.Names));
        // The result is discarded, so only an exception could fail the test here.
        _ = MoveValidator.IsCardCombinationValid(hand.LargestGroup()[0]);
    }
}
