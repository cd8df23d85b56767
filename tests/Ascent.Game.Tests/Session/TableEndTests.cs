/*
 * Checks how a table ends or is abandoned: too many drops, leaving in the middle of a round, a
 * table that never fills and a turn that stops moving. Each test builds a TableWorld, brings it to
 * the wanted state with Run or RunUntil, and reads the outcome from a seat's game, popups or
 * records. Time limits are tested from both sides, with one check shortly before the limit and one
 * shortly after.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

public class TableEndTests
{
    [Fact]
    public void With_two_computer_players_a_third_drop_gets_none_and_a_lone_player_is_told_all_left()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 71);
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 4, 60));
        table.Gates["bob"].GoOffline();
        table.Gates["carol"].GoOffline();
        table.Run(1);
        Assert.Equal(2, table["alice"].G.allAIPlayers.Count);
        // Dave's drop leaves alice as the only person at the table. The computer players stay at
        // two, and she gets the popup instead of a third one.
        table.Gates["dave"].GoOffline();
        table.Run(1);
        var alice = table["alice"];
        Assert.Equal(2, alice.G.allAIPlayers.Count);
        Assert.True(alice.Popups.Has("All Players Left"));
        alice.Do(() => alice.Popups.Press("All Players Left"));
        table.Run(0.5);
        Assert.True(alice.WentToMainMenu);
    }

    [Fact]
    public void A_player_leaving_with_an_empty_hand_keeps_the_rounds_points_and_one_with_cards_does_not()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Public, seed: 72);
        // Waits for the moment when one seat has emptied its hand but the round is still being
        // played, so both kinds of leaver exist at once.
        Assert.True(table.RunUntil(() => table.Seats.Any(s => s.Local!.carDeck.Count == 0 && s.G.currentGameState == GameState.gamePlaying), 600));
        var done = table.Seats.First(s => s.Local!.carDeck.Count == 0);
        var holding = table.Seats.First(s => s.Local!.carDeck.Count > 0);
        Assert.True(done.G.ShouldRewardPlayerOnLeaving());
        Assert.False(holding.G.ShouldRewardPlayerOnLeaving());
        // Read before leaving, since the same number must later be found in the player's records.
        var points = done.G.GetScore(done.Local!.playerNumber).round;
        Assert.True(points > 0);
        done.Do(() =>
        {
            // The score is added before the room is left, while the game still holds it.
            done.G.AddPlayerScoreBeforeLeaving();
            done.G.LeaveGameRoom();
        });
        table.Run(0.5);
        Assert.Equal(points, done.Records.Points);
        Assert.Single(done.Records.TournamentRecords);
        Assert.True(done.WentToMainMenu);
        Assert.Equal(0, holding.Records.Points);
    }

    [Fact]
    public void The_recent_players_list_keeps_the_last_eight_others_who_are_not_friends()
    {
        var old = new RecentPlayerList();
        // Seven old entries plus bob and dave make nine. The list keeps eight, so old0 drops out;
        // alice herself and her friend carol are not added.
        for (var i = 0; i < 7; i++)
            old.recentPlayers.Add(new RecentPlayer { id = "old" + i, Name = "Old " + i });
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: seat =>
        {
            if (seat.UserId != "alice")
                return;
            seat.Player.Host.Settings.SetString(RecentPlayerList.SettingKey, old.ToJson());
            seat.Records.FriendIds.Add("carol");
        });
        table.Run(0.5);
        var stored = RecentPlayerList.FromJson(table["alice"].Player.Host.Settings.GetString(RecentPlayerList.SettingKey));
        Assert.Equal(["old1", "old2", "old3", "old4", "old5", "old6", "bob", "dave"], stored.recentPlayers.Select(p => p.id));
        Assert.Equal("Bob", stored.recentPlayers[6].Name);
        Assert.Equal(1, table["alice"].Records.RecentUpdates);
        // Text that is not valid JSON gives an empty list instead of an exception.
        Assert.Empty(RecentPlayerList.FromJson("{not json").recentPlayers);
    }

    [Fact]
    public void A_table_that_is_not_full_three_seconds_after_it_was_created_is_left()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: seat =>
        {
            // Dave leaves for good, not as an inactive member, so the table opens one player
            // short.
            if (seat.UserId == "dave")
                seat.Player.Host.Pump(() => seat.Player.Client.LeaveRoom(becomeInactive: false));
        });
        table.Run(2);
        Assert.False(table["alice"].WentToMainMenu);
        // Brings the total to 3.5 seconds, past the three-second limit; at 2 seconds alice was
        // still at the table.
        table.Run(1.5);
        Assert.All(table.Seats.Where(s => s.UserId != "dave"), s => Assert.True(s.WentToMainMenu));
    }

    [Fact]
    public void A_table_whose_turn_has_not_moved_for_30_seconds_counts_as_frozen()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, seed: 73);
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 2, 60));
        // With all seats idle no player makes a move, so only a forced move could advance the
        // turn.
        foreach (var s in table.Seats)
            s.Idle = true;
        // The master stops (in the background, connection kept): nobody forces the timed-out turns.
        table["alice"].Player.Host.Pause();
        table.Run(25);
        Assert.All(table.Seats.Where(s => s.UserId != "alice"), s => Assert.False(s.G.isGameFreeze));
        // Brings the wait to 31 seconds, just over the limit of 30; after 25 the flag was still
        // off.
        table.Run(6);
        Assert.All(table.Seats.Where(s => s.UserId != "alice"), s => Assert.True(s.G.isGameFreeze));
        table["alice"].Player.Host.Resume();
    }
}
