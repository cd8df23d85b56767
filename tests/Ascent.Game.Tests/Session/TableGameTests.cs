using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

public class TableGameTests
{
    [Fact]
    public void A_first_round_at_four_seats_is_dealt_and_played_to_its_end()
    {
        using var table = new TableWorld(4, GamePlayType.Solo);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10), "the first round never started");
        var opening = table.Master.G.currentTurn;
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState != GameState.gamePlaying), 600), "the round never ended");
        Assert.Empty(table.Divergences);
        var g = table.Master.G;
        Assert.Equal(GameState.roundFinished, g.currentGameState);
        Assert.Equal([0, 1, 2, 3], g.allPlayers.Select(p => g.GetScore(p.playerNumber).round).Order());
        Assert.True(g.MovesApplied > 20, $"{g.MovesApplied} moves");
        Assert.Equal(54, g.PlayedThisRound.Count);
        Assert.True(table.Seats.Sum(s => s.Moves) > 10);
        Assert.Empty(g.RefusedMessages);
        Assert.True(table.Checks > 50);
    }
}
