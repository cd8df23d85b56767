using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>A refereed table that all but one member leave: it ends for the last one, as at a client master.</summary>
public class RefereedTableEndTests
{
    [Theory]
    // Members who leave for good or drop, during play or in the break between rounds; two seats: one going is enough.
    [InlineData(GamePlayType.Solo, 4, false, false)]
    [InlineData(GamePlayType.Solo, 4, true, false)]
    [InlineData(GamePlayType.Solo, 4, false, true)]
    [InlineData(GamePlayType.PVP, 2, true, false)]
    public void With_one_member_left_the_referee_ends_the_table_and_the_last_member_is_told_all_players_left(GamePlayType mode, int seats, bool drop, bool betweenRounds)
    {
        using var table = new TableWorld(seats, mode, seed: 5, refereed: true);
        var referee = table.Referee!;
        if (betweenRounds)
            Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 900));
        else
            Assert.True(table.RunUntil(() => table.Seats[0].G.MovesApplied >= 6, 120));
        var last = table.Seats[0];
        foreach (var seat in table.Seats.Skip(1))
        {
            if (drop)
                table.Gates[seat.UserId].GoOffline();
            else
                seat.Do(() => seat.Player.Client.LeaveRoom(becomeInactive: false));
            table.Run(0.5);
            // Until the last one goes, the table plays on.
            if (seat != table.Seats[^1])
                Assert.False(referee.Ended);
        }

        Assert.True(referee.Ended, string.Join("\n", table.ServerLog.Lines.TakeLast(20)));
        Assert.Contains(table.ServerLog.Lines, l => l.Contains("all players have left (1 still there): the table ends", StringComparison.Ordinal));
        Assert.True(last.Popups.Has("All Players Left"));
        // The referee runs nothing more: no seat timed out, played by a computer or dealt, through and past a round break.
        var told = last.Player.Client.CurrentRoom!.CustomProperties.DeepCopy();
        var logged = table.ServerLog.Lines.Count;
        table.Run(120, step: 0.5);
        Assert.Null(referee.DueAt);
        Assert.DoesNotContain(table.ServerLog.Lines.Skip(logged), l => l.Contains("timed out", StringComparison.Ordinal) || l.Contains("dealt", StringComparison.Ordinal)
            || l.Contains("computer", StringComparison.Ordinal) || l.Contains("break is over", StringComparison.Ordinal));
        Assert.Equal(told["rs"], last.Player.Client.CurrentRoom!.CustomProperties["rs"]);
        Assert.Equal(told["crn"], last.Player.Client.CurrentRoom!.CustomProperties["crn"]);
        Assert.False(referee.GameOver);
        // Its button takes the last member off the table.
        last.Do(() => last.Popups.Press("All Players Left"));
        table.Run(0.5);
        Assert.True(last.WentToMainMenu);
    }
}
