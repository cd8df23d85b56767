namespace Ascent.Rules.Tests;

public class MoveSearchTests
{
    static string Lead(TableFixture table, string hand) =>
        Cards.Names(table.Hand(hand).GetBestPossibleMove(table.highestMoveOnTable, senior: true));

    static string Reply(TableFixture table, string hand) =>
        Cards.Names(table.Hand(hand).GetBestPossibleMove(table.highestMoveOnTable, senior: false));

    [Theory]
    // The only three of the hand is played alone.
    [InlineData("3s 8d Jc Kh", 3, "3s")]
    // Several threes and no run through the three of spades: all threes together.
    [InlineData("3s 3h 8d Jc Kh", 3, "3s 3h")]
    [InlineData("3s 3h 3c 8d Kh", 3, "3s 3h 3c")]
    // The three of spades inside the longest run goes alone.
    [InlineData("3s 3h 4d 5c 6h 7s Kd", 3, "3s")]
    // Without the opening spade, the lowest card.
    [InlineData("3h 5d 9c", 3, "3h")]
    // At smaller tables the opening spade can be another: the opening holds it.
    [InlineData("3h 5s 5d 9c", 5, "5s 5d")]
    [InlineData("3h 4s 9c", 4, "4s")]
    public void Opening_move(string hand, int openingSpade, string expected)
    {
        var table = new TableFixture { FirstTurnCardNo = openingSpade };
        Assert.Equal(expected, Cards.Names(table.Hand(hand).GetBestFirstMove()));
    }

    [Theory]
    // With no spade dealt the opening card is the lowest card dealt, and the opening holds it as a spade's would.
    [InlineData("3d 5h 9c", "3d", "3d")]
    [InlineData("3d 3c 5h 9c", "3d", "3d 3c")]
    [InlineData("3d 3c 4h 5h 6c 7d Kh", "3d", "3d")]
    public void Opening_move_with_another_opening_card(string hand, string opening, string expected)
    {
        var table = new TableFixture { OpeningCard = Cards.Key(opening) };
        Assert.Equal(expected, Cards.Names(table.Hand(hand).GetBestFirstMove()));
    }

    [Theory]
    // A good hand of 10 cards leads its lowest card from three to jack outside the run.
    [InlineData("5d 9s 10h Jd Qc Kh 2s 2h BJ RJ", "5d")]
    // Seven cards, largest group two pairs: the lower pair.
    [InlineData("4s 4h 9d 9c Jh Ks 2d", "4h 4s")]
    // Twelve cards, no runs, lowest pair kings: the lowest lone card.
    [InlineData("3s 5h 7d 9c Jh Ks Kh As Ah 2d 2c BJ", "3s")]
    // A good hand late in the round leads its largest group's first move.
    [InlineData("3s 4h 5d 6c 7s Kh Kd", "3s 4h 5d 6c 7s")]
    // Not good, at most 8 cards: the first move of the largest group.
    [InlineData("6s 6h Jd Jc Ah", "6h 6s")]
    public void Lead_choice(string hand, string expected) =>
        Assert.Equal(expected, Lead(new TableFixture(), hand));

    [Fact]
    public void A_leader_is_never_handed_a_pass()
    {
        // Nine cards with no lone card and a bomb of twos as the largest group: the lead search
        // finds no single, which would be a pass by the player who leads.
        var table = new TableFixture();
        var hand = table.Hand("Ks Kh As Ah Ad 2s 2h 2d 2c");
        Assert.Equal(0, hand.GetWorstPossibleSingleCardMove().numberOfCards);
        Assert.Equal("Ks", Cards.Names(hand.GetBestPossibleMove(table.highestMoveOnTable, senior: true)));
    }

    [Fact]
    public void A_teammate_request_sets_the_lead_size()
    {
        var table = new TableFixture { IsTeamMateRequestACard = true, m_teammateRequestCardCombo = 2 };
        Assert.Equal("9d 9s", Lead(table, "5h 9s 9d Kc Kh"));
        // No pair: the lowest single.
        Assert.Equal("5h", Lead(table, "5h 9s Kc"));
        table.m_teammateRequestCardCombo = 1;
        Assert.Equal("5h", Lead(table, "5h 9s 9d Kc Kh"));
    }

    [Fact]
    public void When_the_next_player_is_about_to_win_the_lead_is_the_highest_of_the_largest_group()
    {
        var table = new TableFixture { Seat = 1, AboutToWin = true };
        Assert.Equal("Kd Kh", Lead(table, "5h 5s 9s 9d Kh Kd"));
        Assert.Equal(("p1", "p3"), table.AboutToWinAskedWith);
    }

    [Theory]
    // The teammate (seat 2) led a queen: pass.
    [InlineData(0, 2, "Qh", "3s 5h Kd Ac", "")]
    // An opponent led it: the reply goes on.
    [InlineData(0, 1, "Qh", "3s 5h Kd Ac", "Kd")]
    // The teammate led a nine: no pass for that.
    [InlineData(0, 2, "9h", "3s 5h Kd Ac", "Kd")]
    public void Replies_respect_a_teammate_lead(int seat, int senior, string onTable, string hand, string expected)
    {
        var table = new TableFixture { Seat = seat };
        table.TableMove(onTable, senior);
        Assert.Equal(expected, Reply(table, hand));
    }

    [Theory]
    [InlineData("5s", "Kd")]
    [InlineData("Ah", "")]
    public void Replies_when_the_next_player_holds_one_card(string onTable, string expected)
    {
        var table = new TableFixture { Seat = 0, AboutToWin = true };
        table.TableMove(onTable, senior: 3);
        Assert.Equal(expected, Reply(table, "3h 7d 9c Kd"));
    }

    [Theory]
    [InlineData("Kh", "")]
    [InlineData("9h", "10h")]
    [InlineData("10d", "Qh")]
    public void A_long_weak_hand_keeps_its_high_cards(string onTable, string expected)
    {
        var table = new TableFixture { Seat = 0 };
        table.TableMove(onTable, senior: 1);
        Assert.Equal(expected, Reply(table, "3s 4h 6d 8c 10h Qs Qh Kd Kc 2h BJ RJ"));
    }

    [Theory]
    // A bomb or a run on the table: only the same size counts, so no other bomb or flush is offered.
    [InlineData("5s 5h 5d 5c", "3h 4h 5h 6h 7h 9d", "")]
    [InlineData("5s 5h 5d 5c", "7s 7h 7d 7c 9d", "7h 7d 7c 7s")]
    [InlineData("3s 4h 5d 6c 7s", "4s 4h 4d 4c 9d", "")]
    [InlineData("3s 4h 5d 6c 7s", "3c 3d 5s 6h 7d 8c 9s Jh Jc Kd Kh", "5s 6h 7d 8c 9s")]
    // A good hand of ten cards or fewer never spends the run it holds on a reply.
    [InlineData("3s 4h 5d 6c 7s", "5s 6h 7d 8c 9s Kd", "")]
    public void Replies_to_bombs_and_runs(string onTable, string hand, string expected)
    {
        var table = new TableFixture { Seat = 0 };
        table.TableMove(onTable, senior: 1);
        Assert.Equal(expected, Reply(table, hand));
    }

    [Fact]
    public void A_good_short_hand_replies_with_its_highest_candidate_that_breaks_no_run()
    {
        var table = new TableFixture { Seat = 0 };
        table.TableMove("4d", senior: 1);
        // Good (a run) with 8 cards: singles walked from the highest; the king breaks no run.
        Assert.Equal("Kd", Reply(table, "3s 4h 5d 6c 7s 9h Jd Kd"));
    }

    [Theory]
    // No request: the lowest lone card outside runs when it is below ten.
    [InlineData("4s 4h 7d Kc Kh", "7d")]
    // That card is ten or higher: the later card of the lowest pair when that pair is below ten.
    [InlineData("4s 4h 10d Kc Kh 2s 2h", "4h")]
    // Neither: the lowest card.
    [InlineData("10d Kc Kh 2s 2h", "10d")]
    // No lone card at all: a move without cards (the caller gives the lowest card).
    [InlineData("4s 4h Kc Kh", "")]
    public void Swap_choice_without_a_request(string hand, string expected) =>
        Assert.Equal(expected, Cards.Names(new TableFixture().Hand(hand).SelectCardForSwaping()));

    [Theory]
    [InlineData("3s 7c 7d Kh", "7", "7d")]
    [InlineData("3s 7c Kh", "7", "7c")]
    [InlineData("3s 7s 7c 7d Kh", "7", "3s")]
    [InlineData("3s 9h Kh", "7", "3s")]
    // A wanted card in a run: the last card of that number.
    [InlineData("3s 4h 5d 6c 7s 7d Kh", "7", "7d")]
    // A request that is not a card number is ignored.
    [InlineData("4s 4h 7d Kc Kh", "seven", "7d")]
    [InlineData("4s 4h 7d Kc Kh", "99", "7d")]
    public void Swap_choice_for_a_teammate_request(string hand, string number, string expected)
    {
        var table = new TableFixture { IsTeamMateRequestACardForSwaping = true, SwapingCardNumber = number };
        Assert.Equal(expected, Cards.Names(table.Hand(hand).SelectCardForSwaping()));
    }

    [Fact]
    public void Worst_moves()
    {
        var hand = Cards.Hand("3s 4h 5d 6c 7s 7h Kd");
        Assert.Equal("3s", Cards.Names(hand.GetWorstPossibleMove()));
        Assert.Equal("Kd", Cards.Names(hand.GetWorstPossibleSingleCardMove()));
        Assert.Equal(0, Cards.Hand("3s 3h").GetWorstPossibleSingleCardMove().numberOfCards);
    }
}
