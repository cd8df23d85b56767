/*
 * Checks the timing and outcome of two table panels, the card swap after a round and the rematch
 * vote after a game, on fully simulated tables. A test first waits for the panel to reach a known
 * state, then advances the clock to just before and just after each expected change. The rematch
 * tests steer the result through the RematchVote of the seats or by pressing the panel's buttons.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

public class TablePanelsTests
{
    /// <summary>
    /// Counted from the start of the exchange: at 1.9 seconds the cards have not moved, at 4.1 they
    /// have crossed but the hands are unchanged, and at 5.1 the panel is closed and the hands
    /// differ.
    /// </summary>
    [Fact]
    public void The_swap_waits_two_seconds_crosses_the_cards_in_two_and_changes_the_hands_a_second_later()
    {
        // The card pictures are registered before the table exists, because the test compares the
        // paths of the sprites shown with those of the swapped cards.
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => Ascent.Game.Content.CardPictures.Register(s.Player.Host.Resources));
        var me = table.Seats[0];
        var swap = me.G.swapUi!;
        Assert.True(table.RunUntil(() => swap.IsExchanging, 900), "no exchange");
        Assert.True(swap.IsShowing);
        Assert.StartsWith("Player " + swap.NameB + " won the round and " + swap.NameA + " was last", swap.winningText);
        Assert.Equal(swap.CardA!.cardTexturePath, swap.cardAImage.Sprite!.Path);
        Assert.Equal(swap.CardB!.cardTexturePath, swap.cardBImage.Sprite!.Path);
        var (ax, bx) = (swap.cardAImage.AnchoredPosition.X, swap.cardBImage.AnchoredPosition.X);
        Assert.Equal((CardSwappingUi.CardAStartX, CardSwappingUi.CardBStartX), (ax, bx));
        // Each hand is flattened to one string, so that the later comparison covers both its cards
        // and their order.
        var hands = me.G.allPlayers.Select(p => string.Join(",", p.carDeck.GetAllCardKeys())).ToList();

        table.Run(1.9);
        Assert.Equal(CardSwappingUi.CardAStartX, swap.cardAImage.AnchoredPosition.X, 1);
        table.Run(2.2);
        Assert.Equal(CardSwappingUi.CardAEndX, swap.cardAImage.AnchoredPosition.X, 1);
        Assert.Equal(CardSwappingUi.CardBEndX, swap.cardBImage.AnchoredPosition.X, 1);
        Assert.True(swap.IsExchanging);
        Assert.Equal(hands, me.G.allPlayers.Select(p => string.Join(",", p.carDeck.GetAllCardKeys())));
        table.Run(1);
        Assert.False(swap.IsExchanging);
        Assert.False(swap.IsShowing);
        Assert.NotEqual(hands, me.G.allPlayers.Select(p => string.Join(",", p.carDeck.GetAllCardKeys())));
        // The swap changes hands on every member's copy, so the run must end without the copies
        // drifting apart.
        Assert.Empty(table.Divergences);
    }

    /// <summary>
    /// One refusal is enough: carol votes no, and the first seat's panel must show it, drop the
    /// confirmation picture and close.
    /// </summary>
    [Fact]
    public void A_single_no_vote_shows_on_every_panel_and_ends_the_voting()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 63);
        foreach (var seat in table.Seats)
            seat.ContinueAfterGame = true;
        table["carol"].RematchVote = false;
        var panel = table.Seats[0].G.rematchUi!;
        var sawVoting = false;
        Assert.True(table.RunUntil(() =>
        {
            // The voting state passes before the wait ends, so the condition itself records having
            // seen it. Checked afterwards, it would already be gone.
            sawVoting |= panel.IsShowing() && panel.m_currentState == RematchState.Voting;
            return panel.m_currentState == RematchState.Cancell;
        }, 3000), "the vote never ended");
        Assert.True(sawVoting);
        Assert.Equal("No rematch", panel.TextShown);
        Assert.Contains(RematchPanalUI.CancellState, panel.StatusShown);
        Assert.Equal(4, panel.StatusShown.Count);
        Assert.True(panel.IsVotingPictureShown);
        Assert.False(panel.IsConfirmationShown);
        table.Run(2.5);
        Assert.False(panel.IsShowing());
    }

    /// <summary>
    /// After the outcome the confirmation stands at 1.9 seconds, the leaving animation runs at 2.1,
    /// and the panel is hidden at 2.5. The agreement to play again outlives the panel.
    /// </summary>
    [Fact]
    public void All_yes_votes_show_the_confirmation_for_two_seconds_then_the_panel_leaves()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 62);
        var g = table.Seats[0].G;
        var panel = g.rematchUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing() && panel.CurrentAnimation == RematchPanalUI.AnimAppear, 3000), "no rematch vote");
        Assert.True(panel.IsVotingPictureShown);
        Assert.Equal(Enumerable.Repeat(RematchPanalUI.NormalState, 4), panel.StatusShown);
        Assert.True(table.RunUntil(() => panel.m_currentState == RematchState.Confirm, 60), "the vote never ended");
        Assert.True(panel.IsConfirmationShown);
        Assert.False(panel.IsVotingPictureShown);
        Assert.Equal(RematchPanalUI.ConfirmedText, panel.TextShown);
        table.Run(1.9);
        Assert.True(panel.IsShowing());
        Assert.True(panel.IsConfirmationShown);
        table.Run(0.2);
        Assert.Equal(RematchPanalUI.AnimDisappear, panel.CurrentAnimation);
        table.Run(0.4);
        Assert.False(panel.IsShowing());
        Assert.True(g.CanRematch());
    }

    /// <summary>
    /// Covers a vote that ends while the voter's panel is closed: the result must reach the game
    /// without bringing the panel back.
    /// </summary>
    [Fact]
    public void A_player_who_closed_the_panel_after_voting_does_not_see_it_again_for_the_outcome()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 62);
        var me = table.Seats[0];
        // With null these two seats cast no vote by themselves, so the test decides when each one
        // votes and the voting stays open in between.
        me.RematchVote = null;
        table["dave"].RematchVote = null;
        var panel = me.G.rematchUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing(), 3000), "no rematch vote");
        me.Do(panel.OnConfirmButtonPress);
        // A vote is final: the vote buttons lock once it is cast, and only then is the close
        // button relied upon.
        Assert.False(panel.VoteButtonsInteractable);
        Assert.True(panel.IsCloseButtonShown);
        me.Do(panel.OnBtnClosePressed);
        table.Run(0.5);
        Assert.False(panel.IsShowing());
        Assert.True(panel.ClosedByPlayer);
        // The last vote comes in: the outcome is taken, the panel stays away.
        var dave = table["dave"];
        dave.Do(dave.G.rematchUi!.OnConfirmButtonPress);
        Assert.True(table.RunUntil(() => me.G.CanRematch(), 5), "no rematch agreed");
        // Longer than the two seconds a confirmation stays up. The agreement was seen above, so
        // the panel has had its chance to reappear.
        table.Run(2.5);
        Assert.False(panel.IsShowing());
    }
}
