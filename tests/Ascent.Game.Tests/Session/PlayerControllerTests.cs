/*
 * Checks one seat's selection, buttons and timed-out moves without playing a game through. The
 * constructor brings an idle four-seat table into play and picks a seat that is not on turn. A
 * button case then calls Setup to overwrite that member's hand, table move and leader, and Tap to
 * select cards and read which buttons show. Other cases call the controller directly and read its
 * hand or its attempted move. The test framework builds a new instance for each case, so no table
 * is shared.
 */
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.Session;

/// <summary>The local seat's buttons and handed-on moves, on one member's copy with a hand and table set for the case.</summary>
public class PlayerControllerTests : IDisposable
{
    readonly TableWorld m_table;
    readonly TableSeat m_seat;
    readonly GameController m_game;
    readonly PlayerController m_local;

    public PlayerControllerTests()
    {
        m_table = new TableWorld(4, GamePlayType.Solo, seed: 41);
        foreach (var s in m_table.Seats)
            s.Idle = true;
        Assert.True(m_table.RunUntil(() => m_table.AllIn(GameState.gamePlaying), 10));
        m_table.Run(3);
        // Starting from a seat without the turn means that Setup's GiveTurn is what gives it one.
        m_seat = m_table.Seats.First(s => !s.Local!.hasTurn);
        m_game = m_seat.G;
        m_local = m_seat.Local!;
    }

    public void Dispose() => m_table.Dispose();

    /// <summary>
    /// Seat 9 matches none of the table's seats 0 to 3, so the move is never the local player's
    /// own. The keys must be in the list before it is initialised and sorted.
    /// </summary>
    static Move MoveOf(params string[] keys)
    {
        var m = new Move(9, 0);
        m.listOfCardsInMove.AddRange(keys);
        m.InitAndSortMove();
        return m;
    }

    /// <summary>Gives the local seat this hand and the turn against that table move (seniorSeat: who leads).</summary>
    void Setup(string[] hand, Move table, bool leads = false, GameState state = GameState.gamePlaying)
    {
        // GiveTurn comes last so that the turn starts with the hand, table move and leader already
        // in place. When the seat does not lead, the next one does: for seat 3 that is (3 + 1) % 4
        // = 0.
        m_seat.Do(() =>
        {
            m_game.firstGameStartingTurn = false;
            m_game.currentGameState = state;
            m_local.UpdateCardsWithKeys(hand, false);
            m_game.highestMoveOnTable = table;
            m_game.seniorPlayer = leads ? m_local.playerNumber : (m_local.playerNumber + 1) % 4;
            m_local.swapCardSelectedAndSent = false;
            m_local.carDeck.RelaxAllCards();
            m_local.GiveTurn();
        });
    }

    (bool Play, bool Pass) Tap(params string[] keys)
    {
        // TapCard takes a position in the hand, so each key is looked up at the moment of its tap
        // and must be in the hand.
        m_seat.Do(() =>
        {
            foreach (var key in keys)
                m_local.SeatUi()!.TapCard(m_local.carDeck.GetAllCardKeys().IndexOf(key));
        });
        return (m_local.SeatUi()!.IsMoveButtonShown, m_local.SeatUi()!.IsPassButtonShown);
    }

    /// <summary>
    /// A pair of sevens loses to nines but beats fives, and four fours beat a single 13. The run
    /// from 5 to 9 cannot answer that 13, yet the leader may play it whatever lies there. A 7 with
    /// an 8 is no move even for the leader, who is never offered a pass.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0_7", "1_7" }, new[] { "0_9", "1_9" }, false, false, true)]
    [InlineData(new[] { "0_7", "1_7" }, new[] { "0_5", "1_5" }, false, true, true)]
    [InlineData(new[] { "0_4", "1_4", "2_4", "3_4" }, new[] { "0_13" }, false, true, true)]
    [InlineData(new[] { "0_5", "1_6", "2_7", "3_8", "0_9" }, new[] { "0_13" }, false, false, true)]
    [InlineData(new[] { "0_5", "1_6", "2_7", "3_8", "0_9" }, new[] { "0_13" }, true, true, false)]
    [InlineData(new[] { "0_7", "1_8" }, new string[0], true, false, false)]
    public void The_buttons_follow_the_selection_against_the_table(string[] selected, string[] onTable, bool leads, bool play, bool pass)
    {
        // Two further cards keep the selection from being the whole hand.
        var hand = selected.Concat(["3_3", "2_12"]).ToArray();
        Setup(hand, onTable.Length == 0 ? new Move(0, 0) : MoveOf(onTable), leads);
        Assert.Equal((play, pass), Tap(selected));
    }

    /// <summary>
    /// The 11 is refused, the 7 is taken and is enough to show the button, the 3 fills the second
    /// place and the 9 is turned away. The result lists the 3 first because it follows the hand's
    /// order, not the order of taps.
    /// </summary>
    [Fact]
    public void In_the_swap_only_a_card_up_to_ten_and_at_most_two_can_be_selected()
    {
        Setup(["0_3", "1_7", "2_9", "0_11", "1_13"], new Move(0, 0), leads: true, GameState.cardSwapping);
        Tap("0_11");
        Assert.Empty(m_local.carDeck.GetSelectedCards());
        Assert.False(m_local.SeatUi()!.IsMoveButtonShown);
        Tap("1_7");
        Assert.True(m_local.SeatUi()!.IsMoveButtonShown);
        Tap("0_3", "2_9");
        Assert.Equal(["0_3", "1_7"], m_local.carDeck.GetSelectedCards().Select(c => c.Key));
    }

    /// <summary>
    /// The leader's 4 is played although the table shows a 6, since a leader need not beat it. For
    /// the others an empty card list is the pass.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "0_4" })]
    [InlineData(false, new string[0])]
    public void A_time_out_plays_the_lowest_card_for_the_leader_and_passes_for_the_others(bool leads, string[] expected)
    {
        Setup(["0_4", "1_9", "2_12"], MoveOf("3_6"), leads);
        m_seat.Do(() => m_local.PassMove(false, true));
        Assert.Equal(expected, m_local.currentMoveTry.listOfCardsInMove);
        Assert.True(m_local.currentMoveTry.expiredTimer);
    }

    /// <summary>
    /// The short run gives a wrongly sent move time to be applied before the count is compared. The
    /// second update then replaces the hand: the 9 and 12 go, 3_1 comes in, and the published order
    /// is kept.
    /// </summary>
    [Fact]
    public void The_leaders_pass_button_does_nothing_and_a_hand_follows_the_published_keys()
    {
        Setup(["0_4", "1_9", "2_12"], new Move(0, 0), leads: true);
        var moves = m_game.MovesApplied;
        m_seat.Do(() => m_local.PassMove(true, false));
        m_table.Run(0.2);
        Assert.Equal(moves, m_game.MovesApplied);
        m_seat.Do(() => m_local.UpdateCardsWithKeys(["0_4", "3_1"], false));
        Assert.Equal(["0_4", "3_1"], m_local.carDeck.GetAllCardKeys());
    }
}
