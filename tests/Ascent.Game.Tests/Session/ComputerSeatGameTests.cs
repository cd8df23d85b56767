using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>Public tables where computer players stand in for dropped players, played to the end and through a rematch.</summary>
public class ComputerSeatGameTests
{
    /// <summary>
    /// Plays a four-seat public game in which <paramref name="dropped"/> players leave for good after a few
    /// moves, to its end and through an agreed rematch into the new game's first round end, every round
    /// checked against the rules. Returns the table for more checks.
    /// </summary>
    public static TableWorld PlayWithComputerSeats(GamePlayType mode, int dropped, int seed)
    {
        var table = new TableWorld(4, mode, GameCategory.Casual, GameRoomType.Public, seed);
        foreach (var seat in table.Seats)
            seat.ContinueAfterGame = true;
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 4, 60));
        foreach (var name in TableWorld.Names.Skip(4 - dropped))
            table.Gates[name].GoOffline();
        table.Run(1);
        Assert.All(table.Live, s => Assert.Equal(dropped, s.G.allAIPlayers.Count));
        Assert.True(table.PlayGame(), "the game never ended: " + TableWorld.Snapshot(table.Master.G));
        Assert.True(table.Master.G.CanRematch(), "the rematch was not agreed");
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentRoundNumber == 1 && s.G.currentGameState == GameState.gamePlaying), 60),
            "the rematch never started a new game: " + TableWorld.Snapshot(table.Master.G));
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 600), "the new game's first round never ended");
        table.Run(0.5);
        return table;
    }

    [Theory]
    [InlineData(GamePlayType.Solo, 1, 81)]
    [InlineData(GamePlayType.Solo, 2, 82)]
    [InlineData(GamePlayType.TwoVTwo, 1, 83)]
    public void A_public_game_with_computer_seats_scores_every_round_by_the_rules_and_rematches(GamePlayType mode, int dropped, int seed)
    {
        using var table = PlayWithComputerSeats(mode, dropped, seed);
        Assert.True(table.Divergences.Count == 0, string.Join("\n", table.Divergences));
        foreach (var seat in table.Live)
        {
            var rules = table.RulesOf(seat);
            Assert.True(rules.RoundsChecked >= 3, $"{seat}: {rules.RoundsChecked} rounds checked");
            // What the player's records got is what the rules give, round by round: once each.
            Assert.Equal((rules.ExpectedWins, rules.ExpectedLosses, rules.ExpectedGameWins), (seat.Records.Wins, seat.Records.Losses, seat.Records.GameWins));
            Assert.Empty(seat.G.RefusedMessages);
        }
        Assert.True(table.Live.Sum(s => table.RulesOf(s).SwapsChecked) > 0, "no swap was checked");
    }
}
