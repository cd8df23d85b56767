/*
 * Plays whole four-seat tables in process and checks that the card views, turn marks and screen
 * states follow the game. Each test builds its own TableWorld and runs it until Dealt holds,
 * because views and hands are compared only once the deal is over. It then acts on a seat, through
 * Do, host input or a view, and runs the table on where a change needs time to show. The hand
 * (carDeck) is the reference, and the views under cardHolderParent must match it in order and
 * identity. TableLookup finds the screen object whose state the last tests read.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Game.Content;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

public class TableViewTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time, so call this only once the seat has its
    /// local player and that player has its view.
    /// </summary>
    static PlayerUI LocalUi(TableSeat seat) => seat.Local!.SeatUi()!;

    /// <summary>
    /// A seat without a DealingAnimation fails the pattern and counts as not dealt, so the moment
    /// before the animation exists is not taken for its end. The stopped animation and
    /// isCardDistributed must both hold on every live seat.
    /// </summary>
    static bool Dealt(TableWorld table) =>
        table.AllIn(GameState.gamePlaying) && table.Live.All(s => s.G.DealingAnimation is { } d && !d.isAnimating() && s.G.isCardDistributed);

    /// <summary>
    /// Compares view objects by identity before and after one move, on the mover's own seat and on
    /// every other member, so a row rebuilt from scratch fails even when it shows the right cards.
    /// </summary>
    [Fact]
    public void A_played_move_keeps_the_views_of_the_cards_still_held_on_every_member()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        // The mover is the seat whose own game names it as the current turn; First throws if no
        // seat agrees.
        var mover = table.Seats.First(s => s.Local!.playerNumber == s.G.currentTurn);
        var seat = mover.Local!.playerNumber;
        var opening = mover.G.OpeningCardKey;
        // Without this check a missing card would give IndexOf -1 below, and the tap would carry a
        // meaningless index.
        Assert.Contains(opening, mover.Local.carDeck.GetAllCardKeys());
        // ToList copies each row as it stands now; the live Cards collection changes with the move
        // and could not serve as the earlier state.
        var before = table.Seats.ToDictionary(s => s, s => s.G.allPlayers[seat].SeatUi()!.cardHolderParent.Cards.ToList());
        var held = mover.Local.carDeck.Count;

        // TapCard takes a place in the hand, not a key, hence the IndexOf. The tap selects the
        // card and the Space key then plays it.
        mover.Do(() => mover.Local.SeatUi()!.TapCard(mover.Local.carDeck.GetAllCardKeys().IndexOf(opening)));
        mover.Player.Host.Input.KeyDown(Key.Space);
        // Each member keeps its own copy of the mover's hand, so the wait is for all of them: a
        // hand of 13 must read 12 everywhere.
        Assert.True(table.RunUntil(() => table.Seats.All(s => s.G.allPlayers[seat].carDeck.Count == held - 1), 10), "the move never reached every member");
        // The wait looks only at card counts; one more step comes before the views are read.
        table.Step();

        foreach (var member in table.Seats)
        {
            var player = member.G.allPlayers[seat];
            var views = player.SeatUi()!.cardHolderParent.Cards;
            // A member with hidden cards has no keys to compare, so only the number and the
            // identity of the backs can be checked.
            if (player.carDeck.HiddenCount > 0)
            {
                // A hand this member is not told: a back per card held, the backs it had kept.
                Assert.Equal(held - 1, views.Count);
                Assert.All(views, v => Assert.Null(v.myController));
                Assert.All(views, v => Assert.Contains(v, before[member]));
                continue;
            }
            Assert.Equal(player.carDeck.GetAllCardKeys(), views.Select(v => v.Node.Name));
            Assert.DoesNotContain(opening, views.Select(v => v.Node.Name));
            // The expected survivors are the old views without the opening card. Equal counts, and
            // every present view found among them, prove that none was made anew.
            var kept = before[member].Where(v => v.Node.Name != opening).ToList();
            Assert.Equal(kept.Count, views.Count);
            Assert.All(views, v => Assert.Contains(v, kept));
            // The link must hold both ways: the controller a view points to has to point back to
            // that same view.
            Assert.All(views, v => Assert.Same(v, v.myController!.cardUi));
            Assert.True(before[member].Single(v => v.Node.Name == opening).Node.IsDestroyed);
        }
    }

    /// <summary>
    /// Calls RemoveTurn twice on every seat. The first round brings the seats to rest, and only the
    /// second is measured.
    /// </summary>
    [Fact]
    public void Ending_the_turns_of_seats_already_at_rest_starts_no_tween()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        var me = table.Seats[0];
        var g = me.G;
        void EndEveryTurn()
        {
            foreach (var seat in g.allPlayers)
                seat.RemoveTurn();
        }
        me.Do(EndEveryTurn);
        table.Run(1);
        // The count is a baseline and need not be zero, since tweens unrelated to the seats may be
        // running.
        var tweens = me.Player.Host.Tweens.ActiveCount;
        // The tuples hold copied values, so the later comparison is against the old scales and
        // positions and not against the live nodes.
        var rest = g.allPlayers.Select(p => (p.SeatUi()!.cardHolderParent.Scale, p.SeatUi()!.chairImage.Scale, p.SeatUi()!.cardHolderParent.AnchoredPosition)).ToList();

        me.Do(EndEveryTurn);

        // Read before the table is run on, so even a short tween started by the second round would
        // still be counted.
        Assert.Equal(tweens, me.Player.Host.Tweens.ActiveCount);
        table.Run(1);
        Assert.Equal(rest, g.allPlayers.Select(p => (p.SeatUi()!.cardHolderParent.Scale, p.SeatUi()!.chairImage.Scale, p.SeatUi()!.cardHolderParent.AnchoredPosition)));
        Assert.All(g.allPlayers.SelectMany(p => p.SeatUi()!.cardHolderParent.Cards), c => Assert.Equal(0, c.OffsetY));
    }

    /// <summary>
    /// Swaps one card of the local hand while one view is selected, one greyed and one off its
    /// place, then checks which views survive and how they rest.
    /// </summary>
    [Fact]
    public void A_changed_hand_makes_views_only_for_new_cards_puts_the_row_in_order_and_kept_views_at_rest()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        var me = table.Seats[0];
        var local = me.Local!;
        var ui = LocalUi(me);
        // Both the keys and the views are copied before the update, because the checks below need
        // the old hand.
        var keys = local.carDeck.GetAllCardKeys().ToList();
        var views = ui.cardHolderParent.Cards.ToDictionary(v => v.Node.Name);
        // A selected card rests raised; a greyed card (a drag's drop mark) is no longer greyed.
        me.Do(() => ui.TapCard(keys.Count - 1));
        table.Run(0.5);
        Assert.True(local.carDeck.Deck[^1].IsCardSelected);
        me.Do(() => views[keys[1]].HighlightCard(true));
        // Moves an unselected view off its rest by hand, so that the RestingOffset check shows the
        // update putting it back.
        views[keys[2]].OffsetY = -7;

        // The lowest card goes (a swap), another seat's lowest comes in and sorts to its place.
        var gained = table.Seats[1].Local!.carDeck.GetAllCardKeys()[0];
        // The new key is appended last on purpose: from a, b, c and gained x the list is b, c, x,
        // and the hand itself has to sort x in.
        var wanted = keys.Skip(1).Append(gained).ToList();
        me.Do(() => local.UpdateCardsWithKeys(wanted, shouldAnimate: true));

        var row = ui.cardHolderParent.Cards;
        // The first check compares the order with the hand; the next sorts both sides, so it
        // compares only which cards are there.
        Assert.Equal(local.carDeck.GetAllCardKeys(), row.Select(v => v.Node.Name));
        Assert.Equal(wanted.Order(), row.Select(v => v.Node.Name).Order());
        Assert.True(views[keys[0]].Node.IsDestroyed);
        foreach (var key in keys.Skip(1))
            Assert.Same(views[key], row.Single(v => v.Node.Name == key));
        // The gained card had no view before, so its view must be a new object.
        Assert.DoesNotContain(row.Single(v => v.Node.Name == gained), views.Values);
        Assert.All(row, v => Assert.False(v.IsHighlighted));
        Assert.All(row, v => Assert.Equal(v.RestingOffset, v.OffsetY));
        // The last card was tapped before the swap and is still selected, so its rest is the
        // raised place; a negative offset is up.
        Assert.Equal(-CardUi.PopOutHeight, views[keys[^1]].OffsetY);
        Assert.Equal(ui.FittedSpacing(), ui.cardHolderParent.Spacing, 2);

        // Sorted by suit, a refresh keeps that order with the same views.
        me.Player.Host.Input.KeyDown(Key.S);
        // Copied before the refresh, otherwise the row would be compared with itself.
        var bySuit = ui.cardHolderParent.Cards.ToList();
        me.Do(ui.RefreshPlayerUi);
        Assert.Equal(bySuit, ui.cardHolderParent.Cards);
    }

    /// <summary>
    /// Registers card pictures for each seat before the table starts, because this test reads the
    /// sprites' paths.
    /// </summary>
    [Fact]
    public void After_the_deal_every_seat_shows_its_cards_the_local_faces_up()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => CardPictures.Register(s.Player.Host.Resources));
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2); // the spread
        var me = table.Seats[0];
        var g = me.G;
        foreach (var player in g.allPlayers)
        {
            var ui = player.SeatUi()!;
            Assert.Equal(player.carDeck.Count, ui.CardViewCount);
            var views = ui.cardHolderParent.Cards;
            Assert.Equal(player.carDeck.GetAllCardKeys(), views.Select(v => v.Node.Name));
            Assert.All(views, v => Assert.NotNull(v.mainCardImage.Sprite));
            if (player.isLocalPlayer)
            {
                // The local player sits in the first slot, and only there does each view show its
                // own card's picture.
                Assert.Equal(GameScene.SlotSides[0], ui.Side);
                Assert.All(views, v => Assert.Equal(v.myController!.myCardData.cardTexturePath, v.mainCardImage.Sprite!.Path));
                Assert.Equal(ui.FittedSpacing(), ui.cardHolderParent.Spacing, 2);
            }
            else
            {
                // Other seats' views carry their cards' names, yet show the common back and are no
                // raycast targets.
                Assert.All(views, v => Assert.Equal("cardsTextures/cardBack", v.mainCardImage.Sprite!.Path));
                Assert.All(views, v => Assert.False(v.mainCardImage.RaycastTarget));
            }
        }
        Assert.Equal(UIState.gamePlaying, g.Table().currentUiState);
    }

    /// <summary>
    /// Tries the click handler directly on another seat's view, then a real pointer tap on the
    /// local card.
    /// </summary>
    [Fact]
    public void A_tap_on_another_seats_card_does_nothing_and_a_tap_on_the_local_card_raises_it()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        var me = table.Seats[0];
        var other = me.G.allPlayers.First(p => !p.isLocalPlayer);
        var otherView = other.SeatUi()!.cardHolderParent.Cards[0];
        otherView.CardClicked();
        Assert.False(other.carDeck.Deck[0].IsCardSelected);

        // Wait for the local turn: a selection is approved only then.
        Assert.True(table.RunUntil(() => me.Local!.hasTurn && me.G.currentTurn == me.Local.playerNumber, 60), "no local turn");
        var ui = LocalUi(me);
        var card = ui.cardHolderParent.Cards[0];
        // Pointer input is in screen pixels while nodes lie in UI units; pressing and releasing on
        // one pixel makes a tap and not a drag.
        var at = me.Player.Host.Screen.UiToPixel(card.Node.WorldPosition);
        me.Player.Host.Input.PointerDown(at);
        me.Player.Host.Input.PointerUp(at);
        table.Run(0.5);
        Assert.True(card.myController!.IsCardSelected);
        Assert.Equal(-CardUi.PopOutHeight, card.OffsetY, 1);

        // A second tap lowers it again.
        card.CardClicked();
        table.Run(0.5);
        Assert.False(card.myController.IsCardSelected);
        Assert.Equal(0, card.OffsetY, 1);
    }

    /// <summary>
    /// Drags the first card to the fifth place and then off the row. Sibling index is the place in
    /// the row, counted from 0.
    /// </summary>
    [Fact]
    public void A_dragged_card_takes_its_new_place_and_goes_back_when_let_go_off_the_row()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        var me = table.Seats[0];
        var host = me.Player.Host;
        var row = LocalUi(me).cardHolderParent;
        // A copy, so the later check can tell that the drag left the hand's own order alone.
        var handOrder = me.Local!.carDeck.GetAllCardKeys().ToList();
        var first = row.Cards[0];
        // The uncovered strip of the fifth card.
        var target = new Vector2(row.Cards[4].Node.WorldBounds.X + 12, row.Cards[4].Node.WorldPosition.Y);

        // Moves in five steps, at 0.2, 0.4, 0.6, 0.8 and 1 of the way; the divisor is a float
        // because whole-number division would give 0 until the last step. The run afterwards lets
        // the card settle.
        void Drag(Vector2 from, Vector2 to)
        {
            host.Input.PointerDown(host.Screen.UiToPixel(from));
            for (var i = 1; i <= 5; i++)
                host.Input.PointerMove(host.Screen.UiToPixel(Vector2.Lerp(from, to, i / 5f)));
            host.Input.PointerUp(host.Screen.UiToPixel(to));
            table.Run(0.3);
        }

        Drag(first.Node.WorldPosition, target);
        // Dropped on the fifth card, A of A B C D E gives B C D E A, so its index is 4.
        Assert.Equal(4, first.Node.GetSiblingIndex());
        Assert.Equal(handOrder, me.Local.carDeck.GetAllCardKeys()); // only the views moved
        Assert.False(first.isDrag);
        Assert.Equal(1, first.Node.Alpha);

        // Let go over the felt at the top: back to where it was.
        Drag(first.Node.WorldPosition, new Vector2(640, 300));
        Assert.Equal(4, first.Node.GetSiblingIndex());
        Assert.All(row.Cards, c => Assert.False(c.IsHighlighted));
    }

    /// <summary>
    /// Follows one local turn from its marks to its end by the P key.
    /// </summary>
    [Fact]
    public void The_turn_shows_glow_timer_and_buttons_and_the_keys_play_and_pass()
    {
        // Only the seat with the first name is set idle; the test presses that seat's keys itself.
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = s.UserId == TableWorld.Names[0]);
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        // The local seat's second turn or later, when passing is allowed.
        Assert.True(table.RunUntil(() => me.Local!.hasTurn && LocalUi(me).IsPassButtonShown, 200), "the local seat could never pass");
        var ui = LocalUi(me);
        var g = me.G;
        table.Run(0.5);
        Assert.True(ui.IsTurnHighlighted);
        Assert.True(ui.timerObject.ActiveSelf);
        // The enlarged scale depends on how many cards are held, so it is computed from the
        // present hand.
        Assert.Equal(TableLayout.TurnScale(me.Local!.carDeck.Count), ui.cardHolderParent.Scale.X, 2);
        Assert.All(g.allPlayers.Where(p => !p.isLocalPlayer), p => Assert.False(p.SeatUi()!.timerObject.ActiveSelf));
        Assert.Contains("[Space]", ui.moveButtonLabel.Text);
        Assert.Contains("[P]", ui.passButtonLabel.Text);

        // The timer empties as time passes: if it reads 0.95 now, it must read between 0.3 and
        // 0.85 after the run.
        var early = ui.timerImage.FillAmount;
        table.Run(3);
        var later = ui.timerImage.FillAmount;
        Assert.InRange(early, 0.85f, 1f);
        Assert.InRange(later, 0.3f, early - 0.1f);

        var turn = me.Local.playerNumber;
        // While a text field has the keys, P is a letter, not a pass.
        var field = me.G.Node.Scene!.Add(new Ascent.Engine.Ui.InputField("chat"));
        me.Player.Host.Input.SetFocus(field);
        me.Player.Host.Input.KeyDown(Key.P);
        table.Step();
        Assert.Equal(turn, g.currentTurn);
        Assert.True(ui.IsPassButtonShown);
        // Focus is released before the field goes, since the next P must reach the table and not
        // the text field.
        me.Player.Host.Input.SetFocus(null);
        field.Destroy();

        me.Player.Host.Input.KeyDown(Key.P);
        table.Step();
        Assert.NotEqual(turn, g.currentTurn);
        table.Run(0.5);
        Assert.False(ui.IsPassButtonShown);
        Assert.False(ui.timerObject.ActiveSelf);
        Assert.Equal(1, ui.cardHolderParent.Scale.X, 2);
        // Other seats keep their buttons hidden all along.
        Assert.All(g.allPlayers.Where(p => !p.isLocalPlayer), p => Assert.False(p.SeatUi()!.IsMoveButtonShown || p.SeatUi()!.IsPassButtonShown));
    }

    /// <summary>
    /// The waits follow the order of one round: play, round finished, swap, play again. Each starts
    /// from the state the last one reached, so they cannot be reordered.
    /// </summary>
    [Fact]
    public void The_table_screen_follows_the_game_and_the_back_key_leaves_a_casual_table()
    {
        // Players who read the scores for a while before going on.
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.ThinkSeconds = 3);
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        Assert.Equal(UIState.gamePlaying, me.G.Table().currentUiState);
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 600), "the round never ended");
        // The scores may appear a little after the state changes, so they get a wait of their own,
        // while the swap and play screens are read at once.
        Assert.True(table.RunUntil(() => me.G.Table().currentUiState == UIState.showScores, 5), "no scores");
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.cardSwapping, 60), "no swap");
        Assert.Equal(UIState.swapping, me.G.Table().currentUiState);
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.gamePlaying, 60), "no second round");
        Assert.Equal(UIState.gamePlaying, me.G.Table().currentUiState);

        // Casual: the back key asks first; with no popup queue on this host, it leaves at once.
        me.Player.Host.Input.KeyDown(Key.Escape);
        table.Step();
        Assert.Equal(1, me.G.Table().LeaveQuestionsAsked);
        Assert.True(table.RunUntil(() => me.G.HasLeft, 5), "did not leave");
    }
}

static class TableLookup
{
    /// <summary>
    /// Searches the whole scene of the controller's node and returns the first GameUi found; First
    /// throws if the scene has none.
    /// </summary>
    public static GameUi Table(this GameController g) =>
        g.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<GameUi>()).First(c => c is not null)!;
}
