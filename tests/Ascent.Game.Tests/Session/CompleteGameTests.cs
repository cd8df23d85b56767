using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>Whole games played by "human" seats on every host, the copies compared after every step.</summary>
public class CompleteGameTests
{
    [Theory]
    [InlineData(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, 1)]
    [InlineData(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Private, 2)]
    [InlineData(4, GamePlayType.TwoVTwo, GameCategory.Tournament, GameRoomType.Public, 3)]
    [InlineData(4, GamePlayType.TwoVTwo, GameCategory.Casual, GameRoomType.Private, 4)]
    [InlineData(3, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private, 5)]
    [InlineData(2, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private, 6)]
    public void A_game_is_played_to_its_end_with_the_copies_equal_throughout(int seats, GamePlayType mode, GameCategory category, GameRoomType roomType, int seed)
    {
        using var table = new TableWorld(seats, mode, category, roomType, seed);
        foreach (var seat in table.Seats)
            seat.RematchVote = false;
        Assert.True(table.PlayGame(), "the game never ended: " + TableWorld.Snapshot(table.Master.G));
        table.Run(1);
        Assert.Empty(table.Divergences);
        var g = table.Master.G;
        Assert.True(g.currentRoundNumber >= 2, $"only {g.currentRoundNumber} rounds");
        var totals = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToList();
        if (mode == GamePlayType.TwoVTwo)
        {
            var teams = new[] { totals[0] + totals[2], totals[1] + totals[3] };
            Assert.Equal(1, teams.Count(t => t >= g.currentMaxScore));
            var winningTeam = teams[0] >= g.currentMaxScore ? 0 : 1;
            foreach (var seat in table.Seats)
                Assert.Equal(seat.Local!.playerNumber % 2 == winningTeam, seat.G.amITheWinnerForTheGame);
        }
        else
        {
            Assert.Equal(1, totals.Count(t => t >= g.currentMaxScore));
        }
        // Points go up by the places of each round: the sum of all totals is rounds × (0 + 1 + … + seats − 1).
        Assert.Equal(g.currentRoundNumber * seats * (seats - 1) / 2, totals.Sum());
        Assert.All(table.Seats, s => Assert.Empty(s.G.RefusedMessages));
        // Every round end was checked against the rules on every copy, and each player's records got
        // exactly the wins, losses and game wins the rules give, once per round.
        foreach (var seat in table.Seats)
        {
            var rules = table.RulesOf(seat);
            Assert.Equal(g.currentRoundNumber, rules.RoundsChecked);
            Assert.Equal((rules.ExpectedWins, rules.ExpectedLosses, rules.ExpectedGameWins), (seat.Records.Wins, seat.Records.Losses, seat.Records.GameWins));
        }
        Assert.Equal(g.currentRoundNumber, table.Seats.Sum(s => s.Records.GameWins));
        if ((mode == GamePlayType.TwoVTwo && category != GameCategory.Casual) || (mode == GamePlayType.Solo && category == GameCategory.Tournament))
            Assert.All(table.Seats, s => Assert.Equal(g.currentRoundNumber, s.Records.TournamentRecords.Count));
        else
            Assert.All(table.Seats, s => Assert.Empty(s.Records.TournamentRecords));
    }
}
