using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>The referee's seating of a gathering table, with protocol clients.</summary>
public sealed class TableSeatingTests
{
    readonly ListLogger m_log = new(LogLevel.Information);
    readonly RealtimeWorld m_world;

    public TableSeatingTests() =>
        m_world = new RealtimeWorld(new RoomServerOptions { Referee = room => new TableReferee(room) }, logger: m_log);

    static RoomOptions TeamTable() => new()
    {
        MaxPlayers = 4,
        ServerMaster = true,
        OwnedKeyPrefixes = ["cards_"],
        // TwoVTwo
        CustomRoomProperties = RealtimeWorld.Props(("gamePlayType", 2)),
    };

    static string? SeatMap(TestClient c) => c.Client.CurrentRoom!.CustomProperties["PlayersIndexes"] as string;

    TestClient Join(string room, string userId, string? reservedSeats = null)
    {
        var c = m_world.Connected(userId);
        if (reservedSeats is not null)
            c.Do(cl => cl.SetPlayerProperties(null, RealtimeWorld.Props(("_rin_", RealtimeWorld.Props(("ReservedIndex", reservedSeats))))));
        c.Do(cl => cl.JoinRoom(room));
        m_world.Pump();
        Assert.True(c.Client.IsInRoom, userId + " did not join: " + string.Join(" ", c.Events));
        return c;
    }

    [Fact]
    public void Team_seats_go_0_2_1_3_a_leaver_leaves_a_gap_and_a_strangers_reserved_seats_are_refused()
    {
        var first = m_world.Connected("a");
        first.Do(c => c.CreateRoom(TeamTable()));
        m_world.Pump();
        var room = first.Client.CurrentRoom!.Name;
        var b = Join(room, "b");
        var c = Join(room, "c");
        Assert.Equal("{\"a\":0,\"b\":2,\"c\":1}", SeatMap(first));

        // In team play a leaver's seat stays free for the next arrival; nobody moves.
        b.Do(cl => cl.LeaveRoom(becomeInactive: false));
        m_world.Pump();
        Assert.Equal("{\"a\":0,\"c\":1}", SeatMap(first));

        // A member who is not expected by the room cannot reserve seats, however it words them.
        foreach (var (user, request) in new[] { ("d", "{\"d\":0,\"a\":3}"), ("e", "not json") })
        {
            var d = Join(room, user, request);
            Assert.Contains(m_log.Lines, l => l.Contains($"referee refused the reserved seats of {user}: not an expected user", StringComparison.Ordinal));
            if (user == "d")
            {
                Assert.Equal("{\"a\":0,\"c\":1,\"d\":2}", SeatMap(first));
                d.Do(cl => cl.LeaveRoom(becomeInactive: false));
                m_world.Pump();
            }
        }
        Assert.Equal("{\"a\":0,\"c\":1,\"e\":2}", SeatMap(first));
        Assert.Null(IndexOf(first, "ts_roomIndx"));
        // The fourth fills the table: it starts on the referee's seats, closed to newcomers.
        Join(room, "g");
        Assert.Equal("{\"a\":0,\"c\":1,\"e\":2,\"g\":3}", IndexOf(first, "ts_roomIndx"));
        Assert.Equal(3, IndexOf(first, "ts_g"));
        var late = m_world.Connected("f");
        late.Do(cl => cl.JoinRoom(room));
        m_world.Pump();
        Assert.False(late.Client.IsInRoom);
    }

    [Theory]
    // An expected user's seat map is taken only when it is a seat map of table seats for members or expected users.
    [InlineData("{\"p\":1,\"q\":3}", "{\"h\":0,\"p\":1,\"q\":3}", null)]
    [InlineData("{\"p\":1,\"q\":7}", "{\"h\":0,\"p\":2,\"q\":1}", "seat 7 is not a table seat")]
    [InlineData("{\"p\":1,\"x\":3}", "{\"h\":0,\"p\":2,\"q\":1}", "user x is neither in the room nor expected")]
    [InlineData("{\"p\":1,\"q\":1}", "{\"h\":0,\"p\":2,\"q\":1}", "not a seat map of distinct users on distinct seats")]
    [InlineData("[1,2]", "{\"h\":0,\"p\":2,\"q\":1}", "not a JSON object")]
    public void A_partys_reserved_seats_are_checked_before_they_are_kept(string reserved, string seats, string? refusal)
    {
        var host = m_world.Connected("h");
        host.Do(c => c.CreateRoom(TeamTable(), ["p", "q"]));
        m_world.Pump();
        var room = host.Client.CurrentRoom!.Name;
        Join(room, "p", reserved);
        Join(room, "q");
        Assert.Equal(seats, SeatMap(host));
        if (refusal is null)
            Assert.DoesNotContain(m_log.Lines, l => l.Contains("referee refused", StringComparison.Ordinal));
        else
            Assert.Contains(m_log.Lines, l => l.Contains("referee refused the reserved seats of p: " + refusal, StringComparison.Ordinal));
    }

    static void SendReservedSeats(TestClient c, string seats) =>
        c.Do(cl => cl.SetPlayerProperties(cl.LocalPlayer, RealtimeWorld.Props(("_rin_", RealtimeWorld.Props(("ReservedIndex", seats))))));

    /// <summary>Whether <paramref name="viewer"/> still sees a reserved-seat request on <paramref name="userId"/>.</summary>
    static bool SeesRequest(TestClient viewer, string userId) => viewer.Client.CurrentRoom!.FindByUserId(userId)!.CustomProperties["_rin_"] is not null;

    [Fact]
    public void Reserved_seats_sent_after_the_join_reseat_the_party_are_cleared_and_fill_the_table_on_those_seats()
    {
        var host = m_world.Connected("h");
        host.Do(c => c.CreateRoom(TeamTable(), ["p", "q"]));
        m_world.Pump();
        var room = host.Client.CurrentRoom!.Name;
        var p = Join(room, "p");
        // Seated on arrival in team order; the party's seats come only after the join.
        Assert.Equal("{\"h\":0,\"p\":2}", SeatMap(host));
        SendReservedSeats(p, "{\"h\":0,\"p\":1,\"q\":3}");
        m_world.Pump();
        Assert.Equal("{\"h\":0,\"p\":1}", SeatMap(host));
        // Handled: the request is gone from the member, as every member sees it.
        Assert.False(SeesRequest(host, "p"));
        Assert.False(SeesRequest(p, "p"));
        Assert.Contains(p.Events, e => e == "PlayerProps:p:_rin_@");

        // A stranger takes the seat left (2), not the one kept for q (3); q's arrival fills the table.
        Join(room, "s");
        Assert.Equal("{\"h\":0,\"p\":1,\"s\":2}", SeatMap(host));
        Join(room, "q");
        Assert.Equal("{\"h\":0,\"p\":1,\"s\":2,\"q\":3}", IndexOf(host, "ts_roomIndx"));
        Assert.Equal((1, 3), (IndexOf(host, "ts_p"), IndexOf(host, "ts_q")));
        Assert.DoesNotContain(m_log.Lines, l => l.Contains("referee refused", StringComparison.Ordinal));

        // Once the game's seats are out, a request changes nothing and is still cleared.
        SendReservedSeats(p, "{\"p\":3,\"q\":1}");
        m_world.Pump();
        Assert.Equal(1, IndexOf(host, "ts_p"));
        Assert.Equal("{\"h\":0,\"p\":1,\"s\":2,\"q\":3}", SeatMap(host));
        Assert.False(SeesRequest(host, "p"));
        Assert.Contains(m_log.Lines, l => l.Contains("referee refused the reserved seats of p: the game's seats are out", StringComparison.Ordinal));
    }

    [Fact]
    public void Reserved_seats_sent_after_the_join_by_a_stranger_are_refused_and_cleared()
    {
        var host = m_world.Connected("h");
        host.Do(c => c.CreateRoom(TeamTable(), ["p"]));
        m_world.Pump();
        var room = host.Client.CurrentRoom!.Name;
        var x = Join(room, "x");
        SendReservedSeats(x, "{\"x\":3,\"h\":1}");
        m_world.Pump();
        Assert.Equal("{\"h\":0,\"x\":2}", SeatMap(host));
        Assert.False(SeesRequest(host, "x"));
        Assert.Contains(m_log.Lines, l => l.Contains("referee refused the reserved seats of x: not an expected user", StringComparison.Ordinal));
        // Other player properties pass untouched.
        x.Do(cl => cl.SetPlayerProperties(cl.LocalPlayer, RealtimeWorld.Props(("fid", "x"))));
        m_world.Pump();
        Assert.Equal("x", host.Client.CurrentRoom!.FindByUserId("x")!.CustomProperties["fid"]);
    }

    static object? IndexOf(TestClient c, string key) => c.Client.CurrentRoom!.CustomProperties[key];
}
