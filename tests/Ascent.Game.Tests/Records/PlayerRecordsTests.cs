/*
 * Checks what a signed-in player's records hold after start-up and after counted games, penalties,
 * points and wins. StartAs arranges an account, an optional stored profile, a social id and a
 * saved session directly on the in-process backend, then starts the app and waits for its profile.
 * The tests act on the app's handlers through app.Run and compare the profile in memory, and in
 * several cases the node under Players/ and the uid, which is usually polled with RunUntil. The
 * test of the day's end builds its own world, because it needs a chosen server time.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Records;

/// <summary>The profile, the daily games, wins and penalties of a signed-in player, on the in-process backend.</summary>
public sealed class PlayerRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so accounts and stored nodes do not
    /// carry over from one test to the next.
    /// </summary>
    readonly StartupWorld m_world;

    public PlayerRecordsTests() : this(null)
    {
    }

    PlayerRecordsTests(DateTimeOffset? serverNow) => m_world = new StartupWorld(serverNow);

    public void Dispose() => m_world.Dispose();

    /// <summary>An account that exists before the app starts, with a stored node, and the app started with its session saved.</summary>
    StartedApp StartAs(string name, Func<string, JsonNode?>? storedNode = null)
    {
        // Signing in on the backend itself gives the uid before the app exists, so the stored node
        // can be built around it.
        var reply = m_world.Backend.Auth.SignInAnonymously();
        var uid = reply.User.UserId;
        // Without a factory, or when it returns null, nothing is written and the app starts for an
        // account with no profile node.
        if (storedNode?.Invoke(uid) is { } node)
            m_world.Backend.Database.SetTrusted(DbPath.Parse("Players/" + uid), node);
        // A player of earlier runs has chosen a social id, so no name popup stands before the main menu.
        m_world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + uid), JsonValue.Create("p_" + uid[..9].ToLowerInvariant()));
        // The token must go under the same name that Start is given below, since the name selects
        // the data root in which the session is saved.
        new CredentialStore(m_world.DataRoot(name)).Set(StartupWorld.SessionKey, reply.Token);
        var app = m_world.Start(name);
        // The tests use UserDataManager and the handlers without null checks, so StartAs must not
        // return before the profile is ready.
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady), "the profile never became ready");
        return app;
    }

    static string Uid(StartedApp app) => app.Factory.UserDataManager!.PlayerFirebaseId;

    [Fact]
    public void A_broken_record_is_repaired_into_the_node_keeping_counters_friends_invitations_and_device_tokens()
    {
        // This node has no _fid_, unlike the stored nodes of the other tests, and its numbers are
        // a mix of text, padded text and a fraction.
        using var app = StartAs("repair", uid => JsonNode.Parse("""
            {"_w_":"3","_l_":2.0,"_pp_":" 41 ","_pl_":"2","_pn_":"Old name",
             "_fl":{"friendA":{"_st_":1}},"_Il_":{"inviterB":{"_ri_":"room"}},"_pdt_":{"device1":"tok"}}
            """));
        var profile = app.Factory.UserDataManager!.UserData!;
        var uid = Uid(app);
        Assert.Equal(uid, profile.playerFirebaseId);
        // Numbers written as text (or with a fraction) still read; the name takes the new record's default.
        Assert.Equal((3, 2, 41, 2), (profile.wins, profile.losses, profile.points, profile.level));
        // The stored "Old name" is not kept: the name becomes "P_" and the first nine characters
        // of the uid.
        Assert.Equal("P_" + uid[..9], profile.playerName);
        // The node is read once, without polling, so the repaired record must already be stored
        // when the profile reports ready.
        var stored = JsonNode.Parse(app.Stored("Players/" + uid)!)!;
        Assert.Equal(uid, (string?)stored["_fid_"]);
        // The cast throws on a JSON string, so this also shows that the text " 41 " was written
        // back as a number.
        Assert.Equal(41, (int)stored["_pp_"]!);
        Assert.Equal(1, (int)stored["_fl"]!["friendA"]!["_st_"]!);
        Assert.Equal("room", (string?)stored["_Il_"]!["inviterB"]!["_ri_"]);
        Assert.Equal("tok", (string?)stored["_pdt_"]!["device1"]);
    }

    [Fact]
    public void A_name_that_holds_an_abbreviation_reads_back_as_typed()
    {
        // The name contains _w_ and _pp_, which are also keys of the record. Replacing keys across
        // the raw text would damage the name, while the wins of 4 show that the real _w_ key is
        // still read.
        using var app = StartAs("names", uid => new JsonObject { ["_fid_"] = uid, ["_pn_"] = "a_w_b_pp_", ["_w_"] = 4 });
        Assert.Equal("a_w_b_pp_", app.Factory.UserDataManager!.PlayerName);
        Assert.Equal(4, app.Factory.UserDataManager!.UserData!.wins);
    }

    [Fact]
    public void The_daily_limit_counts_100_games_and_a_bonus_game_per_rewarded_advertisement_up_to_four()
    {
        using var app = StartAs("daily");
        var games = app.Factory.GamePlayedHandler!;
        // ToList makes the lazy Select run its 101 calls inside app.Run. Solo and TwoVTwo
        // alternate yet draw on one shared count: calls 0 to 99 are accepted and call 100 is
        // refused.
        var counted = app.Run(() => Enumerable.Range(0, 101).Select(i => games.OnGamePlayed(i % 2 == 0 ? GamePlayType.Solo : GamePlayType.TwoVTwo)).ToList());
        Assert.All(counted.Take(100), Assert.True);
        Assert.False(counted[100]);
        Assert.False(app.Run(() => games.CanAddGamePoints(GamePlayType.Solo)));
        Assert.False(app.Run(() => games.OnGamePlayed(GamePlayType.PVP)));
        Assert.False(app.Run(() => games.OnGamePlayed(GamePlayType.None)));
        // One advertisement lifts the limit from 100 to 101, which leaves room for exactly one
        // game: Foa21 takes it and the next Solo is refused.
        app.Run(games.IncrementOnAdWatch);
        Assert.Equal(101, app.Run(() => games.GetMaxAllowedGames(GamePlayType.Solo)));
        Assert.True(app.Run(() => games.OnGamePlayed(GamePlayType.Foa21)));
        Assert.False(app.Run(() => games.OnGamePlayed(GamePlayType.Solo)));
        // With the one above this makes five advertisements, but the bonus stops at 4, so the
        // limit is 100 + 4 = 104.
        for (var i = 0; i < 4; i++)
            app.Run(games.IncrementOnAdWatch);
        Assert.Equal(4, games.BonusFastGame);
        Assert.Equal(104, app.Run(() => games.GetMaxAllowedGames(GamePlayType.Solo)));
        var path = "Players/" + Uid(app) + "/_gpd_";
        // The stored count is 101, the 100 games and the one bonus game, so refused games were not
        // counted.
        Assert.True(app.RunUntil(() => app.Stored(path) is { } s && JsonNode.Parse(s)!["_gc_"]!.GetValue<long>() == 101 && JsonNode.Parse(s)!["_bfg_"]!.GetValue<long>() == 4));
        Assert.Equal(101, app.Factory.UserDataManager!.UserData!.gamesPlayedData.gamesCount);
    }

    [Fact]
    public void A_count_from_an_earlier_server_day_is_reset_at_set_up_and_one_from_today_is_kept()
    {
        // Both timestamps below are measured from the server clock of the world, because the day
        // that matters is the server's.
        var now = m_world.ServerClock.GetUtcNow().ToUnixTimeMilliseconds();
        // 86,400,000 ms is 24 hours, which falls on the previous day at any hour. Here the
        // timestamp is text and the count a number; the second player has them the other way
        // round, so both forms are read.
        using var yesterday = StartAs("yesterday", uid => new JsonObject { ["_fid_"] = uid, ["_gpd_"] = new JsonObject { ["_gc_"] = 60, ["_bfg_"] = 2, ["_lpts_"] = (now - 86_400_000).ToString() } });
        Assert.Equal((0, 0), (yesterday.Factory.GamePlayedHandler!.GamesPlayed, yesterday.Factory.GamePlayedHandler.BonusFastGame));
        // 3,600,000 ms is one hour, so the world's clock must stand at least an hour into its day
        // for this count to be from today.
        using var today = StartAs("today", uid => new JsonObject { ["_fid_"] = uid, ["_gpd_"] = new JsonObject { ["_gc_"] = "60", ["_bfg_"] = 2, ["_lpts_"] = now - 3_600_000 } });
        Assert.Equal((60, 2), (today.Factory.GamePlayedHandler!.GamesPlayed, today.Factory.GamePlayedHandler.BonusFastGame));
        Assert.True(today.Factory.GamePlayedHandler.IsDayResetScheduled);
    }

    [Fact]
    public void The_day_resets_two_seconds_after_the_server_day_ends_by_the_server_clock()
    {
        // The device clock is far from the server's: only the server's day counts.
        // Two minutes before midnight: start-up spends virtual time while it waits on the services in real time.
        using var world = new StartupWorld(new DateTimeOffset(2026, 3, 10, 23, 58, 0, TimeSpan.Zero));
        // The steps of StartAs are repeated here because that helper works on m_world, not on this
        // local world.
        var reply = world.Backend.Auth.SignInAnonymously();
        world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + reply.User.UserId), JsonValue.Create("late_1"));
        new CredentialStore(world.DataRoot("late")).Set(StartupWorld.SessionKey, reply.Token);
        using var app = world.Start("late");
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady));
        var games = app.Factory.GamePlayedHandler!;
        app.Run(() => games.OnGamePlayed(GamePlayType.Solo));
        app.Run(() => games.OnGamePlayed(GamePlayType.Solo));
        Assert.Equal(2, games.GamesPlayed);
        var left = app.Run(games.GetRemainingTimeInCurrentDay);
        // At 23:58:00 there are 120 seconds to midnight, and the two-second delay makes 122. The
        // lower bound allows for start-up having used virtual time.
        Assert.InRange(left, 2, 122);
        // Just before the reset nothing has changed; just after, the count is zero and stored so. The long
        // wait goes in whole seconds, so that on a loaded machine it ends by the clock, not the real-time limit.
        Assert.False(app.RunUntil(() => games.GamesPlayed == 0, virtualSeconds: left - 1.5, step: 1));
        Assert.True(app.RunUntil(() => games.GamesPlayed == 0, virtualSeconds: 3));
        Assert.True(app.RunUntil(() => app.Stored("Players/" + Uid(app) + "/_gpd_/_gc_") == "0"));
        // The reset must schedule the one for the following day, and the emptied count must accept
        // games again.
        Assert.True(games.IsDayResetScheduled);
        Assert.True(app.Run(() => games.OnGamePlayed(GamePlayType.Solo)));
    }

    [Fact]
    public void Leaving_a_counted_game_costs_five_points_in_the_profile_whatever_the_game()
    {
        using var app = StartAs("penalty", uid => new JsonObject { ["_fid_"] = uid, ["_pp_"] = 20 });
        var penalties = app.Factory.PenaltyHandler!;
        // Leaving a room and abandoning a match each take five points: 20, then 15, then 10.
        app.Run(() => penalties.OnPlayerLeftRoom("room1"));
        Assert.Equal(15, app.Factory.UserDataManager!.UserData!.points);
        app.Run(() => penalties.APlayerAbandonedAMatch("room2"));
        Assert.Equal(10, app.Factory.UserDataManager!.UserData!.points);
        Assert.True(app.RunUntil(() => app.Stored("Players/" + Uid(app) + "/_pp_") == "10"));
        // The cost is in points only: the player is not marked as penalised and may start another
        // game.
        Assert.False(penalties.IsUserPenalised());
        Assert.True(penalties.CanPlayerPlayAGame(GamePlayType.Solo));
    }

    [Fact]
    public void Points_wins_and_the_level_follow_the_rules_of_counted_games()
    {
        using var app = StartAs("points");
        var user = app.Factory.UserDataManager!;
        var settings = app.Factory.GameManager!;
        // AddToPlayerPoints is not passed the category, so the current category and mode are set
        // first, in the same Run.
        void Game(GameCategory c, GamePlayType m, int points) => app.Run(() =>
        {
            settings.CurrentGameCategory = c;
            settings.CurrentGamePlayType = m;
            user.AddToPlayerPoints(points, m, true);
        });
        // Casual Solo, TwoVTwo and PVP games add nothing, even with 100 points each. The next
        // three calls add 3 + 2 + 1 = 6, Foa21 counting although it is casual.
        Game(GameCategory.Casual, GamePlayType.Solo, 100);
        Game(GameCategory.Casual, GamePlayType.TwoVTwo, 100);
        Game(GameCategory.Casual, GamePlayType.PVP, 100);
        Assert.Equal(0, user.UserData!.points);
        Game(GameCategory.Tournament, GamePlayType.Solo, 3);
        Game(GameCategory.Tournament, GamePlayType.TwoVTwo, 2);
        Game(GameCategory.Casual, GamePlayType.Foa21, 1);
        Assert.Equal(6, user.UserData.points);
        // The level is read after each win: wins 1 to 5 give levels 1, 2, 2, 3, 3, so it rises at
        // the second and the fourth win.
        var levels = app.Run(() => Enumerable.Range(0, 5).Select(_ => { user.AddToPlayerWins(); return user.UserData.level; }).ToList());
        Assert.Equal([1, 2, 2, 3, 3], levels);
        // Wins by category count only in public rooms.
        app.Run(() => user.OnGameWin(GameCategory.Casual, GamePlayType.Solo, GameRoomType.Private));
        app.Run(() => user.OnGameWin(GameCategory.Tournament, GamePlayType.TwoVTwo, GameRoomType.Public));
        // The private Solo win leaves its counter at 0, while the public tournament win raises its
        // own to 1.
        Assert.Equal((0, 1), (user.UserData.gamesWinData.casual.solo, user.UserData.gamesWinData.tournament.twovtwo));
        Assert.True(app.RunUntil(() => app.Stored("Players/" + Uid(app) + "/_gwd_/_tw_/_tvt_") == "1"));
    }
}
