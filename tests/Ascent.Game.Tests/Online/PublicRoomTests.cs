/*
 * Checks public tables run by a member as master: players meet, are seated in the mode's order,
 * and load the game scene once after the start. FourPressPlay brings four players to a table and
 * AssertMetAndStarted checks the finished start from every player's side; StartUpdates extracts
 * the property updates that carry it. The other tests disturb the gathering with a slow uplink, a
 * leaver or a change of master. The helpers are static and take the world as an argument or work
 * on its players, so the refereed tests can reuse them.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

public class PublicRoomTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>Four players press Play one after another in the same category and mode.</summary>
    internal static (OnlinePlayer[] Players, List<bool>[] Results) FourPressPlay(OnlineWorld world, GamePlayType mode, Action<double> run,
        Action<OnlinePlayer[]>? beforePlay = null, string[]? userIds = null)
    {
        // Ids given by the caller replace the four defaults, and their number sets the number of
        // players.
        var ids = userIds ?? ["p1", "p2", "p3", "p4"];
        var players = ids.Select(id => world.NewPlayer(id).Gathering()).ToArray();
        // Runs after the players exist but before the first press, so delegates added here see the
        // whole gathering and settings are in place in time.
        beforePlay?.Invoke(players);
        var results = players.Select(_ => new List<bool>()).ToArray();
        for (var i = 0; i < players.Length; i++)
        {
            // A local copy for the lambda: the loop variable i is shared by all rounds and may
            // have moved on by the time the callback is used.
            var mine = results[i];
            players[i].Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, mode, GameRoomType.Public, mine.Add, null));
            // The caller decides what happens between presses: m_world.Run spaces them out by 0.2
            // s, while an empty action leaves them all at one moment.
            run(0.2);
        }
        return (players, results);
    }

    /// <summary>
    /// Returns one key list per update instead of one flat list, so tests can check which keys
    /// travelled together and in what order. A full public start gives two lists, the "ts_" keys
    /// and then "StartGame"; an update with only "PlayersIndexes" is dropped.
    /// </summary>
    internal static List<List<string>> StartUpdates(OnlinePlayer p) =>
        p.Events.Where(e => e.Event == NetworkEvent.RoomPropertiesUpdated)
            .Select(e => e.Data!.changedProperties!.Keys.ToList())
            .Where(keys => keys.Any(k => k.StartsWith("ts_", StringComparison.Ordinal) || k == "StartGame"))
            .ToList();

    /// <summary>
    /// Expects players[0] to be the master and enough time to have passed for the scene load, about
    /// 2.1 s after the start. The seats must be given in the order in which they were dealt,
    /// because the comparisons check the order of entries as well as the numbers.
    /// </summary>
    internal static void AssertMetAndStarted(OnlinePlayer[] players, List<bool>[] results, (string, int)[] seats)
    {
        var room = players[0].Client.CurrentRoom!.Name;
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            Assert.Equal(room, p.Client.CurrentRoom?.Name);
            // Exactly one successful answer per player; a repeated callback would make the list
            // longer and fail.
            Assert.Equal([true], results[i]);
            Assert.Equal(seats, p.SeatList());
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            Assert.True(p.Commencing.IsGameCommencing());

            // The seats of the game come in one update, "ts_" entries before "ts_roomIndx"; "StartGame" follows alone.
            var updates = StartUpdates(p);
            Assert.Equal(2, updates.Count);
            Assert.Equal([.. seats.Select(s => "ts_" + s.Item1), "ts_roomIndx"], updates[0]);
            Assert.Equal(["StartGame"], updates[1]);
            Assert.True(IndexHandler.TryGetTableSeats(p.Client.CurrentRoom!.CustomProperties, out var tableSeats, out _));
            Assert.Equal(seats, tableSeats.Select(kv => (kv.Key, kv.Value)));

            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
        }
        var masterRoom = players[0].Client.CurrentRoom!;
        Assert.False(masterRoom.IsOpen);
        Assert.Equal(-1, masterRoom.PlayerTtl);
        Assert.False(players[0].Client.KeepAliveInBackground);
    }

    [Fact]
    public void Four_players_meet_are_seated_in_the_modes_order_and_load_the_game_once()
    {
        TimeSpan? startSeen = null;
        var (players, results) = FourPressPlay(m_world, GamePlayType.TwoVTwo, m_world.Run, ps => ps[0].Network.AddDelegate((e, d) =>
        {
            // The first update with the seat map sets the time, and ??= keeps later ones from
            // moving it. It is read from the master's own clock, the same one that stamps its
            // level loads.
            if (e == NetworkEvent.RoomPropertiesUpdated && d!.changedProperties!.ContainsKey("ts_roomIndx"))
                startSeen ??= ps[0].Host.Clock.RealTime;
        }));
        var master = players[0];
        m_world.Run(1.0);
        // By now 1.2 s have passed since the last press, 0.2 s of it inside FourPressPlay, so the
        // load is not yet due. The next 1.5 s bring the total to 2.7 s, past the 2.1 s delay.
        Assert.All(players, p => Assert.Empty(p.LevelLoads));
        m_world.Run(1.5);

        AssertMetAndStarted(players, results, [("p1", 0), ("p2", 2), ("p3", 1), ("p4", 3)]);
        Assert.Equal(GamePlayType.TwoVTwo, players[3].Settings.CurrentGamePlayType);
        Assert.All(players, p => Assert.Equal(GameRoomType.Public, p.Commencing.GetRoomHandlerType()));

        // The scene load starts 2 s (and 0.1 s) after the master saw the start.
        var delay = master.LevelLoads[0].At - startSeen!.Value;
        // The lower bound allows 1 ms for rounding. The upper one adds a frame of 1/60 s, about 17
        // ms, because the load can only begin on a frame.
        Assert.InRange(delay.TotalSeconds, 2.1 - 0.001, 2.1 + 1.0 / 60 + 0.001);

        // A fifth player finds the table closed and opens a room of its own; the first table starts no second time.
        var late = m_world.NewPlayer("p5").Gathering();
        late.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
        // Longer than the 2.1 s delay, so a second start of the first table would show up as a
        // second level load.
        m_world.Run(3);
        Assert.NotEqual(master.Client.CurrentRoom!.Name, late.Client.CurrentRoom!.Name);
        Assert.All(players, p => Assert.Single(p.LevelLoads));

        // The table scene takes over: the handler is dropped.
        foreach (var p in players)
            p.Rooms(c => c.OnEnteredGame());
        Assert.All(players, p => Assert.Equal(GameRoomCommencingEvents.EnterGame, p.CommencingEventNames.Last()));
        Assert.All(players, p => Assert.Null(p.Commencing.RoomHandler));
    }

    [Fact]
    public void Four_players_pressing_play_at_the_same_moment_meet_at_one_table()
    {
        // No time passes between the presses: every request reaches the service before any is answered.
        var (players, results) = FourPressPlay(m_world, GamePlayType.Solo, _ => { });
        m_world.Run(3.0);
        AssertMetAndStarted(players, results, [("p1", 0), ("p2", 1), ("p3", 2), ("p4", 3)]);
        // Nobody may even pass through a failed random join on the way to the shared table.
        Assert.All(players, p => Assert.DoesNotContain(NetworkEvent.PlayerRandomRoomJoinFailed, p.EventNames));
    }

    [Fact]
    public void A_late_echo_of_the_masters_own_seat_map_loses_nobody_when_the_table_fills()
    {
        // The master's uplink is slow: its seat maps reach the server after the next arrivals.
        var uplink = new HeldUplinkTransport(m_world.Transport);
        // Only t1 gets the held transport; the others send without delay.
        var master = m_world.NewPlayer("t1", uplink).Gathering();
        var others = new[] { "t2", "t3", "t4" }.Select(id => m_world.NewPlayer(id).Gathering()).ToArray();
        void Press(OnlinePlayer p) => p.Rooms(c => c.CreateOrJoinRoom(GameCategory.Tournament, GamePlayType.Solo, GameRoomType.Public, null, null));
        Press(master);
        m_world.Run(0.2);

        uplink.Hold();
        Press(others[0]);
        m_world.Run(0.2);
        Press(others[1]);
        m_world.Run(0.2);
        // The master seats t3 in its own list at once, although the maps it has sent are still
        // held back.
        Assert.Equal([("t1", 0), ("t2", 1), ("t3", 2)], master.SeatList());
        // The map with t2 arrives, the one with t3 is still on its way when t4 enters.
        uplink.Release(1);
        // The echo of the older map, with t1 and t2 only, now reaches a master that already has
        // t3. Taking that echo over as it stands would drop t3 just before t4 fills the table.
        m_world.Run(0.2);
        Press(others[2]);
        m_world.Run(0.2);
        uplink.Release();
        m_world.Run(3);

        Assert.True(IndexHandler.TryGetTableSeats(master.Client.CurrentRoom!.CustomProperties, out var seats, out var error), error);
        Assert.Equal([("t1", 0), ("t2", 1), ("t3", 2), ("t4", 3)], seats.Select(kv => (kv.Key, kv.Value)));
        foreach (var p in others.Prepend(master))
        {
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
            // Every player's own list must match the published table, not just the master's.
            Assert.Equal(seats.Select(kv => (kv.Key, kv.Value)), p.SeatList());
        }
    }

    [Fact]
    public void Solo_seats_in_arrival_order_and_a_leaver_is_closed_up()
    {
        var players = Enumerable.Range(1, 3).Select(i => m_world.NewPlayer("s" + i).Gathering()).ToArray();
        foreach (var p in players)
        {
            p.Rooms(c => c.CreateOrJoinRoom(GameCategory.Tournament, GamePlayType.Solo, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        Assert.All(players, p => Assert.Equal([("s1", 0), ("s2", 1), ("s3", 2)], p.SeatList()));

        players[1].Rooms(c => c.LeaveRoom());
        m_world.Run(0.2);
        Assert.Contains(GameRoomCommencingEvents.LeaveJoiningRoom, players[1].CommencingEventNames);
        Assert.Null(players[1].Commencing.RoomHandler);
        Assert.Equal(GameRoomType.None, players[1].Settings.CurrentGameRoomType);
        // In Solo the gap closes, so s3 moves from 2 to 1, and both remaining players must see it.
        Assert.Equal([("s1", 0), ("s3", 1)], players[0].SeatList());
        Assert.Equal([("s1", 0), ("s3", 1)], players[2].SeatList());
    }

    [Fact]
    public void A_new_master_drops_the_old_masters_seat_and_seats_whoever_is_missing()
    {
        var players = Enumerable.Range(1, 3).Select(i => m_world.NewPlayer("m" + i).Gathering()).ToArray();
        foreach (var p in players)
        {
            p.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        Assert.Equal([("m1", 0), ("m2", 2), ("m3", 1)], players[1].SeatList());

        // m2 missed the seating of m3 (as when the old master dropped before publishing it).
        players[1].Host.Pump(() => players[1].Seats.GetPlayerIndexes().Remove("m3"));
        players[0].Rooms(c => c.LeaveRoom());
        m_world.Run(0.3);

        Assert.True(players[1].Client.IsMasterClient);
        // Unlike in Solo, m2 keeps seat 2 and nobody moves up to the 0 that m1 left; m3 is seated
        // on 1 again. Sorting is needed because m3 was removed and added back, which may change
        // its place in the list.
        Assert.Equal([("m2", 2), ("m3", 1)], players[1].SeatList().OrderBy(s => s.Item1, StringComparer.Ordinal));
        Assert.Equal(players[1].SeatList(), players[2].SeatList());

        // The table still fills and starts with the players who are there.
        var more = new[] { m_world.NewPlayer("m4").Gathering(), m_world.NewPlayer("m5").Gathering() };
        foreach (var p in more)
        {
            p.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        m_world.Run(2.5);
        var table = players[1].Client.CurrentRoom!.CustomProperties;
        Assert.True(IndexHandler.TryGetTableSeats(table, out var seats, out _));
        Assert.Equal(["m2", "m3", "m4", "m5"], seats.Keys.Order());
        // Together with the ids above this proves that seats 0 to 3 are used once each; which
        // newcomer gets which seat is left open.
        Assert.Equal([0, 1, 2, 3], seats.Values.Order());
        Assert.All(players.Skip(1).Concat(more), p => Assert.Single(p.LevelLoads));
    }

    [Fact]
    public void The_master_changing_after_the_start_was_called_ends_the_gathering_with_a_popup()
    {
        // The master leaves as soon as it has set "StartGame", before the scene load.
        var (players, _) = FourPressPlay(m_world, GamePlayType.Solo, m_world.Run, ps => ps[0].Network.AddDelegate((e, d) =>
        {
            // Waits for the update with "StartGame" to come back, so the start is already called
            // when the master goes, but the 2.1 s before the scene load are not over.
            if (e == NetworkEvent.RoomPropertiesUpdated && d!.changedProperties!.ContainsKey("StartGame"))
                ps[0].Client.LeaveRoom(becomeInactive: false);
        }));
        m_world.Run(3);
        var other = players[1];
        Assert.Empty(other.LevelLoads);
        var popup = Assert.Single(other.Popups.Shown);
        Assert.Equal(("Player Left", "A player have left. This session will now exit", "OK"), (popup.Title, popup.Content, popup.Button));
        // Stands for pressing the button. The callback runs on the player's own pump, and only
        // then is the player expected to be out of the room.
        other.Host.Pump(() => popup.Callback!());
        m_world.Run(0.3);
        Assert.False(other.Client.IsInRoom);
        Assert.Equal(GameRoomCommencingEvents.LeaveJoiningRoom, other.CommencingEventNames.Last());
    }
}
