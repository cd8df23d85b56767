/*
 * Plays whole tables to a round or game end and follows the panels that come after it, on
 * simulated time. RoundOver gives most tests a table whose first round has just finished with its
 * seats idle, so what happens next comes from the panels' own timers or from the test. Tests then
 * step the table with Run or RunUntil, reach into a seat through Do, and measure durations with
 * Now. Those that need a later round, a finished game or another category build their TableWorld
 * themselves.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

/// <summary>The round end on a whole table: advertising step, win panel, score panels, final panel.</summary>
public class RoundEndPanelsTests
{
    /// <summary>
    /// Reads the seat's own game clock, so durations are simulated seconds and do not depend on how
    /// fast the test runs.
    /// </summary>
    static double Now(TableSeat seat) => seat.Player.Host.Clock.GameTime.TotalSeconds;

    /// <summary>Plays until the first round ends, then leaves every seat idle so that nothing is pressed.</summary>
    static TableWorld RoundOver(int seats, GamePlayType mode, int seed = 1)
    {
        // The caller owns the returned table and disposes it.
        var table = new TableWorld(seats, mode, seed: seed);
        Assert.True(table.RunUntil(() => table.Seats[0].G.currentGameState == GameState.roundFinished, 900), "the round never ended");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        return table;
    }

    [Fact]
    public void The_round_end_runs_the_advertising_step_then_the_win_panel_then_the_score_panel()
    {
        using var table = RoundOver(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var g = me.G;
        var win = g.newWinUI!;
        var scores = g.scoreUi!;
        Assert.False(me.Local!.SeatUi()!.IsPassButtonShown);
        Assert.False(me.Local.SeatUi()!.IsMoveButtonShown);

        Assert.True(table.RunUntil(() => win.IsShowing, 5), "no win panel");
        Assert.Equal(1, g.AdStepsRun);
        // Progress stands at 33 while the win panel is up and reaches 100 only when the chain
        // completes, as checked at the end.
        Assert.Equal(33, g.RoundEndProgress);
        Assert.False(scores.IsShowing);
        Assert.False(g.IsRoundEndSequenceComplete);

        // One line per player, first out first, each line showing its own place.
        var expected = g.GetPlayerScoreData();
        // Places follow round points, highest first: at four seats the first one out has 3 points
        // and takes place 1, the last has 0 and takes place 4.
        Assert.Equal([1, 2, 3, 4], expected.Select(d => d.Pos));
        Assert.Equal(g.allPlayers.OrderByDescending(p => g.GetScore(p.playerNumber).round).Select(p => p.model.playerName), expected.Select(d => d.Name));

        // The lines fill one after another: never a later line before an earlier one.
        var filledAt = new double?[4];
        var shownAt = Now(me);
        // The condition doubles as a sampler: it notes fill times at every step and ends the run
        // when the panel hides. The step of 1/60 s keeps those times fine enough for the ranges
        // below.
        Assert.True(table.RunUntil(() =>
        {
            for (var i = 0; i < 4; i++)
                if (filledAt[i] is null && win.Cells[i].NameLabel.Alpha >= 1 && win.Cells[i].PlayerData is not null)
                    filledAt[i] = Now(me);
            return !win.IsShowing;
        }, 15, step: 1.0 / 60), "the win panel never ended");
        var endedAt = Now(me);
        Assert.All(filledAt, t => Assert.NotNull(t));
        // Strictly greater, so two lines filling within the same step would fail as well.
        for (var i = 1; i < 4; i++)
            Assert.True(filledAt[i] > filledAt[i - 1], $"line {i} filled at {filledAt[i]}, before line {i - 1} at {filledAt[i - 1]}");
        // The full list stays readable for about 2 s after the last line; the range leaves room
        // for the sampling step.
        Assert.InRange(endedAt - filledAt[3]!.Value, 1.95, 2.1);
        Assert.InRange(endedAt - shownAt, 3, 8);

        // The score panel follows within one poll of the chain, and the chain ends a poll later.
        Assert.True(table.RunUntil(() => scores.IsShowing, 0.4, step: 1.0 / 60), "no score panel after the win panel");
        Assert.False(win.IsShowing);
        Assert.True(table.RunUntil(() => g.IsRoundEndSequenceComplete, 0.7));
        Assert.Equal(100, g.RoundEndProgress);
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void The_win_panel_shows_places_badges_and_the_winners_glow()
    {
        using var table = RoundOver(4, GamePlayType.Solo, seed: 3);
        var g = table.Seats[0].G;
        var win = g.newWinUI!;
        // Waits for the appear animation too, because the badges must be seen before any line has
        // filled.
        Assert.True(table.RunUntil(() => win.IsShowing && win.CurrentAnimation == WinUIController.FourPlayerPosAppearAnim, 5), "the lines never came in");
        Assert.Equal(4, win.CellsShown.Count());
        // -1 stands for no badge.
        Assert.All(win.CellsShown, c => Assert.Equal(-1, c.BadgeShown));
        // Lines fill in order, so once the fourth is full the other three can be checked as well.
        Assert.True(table.RunUntil(() => win.Cells[3].PlayerData is not null && win.Cells[3].NameLabel.Alpha >= 1, 5));
        for (var i = 0; i < 4; i++)
        {
            var cell = win.Cells[i];
            Assert.Equal(i, cell.BadgeShown);
            Assert.Equal(0, cell.Badge(i).AnchoredPosition.Y, 0.01);
            // Line i shows the seat that took place i + 1 by its round points, not what the panel was given.
            var placed = g.allPlayers.Single(p => g.GetScore(p.playerNumber).round == g.TotalPlayers - 1 - i);
            Assert.Equal(placed.model.playerName, cell.NameLabel.Text);
            Assert.Equal(PanelSprites.Initial(cell.NameLabel.Text), cell.InitialLabel.Text);
        }
        // The winner's glow starts after the lines are filled, so it gets time to reach its spin
        // animation.
        table.Run(0.8);
        Assert.True(win.Cells[0].IsGlowShown);
        Assert.Equal(WinPlayerUICell.PlayerPosAnimGlowSpin, win.Cells[0].CurrentAnimation);
        Assert.All(win.Cells.Skip(1), c => Assert.False(c.IsGlowShown));
        Assert.True(table.RunUntil(() => !win.IsShowing, 3));
        // Hidden, the lines are empty again.
        Assert.All(win.Cells, c => Assert.Null(c.PlayerData));
        Assert.All(win.Cells, c => Assert.False(c.IsGlowShown));
    }

    [Fact]
    public void Leaving_the_table_during_the_win_panel_stops_the_round_end_before_the_score_panel()
    {
        using var table = RoundOver(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var g = me.G;
        Assert.True(table.RunUntil(() => g.newWinUI!.IsShowing, 5), "no win panel");
        me.Do(g.LeaveGameRoom);
        // Leaving ends the sequence at once: it is already complete and the win panel hidden
        // before another step runs.
        Assert.True(g.IsRoundEndSequenceComplete);
        Assert.False(g.newWinUI!.IsShowing);
        // Compares against the count at leaving, so any later showing is caught even if the panel
        // closed again between two steps.
        var shown = g.scoreUi!.TimesShown;
        // Watches for up to 10 s (200 steps of 0.05 s) and stops early once the seat has no game
        // left to look at.
        for (var i = 0; i < 200 && me.Game is { } left; i++)
        {
            Assert.Equal(shown, left.scoreUi!.TimesShown);
            table.Step(0.05);
        }
    }

    [Fact]
    public void A_table_without_a_win_panel_goes_straight_to_the_scores()
    {
        using var table = RoundOver(4, GamePlayType.Solo);
        var g = table.Seats[0].G;
        // Removes both the node and the game's reference to it, so the chain finds no win panel at
        // all.
        table.Seats[0].Do(() =>
        {
            g.newWinUI!.Node.Destroy();
            g.newWinUI = null;
        });
        var end = Now(table.Seats[0]);
        Assert.True(table.RunUntil(() => g.scoreUi!.IsShowing, 5), "no score panel");
        // 1 s after the state change, then two polls of the chain: no waiting on a panel that is not there.
        Assert.True(Now(table.Seats[0]) - end < 1.8, $"{Now(table.Seats[0]) - end} s");
    }

    [Fact]
    public void The_score_panel_animates_in_then_counts_down_9_to_1_on_keep_playing_and_continues()
    {
        // Built here and not through RoundOver, because the seats must stay active to get past the
        // first two score panels on their own.
        using var table = new TableWorld(4, GamePlayType.Solo);
        var me = table.Seats[0];
        // Two rounds played through; the third is left to the panel.
        Assert.True(table.RunUntil(() => me.G.currentRoundNumber == 3 && me.G.currentGameState == GameState.roundFinished, 2400), "no third round end");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        var panel = me.G.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 15), "no score panel");
        var shownAt = Now(me);
        Assert.Equal("Round 3", panel.Title);
        Assert.Equal("Round 3", panel.m_title.Text);
        Assert.True(panel.IsKeepPlayingShown);
        Assert.False(panel.IsRematchButtonShown);
        Assert.Equal(4, panel.CellsShown.Count);
        Assert.All(me.G.allPlayers, p => Assert.Contains(p.model.playerName + " " + me.G.GetScore(p.playerNumber).total, panel.CellsShown));
        // Cells are indexed by player number, so cell 0 belongs to player 0 whatever the places
        // were.
        Assert.Equal(me.G.GetScore(0).round, panel.playerCells[0].GetPlayerScore());
        // The show animation: nothing to press, nothing counting.
        Assert.False(panel.keepPlayingBtn.ActiveSelf);
        Assert.False(panel.goToMainMenuButton.ActiveSelf);
        // Both bars open from zero width: the title bar has its full 560 after about 2 s, the main
        // panel its 760 half a second later.
        Assert.Equal(0, panel.titleBar.SizeDelta.X, 1);
        Assert.Equal(0, panel.mainPanel.SizeDelta.X, 1);
        table.Run(2.05);
        Assert.Equal(ScoresPanelUi.m_samiTransparent, panel.m_background.Color);
        Assert.Equal(560, panel.titleBar.SizeDelta.X, 1);
        table.Run(0.5);
        Assert.Equal(760, panel.mainPanel.SizeDelta.X, 1);
        // The cells come in from the last seat's: seat 3 has started its slide, seat 0 waits 386 above its place.
        Assert.Equal(-144 - ScoresPanelUi.m_playerSoloCellAnimStartPos, panel.playerCells[0].Node.AnchoredPosition.Y, 0.5);
        Assert.True(panel.playerCells[3].Node.AnchoredPosition.Y > 144 - ScoresPanelUi.m_playerSoloCellAnimStartPos + 1, "the last seat's cell has not started");
        Assert.False(panel.IsAnimationComplete);
        Assert.False(panel.IsAutoContinueArmed);
        Assert.Equal("Keep Playing [Enter]", panel.keepPlayingLabel.Text);

        Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 5, step: 1.0 / 60));
        // With four cells the show animation takes about 6 s; the buttons appear only then.
        Assert.InRange(Now(me) - shownAt, 5.95, 6.1);
        Assert.True(panel.keepPlayingBtn.ActiveSelf);
        Assert.True(panel.goToMainMenuButton.ActiveSelf);
        // At rest the cells are 96 apart, from -144 for seat 0 to 144 for seat 3.
        Assert.All(Enumerable.Range(0, 4), seat => Assert.Equal(panel.playerCells[seat].Node.AnchoredPosition.Y, -144 + seat * 96, 0.5));

        var seen = new List<int>();
        Assert.True(table.RunUntil(() =>
        {
            // Adds a number only when it changes, and skips 0, which means no countdown is shown.
            // The list therefore holds each value once although it is sampled every 0.1 s.
            if (panel.SecondsShown > 0 && (seen.Count == 0 || seen[^1] != panel.SecondsShown))
            {
                seen.Add(panel.SecondsShown);
                Assert.Equal("Keep Playing [Enter] (" + panel.SecondsShown + ")", panel.keepPlayingLabel.Text);
            }
            return !panel.IsShowing;
        }, 12, step: 0.1), "the panel never continued by itself");
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1], seen);
        // About 6 s of animation plus 10 s of countdown gives 16 s.
        Assert.InRange(Now(me) - shownAt, 15.9, 16.2);
        // The continue said ready: the next round is dealt.
        Assert.True(table.RunUntil(() => me.G.currentRoundNumber == 4, 30), "no fourth round");
    }

    [Theory]
    [InlineData(false)] // the advertisement closes after the panel's animation
    [InlineData(true)] // it closes while the panel is still animating
    public void An_advertisement_holds_the_countdown_and_the_continue_follows_10_s_after_it(bool closesDuringAnimation)
    {
        using var table = RoundOver(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var panel = me.G.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 15), "no score panel");
        // False holds the automatic continue, as while an advertisement is open; true lets it go
        // again.
        me.Do(() => panel.SetAutoContinueInvoke(false));
        if (closesDuringAnimation)
        {
            table.Run(3);
            // Released 3 s in, with the animation still running, so the 10 s count from the end of
            // the animation: still up at 9.8 s, gone at 10.2 s.
            me.Do(() => panel.SetAutoContinueInvoke(true));
            Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 4));
            Assert.True(panel.IsAutoContinueArmed);
            table.Run(9.8);
            Assert.True(panel.IsShowing);
            table.Run(0.4);
            Assert.False(panel.IsShowing);
            return;
        }
        Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 7));
        // Longer than the whole countdown, so a panel that ignored the hold would have closed by
        // now.
        table.Run(15);
        Assert.True(panel.IsShowing);
        Assert.Equal(0, panel.SecondsShown);
        Assert.Equal("Keep Playing [Enter]", panel.keepPlayingLabel.Text);
        me.Do(() => panel.SetAutoContinueInvoke(true));
        // Here the 10 s count from the release: 0.5 s and 9.3 s leave the panel up at 9.8 s, and
        // 0.4 s more takes it past the end.
        table.Run(0.5);
        Assert.Equal(9, panel.SecondsShown);
        table.Run(9.3);
        Assert.True(panel.IsShowing);
        table.Run(0.4);
        Assert.False(panel.IsShowing);
    }

    [Fact]
    public void A_finished_game_with_an_agreed_rematch_counts_down_on_the_rematch_button_into_the_new_game()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 62);
        Assert.True(table.PlayGame(), "the game never finished");
        var me = table.Seats[0];
        var g = me.G;
        // The rest of the test depends on the agreed rematch, so it is checked first and a deal
        // that ends differently fails here with its own message.
        Assert.True(g.CanRematch(), "no agreed rematch with this deal");
        var panel = g.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 15), "no score panel");
        Assert.Equal(ScoresPanelUi.GameFinishTitle, panel.Title);
        Assert.True(panel.IsRematchButtonShown);
        Assert.False(panel.IsKeepPlayingShown);

        // The game's winner over the scores, until continued.
        var final = g.gameEndScores!;
        // The winner's panel lies over the score panel, and both are up at the same time until
        // Continue is clicked.
        Assert.True(final.IsShowing);
        // The last round's winner by the rules: the seat that took the most points in it.
        var winner = g.allPlayers.Single(p => g.GetScore(p.playerNumber).round == g.TotalPlayers - 1);
        Assert.Equal(winner.model.playerName, final.playerName.Text);
        Assert.Equal("Level 1", final.playerWins.Text);
        Assert.Equal(g.GetScore(winner.playerNumber).total + " Points!", final.Score.Text);
        final.continueBtn.Click();
        Assert.False(final.IsShowing);

        Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 7));
        Assert.True(panel.rematchButton.ActiveSelf);
        Assert.False(panel.keepPlayingBtn.ActiveSelf);
        table.Run(0.5);
        // Only the button in use carries the countdown; the keep playing label keeps its plain
        // text.
        Assert.Equal("Rematch [Enter] (9)", panel.rematchLabel.Text);
        Assert.Equal("Keep Playing [Enter]", panel.keepPlayingLabel.Text);
        // Together with the 0.5 s above this makes 9.8 s, just short of the 10 s at which the
        // panel continues by itself.
        table.Run(9.3);
        Assert.True(panel.IsShowing);
        table.Run(0.4);
        // ReMatch on every seat by itself: the new game starts with the scores at 0.
        Assert.False(panel.IsShowing);
        // The button is disabled once the rematch has been taken.
        Assert.False(panel.rematchButton.Interactable);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10), "no new game");
        // The round number starts again at 1, which tells a new game from a further round of the
        // old one.
        Assert.Equal(1, g.currentRoundNumber);
        Assert.All(g.allPlayers, p => Assert.Equal(0, g.GetScore(p.playerNumber).total));
    }

    [Fact]
    public void A_finished_game_without_a_rematch_keeps_its_scores_and_waits_on_the_main_menu_button()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 63);
        // One seat voting no is enough to leave the table without a rematch.
        table["carol"].RematchVote = false;
        Assert.True(table.PlayGame(), "the game never finished");
        var g = table.Seats[0].G;
        Assert.False(g.CanRematch());
        var panel = g.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing && panel.IsAnimationComplete, 20), "no score panel");
        // Kept now so that the totals can be compared after the wait, showing that no new game has
        // reset them.
        var totals = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToList();
        Assert.Equal(ScoresPanelUi.GameFinishTitle, panel.Title);
        Assert.False(panel.rematchButton.ActiveSelf);
        Assert.False(panel.keepPlayingBtn.ActiveSelf);
        Assert.True(panel.goToMainMenuButton.ActiveSelf);
        // Twice the usual countdown, so an automatic continue would have fired by now.
        table.Run(20);
        Assert.True(panel.IsShowing);
        Assert.False(panel.IsAutoContinueArmed);
        Assert.Equal(0, panel.SecondsShown);
        Assert.Equal(totals, g.allPlayers.Select(p => g.GetScore(p.playerNumber).total));
        table.Seats[0].Do(panel.goToMainMenuButton.Click);
        table.Run(1);
        Assert.True(table.Seats[0].WentToMainMenu);
    }

    [Fact]
    public void A_score_panel_still_up_when_play_goes_on_closes_without_sending_a_ready()
    {
        using var table = RoundOver(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var panel = me.G.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing && panel.IsAnimationComplete, 20), "no score panel");
        // The GameUi is found by searching the scene for its component.
        var gameUi = me.G.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<GameUi>()).First(c => c is not null)!;
        // Moves the table's interface on to play while the score panel is still counting, without
        // pressing its button.
        me.Do(() => gameUi.SetNewState(UIState.gamePlaying));
        Assert.False(panel.IsShowing);
        Assert.False(panel.IsAutoContinueArmed);
        // Outlasts the 10 s countdown: a timer left running would have said ready by the time of
        // the check below.
        table.Run(12);
        Assert.False(me.G.IsPlayerReady(me.UserId));
    }

    [Fact]
    public void A_three_player_table_shows_three_score_cells_and_three_win_lines()
    {
        using var table = RoundOver(3, GamePlayType.PVP);
        var g = table.Seats[0].G;
        // The third line is the last one here, so its data shows that the whole list has filled.
        Assert.True(table.RunUntil(() => g.newWinUI!.IsShowing && g.newWinUI.Cells[2].PlayerData is not null, 8), "no win panel");
        Assert.Equal(3, g.newWinUI!.CellsShown.Count());
        Assert.Equal([1, 2, 3], g.newWinUI.CellsShown.Select(c => c.PlayerData!.Pos));
        Assert.True(table.RunUntil(() => g.scoreUi!.IsShowing, 8), "no score panel");
        Assert.Equal(3, g.scoreUi!.CellsShown.Count);
        // Three cells: the last one starts at 3.5 s, the buttons come at 5.5 s.
        var shownAt = Now(table.Seats[0]);
        Assert.True(table.RunUntil(() => g.scoreUi.IsAnimationComplete, 7, step: 1.0 / 60));
        Assert.InRange(Now(table.Seats[0]) - shownAt, 5.45, 5.6);
    }

    [Fact]
    public void Two_against_two_shows_the_team_panel_with_both_totals()
    {
        using var table = RoundOver(4, GamePlayType.TwoVTwo);
        var me = table.Seats[0];
        var g = me.G;
        // Two against two puts its own panel type in scoreUi, and the free-for-all panel checked
        // below must stay hidden.
        var panel = Assert.IsType<ScorePanalUi2v2>(g.scoreUi);
        Assert.True(table.RunUntil(() => panel.IsShowing, 15), "no score panel");
        Assert.False(g.scoreUiFOA!.IsShowing);
        var shownAt = Now(me);
        // Partners sit opposite each other: players 0 and 2 are team 1, players 1 and 3 are team
        // 2.
        Assert.Equal((g.GetScore(0).total + g.GetScore(2).total).ToString(), panel.totalScoreTeam1.Text);
        Assert.Equal((g.GetScore(1).total + g.GetScore(3).total).ToString(), panel.totalScoreTeam2.Text);
        Assert.Equal(4, panel.CellsShown.Count);
        // The team boxes open from zero width to 440, and are fully opaque by the end of the
        // animation.
        Assert.All(panel.TeamBoxes, b => Assert.Equal(0, b.SizeDelta.X, 1));
        Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 6, step: 1.0 / 60));
        // The team panel needs about 4.5 s, against 6 s for the solo panel with the same four
        // cells.
        Assert.InRange(Now(me) - shownAt, 4.45, 4.6);
        Assert.All(panel.TeamBoxes, b => Assert.Equal(440, b.SizeDelta.X, 1));
        Assert.All(panel.TeamBoxes, b => Assert.Equal(1, b.Alpha, 0.01));
        Assert.True(panel.IsAutoContinueArmed);
    }

    /// <summary>
    /// Of these cases only the solo tournament game costs a penalty; neither the tournament
    /// category nor the solo mode is enough by itself.
    /// </summary>
    [Theory]
    [InlineData(GameCategory.Tournament, GamePlayType.Solo, true)]
    [InlineData(GameCategory.Casual, GamePlayType.Solo, false)]
    [InlineData(GameCategory.Tournament, GamePlayType.PVP, false)]
    public void Leaving_from_the_score_panel_of_a_running_tournament_game_is_a_penalty(GameCategory category, GamePlayType mode, bool penalty)
    {
        using var table = new TableWorld(mode == GamePlayType.PVP ? 3 : 4, mode, category);
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 900), "the round never ended");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        Assert.True(table.RunUntil(() => me.G.scoreUi!.IsShowing, 15), "no score panel");
        me.Do(me.G.scoreUi!.BackToMainMenuBtn);
        table.Run(0.5);
        // The penalty is recorded under the room's name, and exactly once; the other cases must
        // leave the record empty.
        Assert.Equal(penalty ? [table.RoomName] : [], me.Records.Penalties);
        // Leaving may have got to different points by now, so a game marked as left, a game
        // already gone or a closed connection all count.
        Assert.True(me.G.HasLeft || me.Game is null || !me.Connected);
    }

    [Fact]
    public void Panels_built_again_on_a_host_reuse_its_pictures()
    {
        // The renderer's atlas is never emptied: a table built for every game must not add new pictures.
        using var table = new TableWorld(2, GamePlayType.PVP);
        var a = table.Seats[0].G;
        var b = table.Seats[1].G;
        // Placed under the first seat's game node so that the picture is looked up on that seat's
        // host.
        var again = new Ascent.Engine.Ui.Node("again");
        a.Node.AddChild(again);
        // Same size and corner radius as the main panel, so the very same sprite object must come
        // back.
        Assert.Same(a.scoreUi!.mainPanel.Sprite, PanelSprites.Rounded(again, 760, 420, 22));
        // The second seat runs on another host, which keeps its own picture for the same shape.
        Assert.NotSame(a.scoreUi.mainPanel.Sprite, b.scoreUi!.mainPanel.Sprite);
    }
}
