/*
 * Plays whole simulated games through TableWorld and compares what a seat's interface shows with
 * that seat's own copy of the game state. A test builds a table, advances it with RunUntil, Run or
 * Step, reaches into a seat through Do or its host's input, and then reads the view. RunUntil
 * gives up after its time limit and returns false, which is why it is wrapped in an assertion with
 * a message. Views are mostly read after a Step or Run, because changed state has to be drawn
 * before it can be checked.
 */
using Ascent.Engine.Input;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Cards;

namespace Ascent.Game.Tests.TableUi;

/// <summary>What the table tells the player beyond the cards: why a play is refused, counts, teams, empty places, the target.</summary>
public class TableMarksTests
{
    /// <summary>
    /// True once the table is in play and the live seats have a dealing animation that exists, has
    /// stopped, and has left the cards distributed. A seat whose animation is still null counts as
    /// not dealt, so the wait goes on.
    /// </summary>
    static bool Dealt(TableWorld table) =>
        table.AllIn(GameState.gamePlaying) && table.Live.All(s => s.G.DealingAnimation is { } d && !d.isAnimating() && s.G.isCardDistributed);

    /// <summary>
    /// Builds a table where the seats make no moves of their own, so the state changes only by the
    /// test's input or by a turn running out. Idle is set in beforeTable, ahead of play. The caller
    /// owns the returned table and disposes it.
    /// </summary>
    static TableWorld Idle(int seats, GamePlayType mode)
    {
        var table = new TableWorld(seats, mode, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        return table;
    }

    /// <summary>
    /// Follows one turn through four stages: nothing selected (greyed, no reason), two cards of
    /// different ranks (greyed, with a reason), one legal card (playable), and the card played
    /// (button and reason gone).
    /// </summary>
    [Fact]
    public void On_the_turn_play_stays_up_greyed_with_the_reason_until_the_selection_can_be_played()
    {
        using var table = Idle(4, GamePlayType.Solo);
        // Who starts depends on the deal, so the acting seat is looked up by comparing its player
        // number with the current turn.
        var me = table.Seats.First(s => s.Local!.playerNumber == s.G.currentTurn);
        var g = me.G;
        var local = me.Local!;
        var ui = local.SeatUi()!;
        Assert.True(ui.IsMoveButtonDisabled, "the play button is not shown greyed at the start of the turn");
        Assert.Null(ui.RefusalReasonShown);

        // Two cards of different ranks, the opening spade among them on the game's first move.
        var hand = local.carDeck.GetAllCardKeys();
        // This card is later played alone, so it has to be a legal lead: the opening card when the
        // first move demands it and this hand holds it, otherwise the first card in the hand.
        var first = g.firstGameStartingTurn && hand.Contains(g.OpeningCardKey) ? g.OpeningCardKey : hand[0];
        var second = hand.First(k => CardData.GetCardNumberFromKey(k) != CardData.GetCardNumberFromKey(first));
        me.Do(() =>
        {
            // The taps go by position in the key list read above, so both indices rely on the hand
            // not changing between that read and the taps.
            ui.TapCard(hand.IndexOf(first));
            ui.TapCard(hand.IndexOf(second));
        });
        table.Step();
        Assert.True(ui.IsMoveButtonDisabled);
        Assert.Equal("a pair needs two cards of one rank", ui.RefusalReasonShown);
        Assert.True(ui.refusalReason.ActiveInHierarchy);

        // The key of the play button does nothing while it is greyed.
        var applied = g.MovesApplied;
        // MovesApplied is compared instead of the button's look: half a second passes, so a move
        // let through by the key would have raised the count.
        me.Player.Host.Input.KeyDown(Key.Space);
        table.Run(0.5);
        Assert.Equal(applied, g.MovesApplied);
        Assert.True(local.hasTurn);

        // Back to one card: a single may lead (with the opening spade on the first move).
        me.Do(() => ui.TapCard(hand.IndexOf(second)));
        // The second tap on the same card takes it out of the selection, which leaves only the
        // first card chosen.
        table.Step();
        Assert.True(ui.IsMoveButtonShown, "a legal lead is not playable");
        Assert.Null(ui.RefusalReasonShown);

        // Played, the turn moves on and the button and the line go with it.
        me.Player.Host.Input.KeyDown(Key.Space);
        table.Run(0.5);
        Assert.False(local.hasTurn);
        // ActiveSelf is read here, not the greyed flag, because after the play the button must be
        // gone and not merely disabled.
        Assert.False(ui.moveButton.ActiveSelf);
        Assert.Null(ui.RefusalReasonShown);
    }

    /// <summary>
    /// Compares the badge of an opponent with the hand it stands for, first at full size and then
    /// at one card. The local seat has no badge, since its cards lie open to the player.
    /// </summary>
    [Fact]
    public void Opponents_show_their_card_counts_and_a_warning_at_one_card()
    {
        using var table = Idle(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var others = me.G.allPlayers.Where(p => !p.isLocalPlayer).ToList();
        foreach (var p in others)
        {
            Assert.True(p.SeatUi()!.cardCountBadge.ActiveInHierarchy, $"no count on {p}");
            Assert.Equal(p.carDeck.Count.ToString(), p.SeatUi()!.cardCount.Text);
        }
        Assert.False(me.Local!.SeatUi()!.cardCountBadge.ActiveSelf);

        // One seat down to one card (on this member's copy only: the view reads the hand it shows).
        var last = others[0];
        me.Do(() =>
        {
            // Skip is evaluated lazily, so ToList fixes the keys before the removals begin to
            // change the deck. Skipping one key leaves exactly one card.
            foreach (var key in last.carDeck.GetAllCardKeys().Skip(1).ToList())
                last.carDeck.RemoveCardFromDeck(key);
        });
        table.Step();
        Assert.Equal(PlayerUI.LastCardWarning, last.SeatUi()!.cardCount.Text);
        Assert.Equal(PlayerUI.LastCardColour, last.SeatUi()!.cardCountBadge.Color);
        // The second opponent keeps a full hand, which shows that the warning colour belongs to
        // the one seat and not to the whole table.
        Assert.NotEqual(PlayerUI.LastCardColour, others[1].SeatUi()!.cardCountBadge.Color);
    }

    /// <summary>
    /// Players 0 and 2 form Team A, 1 and 3 Team B, so partners sit at alternate numbers. The check
    /// runs on the copy of the game at each seat, because the labels must not depend on who is
    /// looking.
    /// </summary>
    [Fact]
    public void Two_against_two_marks_the_teams_on_the_plates()
    {
        using var table = Idle(4, GamePlayType.TwoVTwo);
        foreach (var seat in table.Seats)
            foreach (var p in seat.G.allPlayers)
            {
                Assert.True(p.SeatUi()!.teamBadge.ActiveInHierarchy);
                var teamA = p.playerNumber is 0 or 2;
                Assert.Equal(teamA ? "Team A" : "Team B", p.SeatUi()!.teamLabel.Text);
                Assert.Equal(teamA ? PlayerUI.TeamAColour : PlayerUI.TeamBColour, p.SeatUi()!.teamBadge.Color);
            }
    }

    /// <summary>
    /// The points for places run from one less than the number of seats down to 0, so three seats
    /// give 2/1/0. The modes used here have no teams, so the team badges must stay off.
    /// </summary>
    [Theory]
    [InlineData(2, GamePlayType.PVP, "First to 21 · places 1/0")]
    [InlineData(3, GamePlayType.PVP, "First to 21 · places 2/1/0")]
    [InlineData(4, GamePlayType.Solo, "First to 21 · places 3/2/1/0")]
    public void Only_the_used_seat_places_are_drawn_and_the_corner_shows_the_target(int seats, GamePlayType mode, string corner)
    {
        using var table = Idle(seats, mode);
        var g = table.Seats[0].G;
        // Searches the whole scene instead of the player list, so that places without a player are
        // found too. GetComponent yields null on other nodes and OfType drops those.
        var places = g.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<PlayerUI>()).OfType<PlayerUI>().ToList();
        Assert.Equal(4, places.Count);
        // Four places exist whatever the table size. With two seats, two chairs are visible and
        // the other two places stay in the scene undrawn.
        Assert.Equal(seats, places.Count(p => p.chairImage.ActiveInHierarchy));
        Assert.All(g.allPlayers, p => Assert.True(p.SeatUi()!.chairImage.ActiveInHierarchy));
        Assert.All(places, p => Assert.False(p.teamBadge.ActiveSelf));
        Assert.Equal(corner, g.Table().scoreRules.Text);

        // A tie past the target raises it, and the corner follows.
        table.Seats[0].Do(() => g.currentMaxScore = 31);
        // The target is set directly on the game, so this step is what lets the corner pick up the
        // new number.
        table.Step();
        Assert.StartsWith("First to 31 ·", g.Table().scoreRules.Text);
    }
}

/// <summary>
/// Covers what the table says about moves already made: the trick that has ended, a turn that ran
/// out, and the order in which the hand is laid out.
/// </summary>
public class TrickAndNoteTests
{
    /// <summary>
    /// The same condition as in TableMarksTests, held privately here; a change to what counts as
    /// dealt has to be made in both.
    /// </summary>
    static bool Dealt(TableWorld table) =>
        table.AllIn(GameState.gamePlaying) && table.Live.All(s => s.G.DealingAnimation is { } d && !d.isAnimating() && s.G.isCardDistributed);

    /// <summary>
    /// Follows one trick from its end to the next lead. The order matters: the slide has to be
    /// caught while it runs, and the last trick has to be looked at before the next move arrives.
    /// </summary>
    [Fact]
    public void An_ended_trick_leaves_the_table_the_leader_is_named_and_the_last_trick_can_be_looked_at()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.ThinkSeconds = 2);
        var me = table.Seats[0];
        var g = me.G;
        var centre = g.handUi!;
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        Assert.True(table.RunUntil(() => centre.LastTrick.Count > 0, 600), "no trick ended");
        // A copy is kept because the checks below still need this trick after the table has moved
        // on.
        var trick = centre.LastTrick.ToList();

        // By the rules: each move of the trick beat the one before, and the seat that made the last one
        // leads (or the next seat with cards, when that one has gone out).
        for (var i = 1; i < trick.Count; i++)
            Assert.Equal(Ascent.Rules.Moves.ComparitorResults.MoveABigger, Ascent.Rules.Moves.MoveValidator.CompareMove(trick[i], trick[i - 1]));
        var leader = g.allPlayers[g.seniorPlayer];
        // The last mover leads only while it still holds cards. When it has gone out, the seat is
        // not checked here, only that the leader is also the one on turn.
        if (g.allPlayers[trick[^1].playerNumber].carDeck.Count > 0)
            Assert.Equal(trick[^1].playerNumber, g.seniorPlayer);
        Assert.Equal(g.seniorPlayer, g.currentTurn);
        Assert.Equal(leader.isLocalPlayer ? "You lead" : leader.model.playerName + " leads", centre.LeadsText);

        // The cards slide off: gone once the slide is over, before the lead.
        Assert.True(centre.IsTrickLeaving);
        // The extra tenth of a second carries the clock past the end of the slide, so the check
        // does not fall on its last frame.
        table.Run(HandUiController.TrickSlideSeconds + 0.1);
        Assert.False(centre.IsTrickLeaving);
        Assert.Empty(centre.PicturesShown);

        // The last trick on the L key: one line per move, the cards of each.
        me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.L);
        // Checked without a step in between, so the panel has to open within the handling of the
        // key itself. The same key closes it again below.
        Assert.True(centre.IsLastTrickShown);
        var lines = centre.lastTrickPanel!.Children.Where(c => c.Name.StartsWith("cards")).ToList();
        // The panel shows a limited number of moves, the latest ones. TakeLast returns the whole
        // trick when it is shorter than that limit.
        var shown = trick.TakeLast(HandUiController.LastTrickMovesShown).ToList();
        Assert.Equal(shown.Count, lines.Count);
        for (var i = 0; i < shown.Count; i++)
            Assert.Equal(shown[i].listOfCardsInMove, lines[i].Children.Select(c => c.Name));
        me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.L);
        Assert.False(centre.IsLastTrickShown);

        // The lead lands on an empty table and the name goes.
        var applied = g.MovesApplied;
        Assert.True(table.RunUntil(() => g.MovesApplied > applied, 30), "no lead");
        table.Step();
        // An exact match, order included: a picture left over from the ended trick would make the
        // two lists differ.
        Assert.Equal(g.lastPlayedMoveOnTable.listOfCardsInMove, centre.PicturesShown);
        Assert.Equal("", centre.LeadsText);
    }

    /// <summary>
    /// With idle seats the first two moves both come from expired turns, which gives the two cases
    /// in a fixed order: the first plays the opening card, since the game has to start with it, and
    /// the second is a pass with no cards.
    /// </summary>
    [Fact]
    public void A_turn_that_runs_out_is_said_on_the_movers_plate()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        var me = table.Seats[0];
        var g = me.G;
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        Assert.True(table.RunUntil(() => g.MovesApplied >= 1, 120), "the first turn never ran out");
        table.Step();
        var opening = g.lastPlayedMoveOnTable;
        Assert.True(opening.expiredTimer);
        Assert.Contains(g.OpeningCardKey, opening.listOfCardsInMove);
        Assert.Equal(PlayerUI.TimedOutPlayNote, g.allPlayers[opening.playerNumber].SeatUi()!.SeatNoteShown);

        Assert.True(table.RunUntil(() => g.MovesApplied >= 2, 120), "the second turn never ran out");
        table.Step();
        var pass = g.lastPlayedMoveOnTable;
        Assert.True(pass.expiredTimer);
        Assert.Empty(pass.listOfCardsInMove);
        Assert.Equal(PlayerUI.TimedOutPassNote, g.allPlayers[pass.playerNumber].SeatUi()!.SeatNoteShown);
        // On every member's table, not only the master's.
        foreach (var seat in table.Seats)
            Assert.Equal(PlayerUI.TimedOutPassNote, seat.G.allPlayers[pass.playerNumber].SeatUi()!.SeatNoteShown);
        // Run past the lifetime of the note by a fifth of a second, after which the plate must
        // show nothing.
        table.Run(PlayerUI.SeatNoteSeconds + 0.2);
        Assert.Null(g.allPlayers[pass.playerNumber].SeatUi()!.SeatNoteShown);
    }

    /// <summary>
    /// Sorting is a matter of the view only: the row changes its order while the deck keeps its
    /// own, and that is how the rank order can be restored.
    /// </summary>
    [Fact]
    public void The_hand_sorts_by_suit_and_back_by_rank_on_its_buttons_and_keys()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        var local = me.Local!;
        var ui = local.SeatUi()!;
        var handOrder = local.carDeck.GetAllCardKeys().ToList();
        // The suit is the text before the first underscore. A key without one is sorted as if its
        // suit were "9".
        string Suit(string key) => key.Contains('_') ? key[..key.IndexOf('_')] : "9";
        // The original index breaks ties, so cards of one suit keep their order from the deck.
        // Suits b, a, b, a at positions 0 to 3 come out as positions 1, 3, 0, 2.
        var bySuit = handOrder.Select((k, i) => (k, i)).OrderBy(x => Suit(x.k)).ThenBy(x => x.i).Select(x => x.k).ToList();

        me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.S);
        Assert.Equal(bySuit, ui.cardHolderParent.Cards.Select(c => c.Node.Name));
        Assert.Equal(handOrder, local.carDeck.GetAllCardKeys());
        // The hand changing keeps the chosen order.
        me.Do(ui.RefreshPlayerUi);
        Assert.Equal(bySuit, ui.cardHolderParent.Cards.Select(c => c.Node.Name));

        me.Do(ui.sortRankButton.Click);
        Assert.Equal(handOrder, ui.cardHolderParent.Cards.Select(c => c.Node.Name));
        Assert.Equal(HandSortOrder.Rank, ui.SortOrder);
    }
}

/// <summary>
/// Plays two rounds and rebuilds the expected history from the game's own scores, for comparison
/// with the score panel.
/// </summary>
public class ScoreHistoryTests
{
    [Fact]
    public void The_score_panel_lists_each_seats_totals_per_round_and_the_target()
    {
        using var table = new TableWorld(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var g = me.G;
        var rounds = new List<int[]>();
        for (var round = 1; round <= 2; round++)
        {
            Assert.True(table.RunUntil(() => g.currentGameState == GameState.roundFinished && g.scoreUi is { IsShowing: true }, 900), $"round {round} never ended");
            var panel = g.scoreUi!;
            // Stores running totals, not the gain of the round. A seat with totals 3 and then 5
            // shows "Rounds: 3 · 5" and gained 2 in the second round.
            rounds.Add(g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToArray());
            Assert.Equal("First to 21 · places 3/2/1/0", panel.scoreRules.Text);
            for (var seat = 0; seat < 4; seat++)
            {
                var history = rounds.Select(r => r[seat]).ToList();
                Assert.Equal(history, panel.HistoryOf(seat));
                Assert.Equal("Rounds: " + string.Join(" · ", history), panel.playerCells[seat].roundHistory.Text);
            }
            // Waits for the finished round to be left behind. Without this the next pass would
            // find roundFinished still set and record the same round twice.
            Assert.True(table.RunUntil(() => g.currentGameState is GameState.gamePlaying or GameState.cardSwapping, 120), "no next round");
        }
        // By the rules: each round handed out the places' points 3, 2, 1 and 0 once each.
        var gained = Enumerable.Range(0, 4).Select(s => rounds[1][s] - rounds[0][s]).OrderBy(x => x);
        // Sorted before comparing, because which seat takes which place is not fixed. The first
        // round needs no subtraction, as its totals are its gains.
        Assert.Equal([0, 1, 2, 3], gained);
        Assert.Equal([0, 1, 2, 3], rounds[0].OrderBy(x => x));
    }
}

/// <summary>
/// Drags a card in both states of the row, because the row is scaled up on the turn and a pointer
/// position has to be converted through that scale.
/// </summary>
public class CardDragTests
{
    [Fact]
    public void A_dragged_card_stays_under_the_pointer_on_the_turn_too()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        var me = table.Seats.First(s => s.UserId == TableWorld.Names[0]);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying) && me.G.isCardDistributed && me.G.DealingAnimation is { } d && !d.isAnimating(), 20), "never dealt");
        table.Run(2);
        var host = me.Player.Host;
        var ui = me.Local!.SeatUi()!;
        foreach (var onTurn in new[] { false, true })
        {
            if (onTurn)
            {
                Assert.True(table.RunUntil(() => me.Local.hasTurn, 120), "no local turn");
                table.Run(0.5); // the row grows on the turn
                Assert.True(ui.cardHolderParent.Scale.X > 1.05f, $"row scale {ui.cardHolderParent.Scale} with {me.Local.carDeck.Count} cards, highlighted {ui.IsTurnHighlighted}");
            }
            var card = ui.cardHolderParent.Cards[2];
            // Grabs the third card 10 units in from its left edge, at mid height. Bounds are in
            // interface units while the input takes pixels, hence UiToPixel on each pointer call.
            var from = new System.Numerics.Vector2(card.Node.WorldBounds.X + 10, card.Node.WorldBounds.Center.Y);
            host.Input.PointerDown(host.Screen.UiToPixel(from));
            for (var i = 1; i <= 6; i++)
            {
                // Six steps, each 20 further left and 25 further up, ending at (-120, -150), which
                // is also where the pointer is released. One frame runs per step so that the card
                // can follow.
                var at = from + new System.Numerics.Vector2(-20 * i, -25 * i);
                host.Input.PointerMove(host.Screen.UiToPixel(at));
                host.RunFrames(1);
                var b = card.Node.WorldBounds;
                Assert.True(b.X <= at.X && at.X <= b.Right && b.Y <= at.Y && at.Y <= b.Bottom, $"{(onTurn ? "on the turn" : "off the turn")}: the card at {b} is not under the pointer at {at}");
            }
            host.Input.PointerUp(host.Screen.UiToPixel(from + new System.Numerics.Vector2(-120, -150)));
            table.Run(0.3);
        }
    }
}

/// <summary>
/// Checks the line on the swap panel from both sides: the winner is told what to do, while the
/// others read who gives to whom. NameB is the winner who gives and NameA the one who receives.
/// </summary>
public class SwapInstructionTests
{
    [Fact]
    public void The_swap_panel_tells_the_winner_which_cards_may_be_given_and_how()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.ThinkSeconds = 1);
        // CardB is the winner's card, so a showing panel with CardB null means that the choice is
        // still open.
        Assert.True(table.RunUntil(() => table.Seats.Any(s => s.G.swapUi is { IsShowing: true, CardB: null }), 1200), "no swap");
        var shown = table.Seats.Where(s => s.G.swapUi is { IsShowing: true, CardB: null }).ToList();
        Assert.NotEmpty(shown);
        foreach (var seat in shown)
        {
            var swap = seat.G.swapUi!;
            if (seat.G.amITheWinnerForTheRound)
                Assert.Equal($"Give {swap.NameA} one card from 3 to 10: select it in your hand, then press Play", swap.instruction);
            else
                Assert.Equal($"{swap.NameB} gives {swap.NameA} one card from 3 to 10", swap.instruction);
        }
        // Once the winner's card is chosen the line goes.
        Assert.True(table.RunUntil(() => table.Seats.All(s => s.G.swapUi is not { IsShowing: true, CardB: null }), 60), "the winner's card never came");
        // The wait above also accepts a panel that has already closed, so the empty line is asked
        // only of panels still showing.
        Assert.All(table.Seats.Where(s => s.G.swapUi!.IsShowing), s => Assert.Equal("", s.G.swapUi!.instruction));
    }
}
