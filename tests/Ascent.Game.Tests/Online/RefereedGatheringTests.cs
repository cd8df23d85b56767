/*
 * Checks public tables where the server's TableReferee, not a member, seats the players and starts
 * the game, while the clients only follow. The constructor gives the OnlineWorld a server with a
 * referee and a logger whose lines the tests read back. Players must have RefereedPublicTables set
 * through Refereed before they ask for a public room. Helpers from PublicRoomTests and
 * PrivateRoomTests are reused, so the seats, updates and delay expected here can be held against
 * those of tables run by a member.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Online;

/// <summary>The gathering of a public table the server referees: the referee seats and starts it, the room handlers follow.</summary>
public class RefereedGatheringTests : IDisposable
{
    /// <summary>
    /// Collects the server's log lines, the evidence here that the referee itself acted or refused.
    /// </summary>
    readonly ListLogs m_log = new();
    readonly LoggerFactory m_logs;
    readonly OnlineWorld m_world;

    public RefereedGatheringTests()
    {
        m_logs = new LoggerFactory([m_log]);
        // The factory hands a TableReferee to the room it is called for. The logger factory has to
        // exist first, because the server's logger comes from it.
        m_world = new OnlineWorld(new RoomServerOptions { Referee = room => new TableReferee(room) }, m_logs.CreateLogger<RoomServer>());
    }

    public void Dispose()
    {
        // The world goes first, since its server may still log while it shuts down.
        m_world.Dispose();
        m_logs.Dispose();
    }

    /// <summary>
    /// Switches the players' own setting; the server's options alone do not make a client ask for a
    /// refereed table. Call it before the press or the switch to public.
    /// </summary>
    static void Refereed(OnlinePlayer[] players)
    {
        foreach (var p in players)
            p.Settings.RefereedPublicTables = true;
    }

    /// <summary>
    /// Creates new players and lets them press Play one after another, 0.2 s apart, so they arrive
    /// in the order of the ids. A second call with the same mode adds its players to a table that
    /// is still waiting, as the leaver test does with s4 and s5.
    /// </summary>
    OnlinePlayer[] Press(GamePlayType mode, params string[] ids)
    {
        var players = ids.Select(id => m_world.NewPlayer(id).Gathering()).ToArray();
        Refereed(players);
        foreach (var p in players)
        {
            p.Rooms(c => c.CreateOrJoinRoom(GameCategory.Tournament, mode, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        return players;
    }

    [Fact]
    public void Four_players_are_seated_by_the_referee_in_the_modes_order_and_load_the_game_when_it_says()
    {
        TimeSpan? startSeen = null;
        var (players, results) = PublicRoomTests.FourPressPlay(m_world, GamePlayType.TwoVTwo, m_world.Run, ps =>
        {
            // Has to happen in this hook: the players do not exist earlier, and after it the first
            // press follows at once.
            Refereed(ps);
            ps[0].Network.AddDelegate((e, d) =>
            {
                if (e == NetworkEvent.RoomPropertiesUpdated && d!.changedProperties!.ContainsKey("ts_roomIndx"))
                    startSeen ??= ps[0].Host.Clock.RealTime;
            });
        });
        m_world.Run(1.0);
        Assert.All(players, p => Assert.Empty(p.LevelLoads));
        m_world.Run(1.5);

        (string, int)[] seats = [("p1", 0), ("p2", 2), ("p3", 1), ("p4", 3)];
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            var room = p.Client.CurrentRoom!;
            // The server holds the master's role, so not even the first arrival p1 is master.
            Assert.True(room.ServerMaster);
            Assert.False(p.Client.IsMasterClient);
            Assert.Equal([true], results[i]);
            Assert.Equal(seats, p.SeatList());
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            // The game's seats in one update, "StartGame" alone after it, both from the server (no member sends them).
            var updates = PublicRoomTests.StartUpdates(p);
            // Compares the complete list of updates, so an extra one, a missing one or a different
            // key order fails.
            Assert.Equal([[.. seats.Select(s => "ts_" + s.Item1), "ts_roomIndx"], ["StartGame"]], updates);
            Assert.All(p.Events.Where(e => e.Event == NetworkEvent.RoomPropertiesUpdated), e => Assert.Null(e.Data!.sender));
            Assert.True(IndexHandler.TryGetTableSeats(room.CustomProperties, out var tableSeats, out var why), why);
            Assert.Equal(seats, tableSeats.Select(kv => (kv.Key, kv.Value)));
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
            Assert.False(room.IsOpen);
            Assert.Equal(-1, room.PlayerTtl);
        }
        // The scene loads the room handlers' 2 s and 0.1 s after the start.
        var delay = players[0].LevelLoads[0].At - startSeen!.Value;
        // The same window as for a member-run table: 2.1 s, plus at most one frame and 1 ms of
        // rounding.
        Assert.InRange(delay.TotalSeconds, 2.1 - 0.001, 2.1 + 1.0 / 60 + 0.001);
        Assert.Contains(m_log.Lines, l => l.Contains("referee: the table is full", StringComparison.Ordinal));

        // The closed table takes nobody else, and starts no second time.
        var late = m_world.NewPlayer("p5").Gathering();
        Refereed([late]);
        // Same category and mode as the first table, so only its being closed keeps p5 out.
        late.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
        m_world.Run(3);
        Assert.NotEqual(players[0].Client.CurrentRoom!.Name, late.Client.CurrentRoom!.Name);
        Assert.All(players, p => Assert.Single(p.LevelLoads));
    }

    [Fact]
    public void A_leaver_is_closed_up_and_a_member_writing_the_seats_or_the_start_is_refused()
    {
        var players = Press(GamePlayType.Solo, "s1", "s2", "s3");
        Assert.All(players, p => Assert.Equal([("s1", 0), ("s2", 1), ("s3", 2)], p.SeatList()));

        players[1].Rooms(c => c.LeaveRoom());
        m_world.Run(0.2);
        Assert.Equal([("s1", 0), ("s3", 1)], players[0].SeatList());
        Assert.Equal([("s1", 0), ("s3", 1)], players[2].SeatList());

        // A member claims the master's part: a seat map of its own, the game's seats, the start.
        var forger = players[2];
        // Four separate changes, so that each is judged alone: the gathering's seat map, the
        // game's seats, the start and the mode. One combined table could be refused for a single
        // key and hide that another would pass.
        PropertyTable[] forged =
        [
            new() { ["PlayersIndexes"] = "{\"s3\":0,\"s1\":1}" },
            new() { ["ts_s3"] = 0, ["ts_roomIndx"] = "{\"s3\":0,\"s1\":1}" },
            new() { ["StartGame"] = true },
            new() { ["gamePlayType"] = (int)GamePlayType.TwoVTwo },
        ];
        foreach (var change in forged)
            forger.Do(n => n.UpdateCurrentRoomCustomProperties(change));
        m_world.Run(0.3);
        var room = players[0].Client.CurrentRoom!;
        // Still the map from after s2 left, in which s1 has 0 and s3 moved up to 1.
        Assert.Equal("{\"s1\":0,\"s3\":1}", room.CustomProperties["PlayersIndexes"]);
        Assert.DoesNotContain(room.CustomProperties.Keys, k => k.StartsWith("ts_", StringComparison.Ordinal) || k == "StartGame");
        Assert.Equal((int)GamePlayType.Solo, room.CustomProperties["gamePlayType"]);
        Assert.Equal([("s1", 0), ("s3", 1)], players[0].SeatList());
        // One refusal is logged for each forged change, four in all, so none was dropped without a
        // trace.
        Assert.Equal(forged.Length, m_log.Lines.Count(l => l.Contains("referee refused a property change from s3", StringComparison.Ordinal)));
        Assert.DoesNotContain(GameRoomCommencingEvents.GameStartCalled, players[0].CommencingEventNames);

        // The table still fills with the players who are there, and starts.
        var more = Press(GamePlayType.Solo, "s4", "s5");
        m_world.Run(2.5);
        Assert.True(IndexHandler.TryGetTableSeats(room.CustomProperties, out var seats, out _));
        // The newcomers take the free seats 2 and 3, and the pair already seated stays where it
        // was. The room object fetched earlier shows this later state too.
        Assert.Equal([("s1", 0), ("s3", 1), ("s4", 2), ("s5", 3)], seats.Select(kv => (kv.Key, kv.Value)));
        Assert.All(more.Append(players[0]).Append(players[2]), p => Assert.Single(p.LevelLoads));
    }

    /// <summary>
    /// The refereed counterpart of the party test in PartySwitchTests: the seats 0, 2 and 1 from
    /// the private room must hold whether the stranger is already waiting or comes last.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_party_keeps_its_reserved_seats_at_a_refereed_table(bool strangerWaitsFirst)
    {
        var stranger = m_world.NewPlayer("s").Gathering();
        Refereed([stranger]);
        if (strangerWaitsFirst)
        {
            stranger.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.TwoVTwo, "f1", "f2");
        var party = friends.Prepend(host).ToArray();
        // Set after the private gathering but before the switch request, as the setting matters
        // once the party asks for a public table.
        Refereed(party);
        Assert.All(party, p => Assert.Equal([("h", 0), ("f1", 2), ("f2", 1)], p.SeatList()));

        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(1.5);
        var publicRoom = host.Client.CurrentRoom!;
        Assert.True(publicRoom.ServerMaster);
        // A stranger who did not wait presses only now, after the party has had 1.5 s to move
        // over.
        if (!strangerWaitsFirst)
            stranger.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
        m_world.Run(3);

        Assert.True(IndexHandler.TryGetTableSeats(publicRoom.CustomProperties, out var seats, out var why), why);
        // The stranger ends on 3 in both cases, although it is the first arrival in one of them.
        // Sorting by id removes that difference in order.
        Assert.Equal([("f1", 2), ("f2", 1), ("h", 0), ("s", 3)], seats.Select(kv => (kv.Key, kv.Value)).OrderBy(s => s.Key, StringComparer.Ordinal));
        foreach (var p in party.Append(stranger))
        {
            Assert.Equal(publicRoom.Name, p.Client.CurrentRoom!.Name);
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
        }
    }
}
