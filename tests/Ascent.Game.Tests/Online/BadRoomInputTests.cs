/*
 * Sends malformed or unauthorised properties into simulated rooms and checks that seats, settings
 * and game start stay as they were. Values are written straight through the client, past the
 * game's own request methods, and the world then runs for a moment so that they reach the others.
 * The team and reserved-seat tests finish with a proper request from an entitled member, which
 * shows that the bad one was turned down for its content and did not block later ones.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

/// <summary>Requests and properties a misbehaving member sends change nothing; the honest ones still work.</summary>
public class BadRoomInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each theory row, so the rows share no rooms or
    /// players.
    /// </summary>
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    static PropertyTable Table(params (string Key, object? Value)[] entries)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in entries)
            t[k] = v;
        return t;
    }

    /// <summary>
    /// Runs inside the player's host pump and sets the property on the local player, so the value
    /// arrives as that member's own, whatever its type or shape.
    /// </summary>
    static void SetOwn(OnlinePlayer p, string key, object? value) =>
        p.Host.Pump(() => p.Client.SetPlayerProperties(p.Client.LocalPlayer, Table((key, value))));

    static void SetRoom(OnlinePlayer p, string key, object? value) =>
        p.Host.Pump(() => p.Client.SetRoomProperties(Table((key, value))));

    /// <summary>
    /// Each row holds a reason and a request sent by f1. A valid one is a table that names the
    /// sender itself and carries the team as a known number; each row breaks one of these rules.
    /// </summary>
    public static TheoryData<string, object?> BadTeamRequests => new()
    {
        { "names another member", Table(("_pid_", "f2"), ("team", (int)TeamType.B)) },
        { "names nobody", Table(("team", (int)TeamType.B)) },
        { "no such team", Table(("_pid_", "f1"), ("team", 9)) },
        { "team as text", Table(("_pid_", "f1"), ("team", "B")) },
        { "not a table", "f1:B" },
    };

    [Theory]
    [MemberData(nameof(BadTeamRequests))]
    public void A_bad_team_change_request_moves_nobody(string why, object? request)
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.TwoVTwo, "f1", "f2");
        var before = host.SeatList();
        Assert.Equal([("h", 0), ("f1", 2), ("f2", 1)], before);

        SetOwn(friends[0], "_icr_", request);
        m_world.Run(0.2);
        // Compared with SequenceEqual so that the failure message can carry the reason of the row.
        Assert.True(before.SequenceEqual(host.SeatList()), why);
        Assert.Equal(before, friends[1].SeatList());

        // The same member asking properly for itself is moved.
        friends[0].Rooms(c => c.SendSwitchTeamRequest(TeamType.B));
        m_world.Run(0.2);
        // Seat 3 is the only free one, so f1 goes there from 2. The list is read from f2, which
        // shows that the move reached a bystander.
        Assert.Equal([("h", 0), ("f1", 3), ("f2", 1)], friends[1].SeatList());
    }

    /// <summary>
    /// The member rows carry well-formed values and fail because of who writes them. The master
    /// rows come from the right writer but hold bad values: cut-off JSON, a list instead of a map,
    /// two players on seat 0, seat 7 at a table of four, a fraction, or the wrong type.
    /// </summary>
    public static TheoryData<string, string, object?> BadRoomWrites => new()
    {
        { "member", "PlayersIndexes", "{\"f1\":0,\"h\":1}" },
        { "member", "StartGame", true },
        { "member", "SwitchGameRoomType", (int)GameRoomType.Public },
        { "member", "SwitchGamePlayType", (int)GamePlayType.Solo },
        { "member", "LockIndexing", true },
        { "master", "PlayersIndexes", "{\"h\":0,\"f1\":" },
        { "master", "PlayersIndexes", "[\"h\",\"f1\"]" },
        { "master", "PlayersIndexes", "{\"h\":0,\"f1\":0}" },
        { "master", "PlayersIndexes", "{\"h\":0,\"f1\":7}" },
        { "master", "PlayersIndexes", "{\"h\":0.5}" },
        { "master", "PlayersIndexes", 42 },
        { "master", "SwitchGamePlayType", 99 },
        { "master", "SwitchGameRoomType", "Public" },
    };

    [Theory]
    [MemberData(nameof(BadRoomWrites))]
    public void Bad_room_properties_leave_seats_settings_and_the_gathering_as_they_were(string writer, string key, object? value)
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.TwoVTwo, "f1", "f2");
        var all = friends.Prepend(host).ToArray();
        var seats = host.SeatList();
        // The counts are taken before the write, so events raised while the room was set up do not
        // disturb the comparison.
        var events = all.Select(p => p.CommencingEvents.Count).ToArray();

        SetRoom(writer == "master" ? host : friends[0], key, value);
        // Runs longer than the 0.2 used elsewhere, so a game start or a switch that takes effect
        // with a delay would still be caught below.
        m_world.Run(2.5);

        // The writer is checked along with the others, so its own view must not have changed
        // either.
        foreach (var (p, i) in all.Select((p, i) => (p, i)))
        {
            Assert.Equal(seats, p.SeatList());
            Assert.False(p.Seats.IsLocked());
            Assert.Equal(GamePlayType.TwoVTwo, p.Settings.CurrentGamePlayType);
            Assert.Equal(GameRoomType.Private, p.Settings.CurrentGameRoomType);
            Assert.Equal(events[i], p.CommencingEvents.Count);
            Assert.Empty(p.LevelLoads);
            Assert.True(p.Client.IsInRoom);
        }
    }

    /// <summary>
    /// Each row holds a reason, the sender and the value. All of them ask for h on seat 1, so
    /// adopting even part of a map would show as h leaving seat 0. Only e is expected in this room,
    /// which is why the first row fails by its sender alone.
    /// </summary>
    public static TheoryData<string, string, object?> BadReservedSeats => new()
    {
        { "not expected", "x", Table(("ReservedIndex", "{\"h\":1,\"x\":0}")) },
        { "unknown user", "e", Table(("ReservedIndex", "{\"h\":1,\"zz\":0}")) },
        { "seat off the table", "e", Table(("ReservedIndex", "{\"h\":1,\"e\":4}")) },
        { "no seat", "e", Table(("ReservedIndex", "{\"h\":1,\"e\":-1}")) },
        { "one seat twice", "e", Table(("ReservedIndex", "{\"h\":1,\"e\":1}")) },
        { "malformed", "e", Table(("ReservedIndex", "{\"h\":1,")) },
        { "seat as text", "e", Table(("ReservedIndex", "{\"h\":\"1\"}")) },
        { "no map", "e", Table(("Reserved", "{\"h\":1}")) },
        { "not a table", "e", "{\"h\":1,\"e\":0}" },
    };

    [Theory]
    [MemberData(nameof(BadReservedSeats))]
    public void Bad_reserved_seats_are_ignored_and_cleared(string why, string sender, object? request)
    {
        var host = m_world.NewPlayer("h").Gathering();
        host.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, ["e"]));
        m_world.Run(0.2);
        var room = host.Client.CurrentRoom!;
        Assert.Equal(["e"], room.ExpectedUsers);
        // Members without a commencing handler: they announce nothing unless the test says so.
        var e = m_world.NewPlayer("e").SignedIn();
        var x = m_world.NewPlayer("x").SignedIn();
        foreach (var p in new[] { e, x })
        {
            // The members join one at a time, with a run in between, because the order of arrival
            // decides the seats: e gets 2 and then x gets 1.
            p.Do(n => n.JoinRoom(room.Name));
            m_world.Run(0.2);
        }
        Assert.Equal([("h", 0), ("e", 2), ("x", 1)], host.SeatList());

        SetOwn(sender == "e" ? e : x, "_rin_", request);
        m_world.Run(0.2);
        Assert.True(host.SeatList().SequenceEqual([("h", 0), ("e", 2), ("x", 1)]), why);
        Assert.Empty(host.Seats.GetReservedPlayerIndexes());
        // A refused map is also removed from the sender's properties, so it does not linger in the
        // room.
        Assert.Null(room.FindByUserId(sender)!.CustomProperties["_rin_"]);

        // The expected member's honest map is adopted; the others take the seats left.
        SetOwn(e, "_rin_", Table(("ReservedIndex", "{\"h\":1,\"e\":0}")));
        m_world.Run(0.2);
        // The map puts h on 1 and e on 0. That takes x's old seat, so x moves to 2, the lowest one
        // left.
        Assert.Equal([("h", 1), ("e", 0), ("x", 2)], host.SeatList());
        Assert.Null(room.FindByUserId("e")!.CustomProperties["_rin_"]);
    }
}
