/*
 * Plays tables of four clients and checks what follows a round or a game: the target score, the
 * Foa21 bonus, the posted records and the rematch. Tests reach rare situations by writing scores
 * into every client's copy of the table, by changing a vote or by taking a member offline, and
 * then let TableWorld play on. Most finish by comparing the clients with each other, with the
 * room's properties or with the rule checker's expectations.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Table;

namespace Ascent.Game.Tests.Session;

public class ScoringAndRematchTests
{
    [Fact]
    public void Several_players_reaching_the_target_in_one_round_raise_it_to_31_and_play_goes_on()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Public, seed: 61);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        // Every seat at 20: the first three finishers all pass 21.
        foreach (var seat in table.Seats)
            seat.Do(() =>
            {
                // Each client keeps its own scores, so all four copies need the same change or
                // they would diverge. The round then adds 3, 2, 1 and 0, giving 23, 22, 21 and 20:
                // three seats at 21 or more, so nobody wins yet.
                for (var s = 0; s < 4; s++)
                    seat.G.Table.SetScore(s, new SeatScore(20, 0));
            });
        // Waits for the round to end in either way, so that the next check can tell a finished
        // round from a finished game.
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState != GameState.gamePlaying), 600));
        Assert.All(table.Seats, s => Assert.Equal(GameState.roundFinished, s.G.currentGameState));
        Assert.All(table.Seats, s => Assert.Equal(31, s.G.currentMaxScore));
        // The raised target is also kept in the room's properties, where it must agree with the
        // clients.
        Assert.Equal(31, table.Master.Player.Client.CurrentRoom!.CustomProperties["ms"]);
        Assert.True(table.PlayGame());
        var g = table.Master.G;
        Assert.Equal(1, g.allPlayers.Count(p => g.GetScore(p.playerNumber).total >= g.currentMaxScore));
        // The target may have risen again if several seats reached 31 together.
        Assert.True(g.currentMaxScore >= 31);
        Assert.Empty(table.Divergences);
        Assert.Single(table.Seats, s => s.G.amITheWinnerForTheGame);
    }

    [Theory]
    // One seat past the target: every seat's round points grow by 5 as they are posted.
    [InlineData(1, 5)]
    // Two seats past it: no bonus.
    [InlineData(2, 0)]
    public void Foa21_adds_its_bonus_to_every_seats_posted_round_points_only_when_exactly_one_seat_is_at_the_target(int atTarget, int bonus)
    {
        using var table = new TableWorld(4, GamePlayType.Foa21, GameCategory.Tournament, GameRoomType.Public, seed: 65);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        foreach (var seat in table.Seats)
            seat.Do(() =>
            {
                // A round adds at most 3 points, so seats starting at 0 stay far below the target
                // and the number of seats at it remains atTarget.
                for (var s = 0; s < 4; s++)
                    seat.G.Table.SetScore(s, new SeatScore(s < atTarget ? 25 : 0, 0));
            });
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState != GameState.gamePlaying), 600));
        // A round end never finishes a Foa21 game by score.
        Assert.All(table.Seats, s => Assert.Equal(GameState.roundFinished, s.G.currentGameState));

        // The room's record of the round's winner, a seat number that every client must agree
        // with.
        var first = (int)table.Master.Player.Client.CurrentRoom!.CustomProperties["_lrw_"]!;
        foreach (var seat in table.Seats)
        {
            var g = seat.G;
            var mine = seat.Local!.playerNumber;
            var taken = g.GetScore(mine).round;
            // With the bonus of 5 the winner posts 3 + 5 = 8 and the last seat 0 + 5 = 5, while
            // the table itself still holds 3 and 0.
            Assert.Equal(taken + bonus, seat.Records.Points);
            Assert.Equal(taken + bonus, seat.Records.TournamentRecords.Single().Score);
            // The bonus leaves the round's ranks alone: winner, loser and places still follow the finishing order.
            Assert.Equal([0, 1, 2, 3], g.allPlayers.Select(p => g.GetScore(p.playerNumber).round).Order());
            Assert.Equal(first, g.GetLastRoundWinningPlayer());
            Assert.Equal(g.GetLastRoundWinningPlayer() == mine ? 1 : 0, seat.Records.GameWins);
            // The first place on the score display must belong to that same winner.
            Assert.Equal(g.GetPlayerUIByID(g.allPlayers[first].model.photonNetworkId), g.GetPlayerUINumberByPosition(0));
        }
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void An_agreed_rematch_starts_a_new_game_with_scores_at_zero_and_the_target_kept()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 62);
        // Without this the seats would not stay for the next game.
        foreach (var seat in table.Seats)
            seat.ContinueAfterGame = true;
        Assert.True(table.PlayGame());
        Assert.All(table.Seats, s => Assert.Equal(1, s.G.rematchUi!.TimesOpened));
        Assert.True(table.Master.G.CanRematch());
        // Read before the new game starts, since it may have been raised during the first one and
        // must carry over as it is.
        var target = table.Master.G.currentMaxScore;
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentRoundNumber == 1 && s.G.currentGameState == GameState.gamePlaying), 60),
            "no new game: " + TableWorld.Snapshot(table.Master.G));
        Assert.All(table.Seats, s => Assert.All(s.G.allPlayers, p => Assert.Equal(0, s.G.GetScore(p.playerNumber).total)));
        Assert.All(table.Seats, s => Assert.Equal(target, s.G.currentMaxScore));
        // Gives the master time to take back the confirmation; if it stayed set, it would still
        // stand when the next game ends.
        table.Run(1);
        Assert.Equal(false, table.Master.Player.Client.CurrentRoom!.CustomProperties[TableProtocol.RematchConfirmed]);
        Assert.All(table.Seats, s => Assert.False(s.G.HasShownRematchUI));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_single_no_refuses_the_rematch_and_the_finished_game_stays_finished()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 63);
        foreach (var seat in table.Seats)
            seat.ContinueAfterGame = true;
        // One vote against is enough, although the other three agree.
        table["carol"].RematchVote = false;
        Assert.True(table.PlayGame());
        Assert.False(table.Master.G.CanRematch());
        // Long enough for a new game to show itself if one were started in spite of the refusal.
        table.Run(30);
        Assert.All(table.Seats, s => Assert.Equal(GameState.gameFinished, s.G.currentGameState));
        Assert.All(table.Seats, s => Assert.False(s.G.scoreUi!.IsRematchButtonShown));
    }

    [Fact]
    public void The_masters_vote_counts_for_its_computer_players()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 64);
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 4, 60));
        // Dave drops out during play, so a computer player holds his seat at the end and somebody
        // has to vote for it.
        table.Gates["dave"].GoOffline();
        foreach (var seat in table.Seats)
            seat.ContinueAfterGame = true;
        Assert.True(table.PlayGame());
        Assert.True(table.Master.G.CanRematch(), "the computer player's vote was not cast");
    }

    [Fact]
    public void A_rounds_results_are_posted_once_however_often_the_post_is_asked_for()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Public, seed: 66);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 600));
        // Lets the posting that follows the round's end finish before the records are read.
        table.Run(0.5);
        foreach (var seat in table.Seats)
        {
            var posted = (seat.Records.Wins, seat.Records.Losses, seat.Records.GameWins, seat.Records.Points, seat.Records.TournamentRecords.Count);
            var rules = table.RulesOf(seat);
            // The first posting is checked against the rules, so that the comparison below does
            // not merely confirm wrong numbers.
            Assert.Equal((rules.ExpectedWins, rules.ExpectedLosses, rules.ExpectedGameWins), (posted.Wins, posted.Losses, posted.GameWins));
            // Asked for twice more after the round has been posted; the records must stay exactly
            // as they were.
            seat.Do(seat.G.CheckSetAndUpdateMyFirebaseScores);
            seat.Do(seat.G.CheckSetAndUpdateMyFirebaseScores);
            Assert.Equal(posted, (seat.Records.Wins, seat.Records.Losses, seat.Records.GameWins, seat.Records.Points, seat.Records.TournamentRecords.Count));
        }
        // One seat won the round, one lost it.
        Assert.Equal((1, 1, 1), (table.Seats.Sum(s => s.Records.Wins), table.Seats.Sum(s => s.Records.Losses), table.Seats.Sum(s => s.Records.GameWins)));
    }

    [Fact]
    public void A_round_start_the_table_ignores_counts_no_daily_game_and_no_round()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Public, seed: 67);
        // Idle seats keep the first round running, so the repeated start arrives in the middle of
        // it.
        foreach (var s in table.Seats)
            s.Idle = true;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        Assert.All(table.Seats, s => Assert.Equal((1, 1), (s.Records.GamesPlayed, s.Records.ChatRounds)));
        // Kept to show later that the ignored start did not set the game's start time again.
        var started = table.Master.Player.Settings.GameStartTime;

        // The master's start arrives again in the middle of the round: every member ignores it.
        table.Master.Do(() => table.Master.Player.Client.Rpc("ResetRoundAndStart", Ascent.Realtime.Protocol.RpcTarget.All));
        table.Run(1);
        Assert.All(table.Seats, s => Assert.Equal((1, 1, 1), (s.Records.GamesPlayed, s.Records.ChatRounds, s.G.currentRoundNumber)));
        Assert.All(table.Seats, s => Assert.Equal(GameState.gamePlaying, s.G.currentGameState));
        Assert.Equal(started, table.Master.Player.Settings.GameStartTime);
        Assert.Empty(table.Divergences);
    }
}
