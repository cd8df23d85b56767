using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

public class TablePanelsTests
{
    [Fact]
    public void The_score_panel_counts_down_on_keep_playing_and_continues_by_itself()
    {
        // Nobody presses continue: the panel must go on by itself.
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.ThinkSeconds = 1000);
        var me = table.Seats[0];
        foreach (var seat in table.Seats)
            seat.ThinkSeconds = 0.3;
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 600), "the round never ended");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        var panel = me.G.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 30), "no score panel");
        Assert.Equal("Round 1", panel.Title);
        Assert.True(panel.keepPlayingBtn.ActiveSelf);
        Assert.False(panel.rematchButton.ActiveSelf);
        Assert.Equal(4, panel.CellsShown.Count);
        Assert.All(me.G.allPlayers, p => Assert.Contains(p.model.playerName + " " + me.G.GetScore(p.playerNumber).total, panel.CellsShown));

        var seen = new List<int>();
        Assert.True(table.RunUntil(() =>
        {
            if (panel.SecondsShown > 0 && (seen.Count == 0 || seen[^1] != panel.SecondsShown))
            {
                seen.Add(panel.SecondsShown);
                Assert.Equal(ScoresPanelUi.KeepPlayingText + " (" + panel.SecondsShown + ")", panel.keepPlayingLabel.Text);
            }
            return !panel.IsShowing;
        }, 12, step: 0.1), "the panel never continued by itself");
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1], seen);
    }

    [Fact]
    public void An_advertisement_stops_the_countdown_and_it_restarts_at_ten_after()
    {
        using var table = new TableWorld(4, GamePlayType.Solo);
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 600), "the round never ended");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        var panel = me.G.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 30), "no score panel");
        table.Run(3);
        me.Do(() => panel.SetAutoContinueInvoke(false));
        table.Run(15);
        Assert.True(panel.IsShowing);
        Assert.Equal(0, panel.SecondsShown);
        Assert.Equal(ScoresPanelUi.KeepPlayingText, panel.keepPlayingLabel.Text);
        me.Do(() => panel.SetAutoContinueInvoke(true));
        table.Run(9.5);
        Assert.True(panel.IsShowing);
        table.Run(1);
        Assert.False(panel.IsShowing);
    }

    [Fact]
    public void The_swap_waits_two_seconds_crosses_the_cards_in_two_and_changes_the_hands_a_second_later()
    {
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
        Assert.Empty(table.Divergences);
    }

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
            sawVoting |= panel.IsShowing() && panel.m_currentState == RematchState.Voting;
            return panel.m_currentState == RematchState.Cancell;
        }, 3000), "the vote never ended");
        Assert.True(sawVoting);
        Assert.Equal("No rematch", panel.TextShown);
        Assert.Contains(RematchPanalUI.CancellState, panel.StatusShown);
        Assert.Equal(4, panel.StatusShown.Count);
        table.Run(2.5);
        Assert.False(panel.IsShowing());
    }
}
