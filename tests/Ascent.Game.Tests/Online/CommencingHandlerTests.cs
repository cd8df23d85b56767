/*
 * Checks the stage between choosing a game and starting it: requests made with or without a room,
 * completion callbacks, seat names, a dropped connection, and the seat check done at game start.
 * Simulated players share one OnlineWorld. A test queues calls through Rooms or Do, then calls Run
 * so that client and server can exchange messages, and only then reads recorded events or client
 * state. xUnit builds a new instance of the class for each case, so no world carries over between
 * tests. The seat theory at the end needs no players and calls IndexHandler directly on a
 * hand-built table.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

public class CommencingHandlerTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Without_a_room_a_leave_and_a_mode_switch_answer_at_once()
    {
        var p = m_world.NewPlayer("a").Gathering();
        p.Rooms(c => c.SendSwitchGamePlayTypeRequest(GamePlayType.PVP));
        p.Rooms(c => c.LeaveRoom());
        p.Rooms(c => c.SendStartGameRequest());
        p.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(0.2);
        // Four requests give two events: the mode switch and the leave are answered locally and in
        // order, while the start and the room type switch raise nothing without a room.
        Assert.Equal([GameRoomCommencingEvents.GameplayTypeSwitched, GameRoomCommencingEvents.LeaveJoiningRoom], p.CommencingEventNames);
        Assert.Equal(GamePlayType.PVP, p.CommencingEvents[0].Data!.newGamePlayType);
        Assert.False(p.Commencing.IsLeaveRoomRequested);
        Assert.False(p.Client.IsInRoom);
        Assert.Equal(GameRoomType.None, p.Commencing.GetRoomHandlerType());
    }

    [Fact]
    public void Completion_callbacks_run_once_with_the_result_and_never_for_a_rejoin()
    {
        var a = m_world.NewPlayer("a").Gathering();
        var b = m_world.NewPlayer("b").Gathering();
        var created = new List<bool>();
        a.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.Solo, GameRoomType.Private, created.Add, null));
        m_world.Run(0.2);
        var room = a.Client.CurrentRoom!.Name;

        // A refused join calls back with false and leaves the client in the lobby, which the
        // second join needs as its starting point.
        var failed = new List<bool>();
        b.Rooms(c => c.JoinRoom("no-such-room", failed.Add));
        m_world.Run(0.3);
        Assert.True(b.Client.IsInLobby);
        var joined = new List<bool>();
        b.Rooms(c => c.JoinRoom(room, joined.Add));
        m_world.Run(0.3);
        Assert.Equal([true], created);
        Assert.Equal([false], failed);
        Assert.Equal([true], joined);
        Assert.Equal(GameRoomType.Private, b.Commencing.GetRoomHandlerType());
        Assert.Equal(GameCategory.Casual, b.Commencing.RoomHandler!.GameCategory);

        // A rejoin after a drop hands over to the room's type too, with no callback to call.
        a.Do(n => n.Client!.SetRoomOptions(playerTtl: 60_000));
        // The longer player lifetime has to reach the server before b leaves, because the rejoin
        // depends on b's place being kept.
        m_world.Run(0.1);
        b.Rooms(c => c.LeaveRoom());
        m_world.Run(0.3);
        b.Rooms(c => c.RejoinExistingRoom(room));
        m_world.Run(0.3);
        Assert.True(b.Client.IsInRoom);
        Assert.Equal(GameRoomType.Private, b.Commencing.GetRoomHandlerType());
        // The lists still hold one entry each, so the rejoin did not call a callback left over
        // from the earlier join.
        Assert.Equal([true], created);
        Assert.Equal([false], failed);
        Assert.Equal([true], joined);
    }

    [Fact]
    public void Seat_names_come_from_the_room_and_unknown_users_are_Undefined()
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1");
        // The returned map is the live one, so this entry seats a user who has no member in the
        // room. Seat 2 stays out of the expected names because nobody holds it.
        host.Host.Pump(() => host.Seats.GetPlayerIndexes()["ghost"] = 3);
        Assert.Equal(new Dictionary<int, string> { [0] = "Player h", [1] = "Player f1", [3] = "Undefined" }, host.Commencing.GetPlayerNamesInRoom());
    }

    [Fact]
    public void A_dropped_connection_while_gathering_ends_the_gathering()
    {
        var (_, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1");
        var f = friends[0];
        m_world.Transport.DropConnections("f1");
        m_world.Run(0.5);
        Assert.Contains(GameRoomCommencingEvents.LeaveJoiningRoom, f.CommencingEventNames);
        // Handler, saved room type and seats must all be cleared together, or the player would
        // still look gathered after the drop.
        Assert.Null(f.Commencing.RoomHandler);
        Assert.Equal(GameRoomType.None, f.Settings.CurrentGameRoomType);
        Assert.Empty(f.Seats.GetPlayerIndexes());
    }

    /// <summary>
    /// Seats arrive as a JSON map under ts_roomIndx, optionally with a ts_ entry per user that must
    /// agree as an integer. Only seats 0 to 3 pass, each held once: 4 and -1 are refused here,
    /// although the seat map used while gathering allows both. Accepted rows must all describe a on
    /// 0 and b on 2, since the test compares against that pair.
    /// </summary>
    public static TheoryData<string, (string, object?)[], bool> StartSeats => new()
    {
        { "agreeing", [("ts_a", 0), ("ts_b", 2), ("ts_roomIndx", "{\"a\":0,\"b\":2}")], true },
        { "no per-user entries", [("ts_roomIndx", "{\"a\":0,\"b\":2}")], true },
        { "disagreeing entry", [("ts_a", 1), ("ts_roomIndx", "{\"a\":0,\"b\":2}")], false },
        { "entry as text", [("ts_a", "0"), ("ts_roomIndx", "{\"a\":0}")], false },
        { "team slot", [("ts_roomIndx", "{\"a\":0,\"b\":4}")], false },
        { "no seat", [("ts_roomIndx", "{\"a\":-1}")], false },
        { "shared seat", [("ts_roomIndx", "{\"a\":0,\"b\":0}")], false },
        { "missing map", [("ts_a", 0)], false },
        { "map as number", [("ts_roomIndx", 5)], false },
    };

    [Theory]
    [MemberData(nameof(StartSeats))]
    public void Game_seats_are_read_with_checks(string why, (string, object?)[] properties, bool accepted)
    {
        var table = new PropertyTable();
        foreach (var (k, v) in properties)
            table[k] = v;
        // On refusal the seats come back empty, not partly filled, and the error text is shown if
        // the case fails.
        Assert.True(accepted == IndexHandler.TryGetTableSeats(table, out var seats, out var error), why + ": " + error);
        if (accepted)
            Assert.Equal([("a", 0), ("b", 2)], seats.Select(kv => (kv.Key, kv.Value)));
        else
            Assert.Empty(seats);
    }
}
