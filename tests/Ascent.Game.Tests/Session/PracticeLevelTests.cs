/*
 * Plays practice tables with computer seats on a virtual clock, to check that seats given a level
 * keep to the rules and to a bounded thinking time, and that the local seat's hint can be played
 * and gives a reason. Each test builds a table from a fixed seed, steps it with RunUntil until a
 * condition on the game holds, then reads the outcome from the game and its seats. Searches run in
 * real time, so a test that depends on one waits for it before letting the virtual clock go on.
 */
using Ascent.Engine.Scenes;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Levels;

namespace Ascent.Game.Tests.Session;

/// <summary>A practice table whose computer seats play a chosen level, and the hint of the local seat.</summary>
public class PracticeLevelTests
{
    [Theory]
    [InlineData(Level.Hard, GamePlayType.PVP, 2)]
    [InlineData(Level.Normal, GamePlayType.Solo, 4)]
    public void The_computer_seats_play_the_level_within_the_rules_and_their_thinking_time(Level level, GamePlayType mode, int seats)
    {
        using var practice = new PracticeTableTests.Practice(mode, seats, seed: 21, level: level);
        var g = practice.G;
        var delays = new List<double>();
        Assert.True(practice.RunUntil(() =>
        {
            // The searches run in real time beside the virtual clock: let each finish before time goes on.
            foreach (var ai in g.allAIPlayers)
                ai.Level?.WaitForSearch(TimeSpan.FromSeconds(30));
            // The condition is polled many times while one move is pending, so a delay equal to
            // the last one noted is skipped. Repeats that still get in do no harm, as only the
            // range of each is checked.
            foreach (var ai in g.allAIPlayers)
                if (ai.IsMovePending && (delays.Count == 0 || delays[^1] != ai.LastDelay))
                    delays.Add(ai.LastDelay);
            return g.currentRoundNumber >= 2 && g.currentGameState == GameState.gamePlaying;
        }, 1500), "the first round never ended: " + Ascent.Game.Tests.Support.TableWorld.Snapshot(g));
        Assert.All(g.allAIPlayers, ai => Assert.Equal(level, ai.Level!.Level));
        Assert.True(g.allAIPlayers.Sum(ai => ai.Level!.MovesPlayed) > 5);
        Assert.All(g.allAIPlayers, ai => Assert.Null(ai.Level!.LastFailure));
        // Every member checks every move against the rules: none was refused.
        Assert.Empty(g.RefusedMessages);
        Assert.All(delays, d => Assert.InRange(d, 1.0, 3.0 + PlayerControllerAI.ExtraTimeForCardSwaping));
    }

    [Fact]
    public void An_easy_practice_table_plays_the_seats_own_search()
    {
        using var practice = new PracticeTableTests.Practice(GamePlayType.PVP, 2, seed: 22);
        Assert.True(practice.RunUntil(() => practice.G.MovesApplied > 4, 200));
        Assert.All(practice.G.allAIPlayers, ai => Assert.Null(ai.Level));
    }

    [Fact]
    public void The_hint_raises_the_suggested_cards_and_says_why()
    {
        using var practice = new PracticeTableTests.Practice(GamePlayType.Solo, 4, seed: 23, level: Level.Easy);
        var g = practice.G;
        var seat = practice.Seat;
        // Idle, the seat makes no move of its own, so the turn is still there when the hint is
        // asked for.
        seat.Idle = true;
        // Searched afresh in the active scene on each call; First throws if the scene holds no
        // panel.
        HintPanel Panel() => seat.Player.Host.Scenes.Active!.Root.Descendants().Select(n => n.GetComponent<HintPanel>()).First(p => p is not null)!;
        var local = g.allPlayers.Find(p => p.isLocalPlayer)!;
        Assert.True(practice.RunUntil(() => Panel().CanAsk, 300), "the local seat never got the turn");
        Assert.True(Panel().hintButton.ActiveInHierarchy);

        seat.Do(() => Panel().Ask());
        Assert.True(Panel().WaitForSearch(TimeSpan.FromSeconds(60)), "the hint's search did not finish");
        // A finished search is not yet a shown hint: the table has to run on until the panel holds
        // the suggestion.
        Assert.True(practice.RunUntil(() => Panel().Suggestion is not null, 60));
        var suggestion = Panel().Suggestion!.Value;
        var selected = local.carDeck.GetSelectedCards().Select(c => c.Key).Order().ToList();
        // Both lists are sorted, so only which cards are raised counts, not their order.
        Assert.Equal(CardSet.Keys(suggestion.Move.Cards).Order().ToList(), selected);
        Assert.Contains(suggestion.Reason, Panel().reasonLabel.Text);
        // Any text contains the empty string, so the check above would also pass without a reason.
        Assert.NotEmpty(suggestion.Reason);
        if (!suggestion.Move.IsPass)
            Assert.True(local.SeatUi()!.IsMoveButtonShown, "the suggested cards are not a move the table takes");

        // Played, the hint goes with its turn.
        if (!suggestion.Move.IsPass)
            seat.Do(() => local.SeatUi()!.moveButton.Click());
        else
            seat.Do(() => local.SeatUi()!.PassButtonPressed());
        Assert.True(practice.RunUntil(() => Panel().Suggestion is null && Panel().reasonLabel.Text.Length == 0, 30));
        Assert.Empty(g.RefusedMessages);
    }
}
