/*
 * Checks a private room from gathering to start: seats by arrival, changes of mode and team, the
 * start itself, and the passing of the host's role when the host leaves. HostWithFriends builds
 * the room and also serves other test classes, which rely on its joins being finished and in the
 * given order. The tests send requests through the players' Rooms calls, advance the world until
 * the results have spread, and then often compare the seat lists of several players, since their
 * views must agree.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

public class PrivateRoomTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Lets player h open a private room and the friends join it by name, one at a time with 0.2 s
    /// for each, so that arrival order, and with it the seating, is the order of the ids. The
    /// returned name stays that of the private room even after the host has moved elsewhere.
    /// </summary>
    internal static (OnlinePlayer Host, OnlinePlayer[] Friends, string Room) HostWithFriends(OnlineWorld world, GamePlayType mode, params string[] friends)
    {
        var host = world.NewPlayer("h").Gathering();
        var created = new List<bool>();
        host.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, mode, GameRoomType.Private, created.Add, null));
        world.Run(0.2);
        // Equal to [true] only if the callback ran exactly once and reported success; no call, a
        // second call or a failure stops the helper here.
        Assert.Equal([true], created);
        var room = host.Client.CurrentRoom!.Name;
        Assert.False(host.Client.CurrentRoom.IsVisible);
        var guests = friends.Select(id => world.NewPlayer(id).Gathering()).ToArray();
        foreach (var g in guests)
        {
            var joined = new List<bool>();
            g.Rooms(c => c.JoinRoom(room, joined.Add));
            world.Run(0.2);
            Assert.Equal([true], joined);
            Assert.Equal(GameRoomType.Private, g.Commencing.GetRoomHandlerType());
        }
        return (host, guests, room);
    }

    [Fact]
    public void Switching_to_the_mode_already_set_changes_nothing_and_the_start_publishes_every_seat()
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1", "f2");
        var all = friends.Prepend(host).ToArray();
        host.Rooms(c => c.SendSwitchGamePlayTypeRequest(GamePlayType.Solo));
        m_world.Run(0.5);
        Assert.All(all, p => Assert.Equal([("h", 0), ("f1", 1), ("f2", 2)], p.SeatList()));
        Assert.All(all, p => Assert.Equal(GamePlayType.Solo, p.Settings.CurrentGamePlayType));
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(0.5);
        var room = host.Client.CurrentRoom!.CustomProperties;
        // The start writes the seats in two forms: a number under "ts_" plus the user id for each
        // player, and one JSON map of them all under "ts_roomIndx".
        Assert.Equal([0, 1, 2], all.Select(p => room["ts_" + p.UserId]));
        Assert.Equal("{\"h\":0,\"f1\":1,\"f2\":2}", room["ts_roomIndx"]);
    }

    [Fact]
    public void A_host_gathers_friends_switches_mode_and_teams_and_starts_once()
    {
        var (host, friends, room) = HostWithFriends(m_world, GamePlayType.Solo, "f1", "f2", "f3");
        var all = friends.Prepend(host).ToArray();
        Assert.All(all, p => Assert.Equal([("h", 0), ("f1", 1), ("f2", 2), ("f3", 3)], p.SeatList()));
        Assert.Equal(new Dictionary<int, string> { [0] = "Player h", [1] = "Player f1", [2] = "Player f2", [3] = "Player f3" },
            friends[2].Commencing.GetPlayerNamesInRoom());

        // In Solo a leaver's gap closes; the friend comes back at the end.
        friends[0].Rooms(c => c.LeaveRoom());
        m_world.Run(0.2);
        Assert.Equal(GameRoomCommencingEvents.LeaveJoiningRoom, friends[0].CommencingEventNames.Last());
        Assert.Equal([("h", 0), ("f2", 1), ("f3", 2)], host.SeatList());
        friends[0].Rooms(c => c.JoinRoom(room, null));
        m_world.Run(0.2);
        // f1 returns as the last arrival and gets seat 3, not its former 1. The list order h, f2,
        // f3, f1 decides the seats in the next step.
        Assert.All(all, p => Assert.Equal([("h", 0), ("f2", 1), ("f3", 2), ("f1", 3)], p.SeatList()));

        // The host switches to two against two: everyone takes the mode and the seats follow its order.
        host.Rooms(c => c.SendSwitchGamePlayTypeRequest(GamePlayType.TwoVTwo));
        m_world.Run(0.2);
        foreach (var p in all)
        {
            Assert.Equal(GamePlayType.TwoVTwo, p.Settings.CurrentGamePlayType);
            Assert.Equal(GamePlayType.TwoVTwo, p.Commencing.RoomHandler!.GamePlayType);
            var switched = Assert.Single(p.CommencingEvents, e => e.Event == GameRoomCommencingEvents.GameplayTypeSwitched);
            Assert.Equal(GamePlayType.TwoVTwo, switched.Data!.newGamePlayType);
            // The list order is dealt onto 0, 2, 1, 3, so f2 gets 2, f3 gets 1 and f1 gets 3. Even
            // seats are team A, odd seats team B.
            Assert.Equal([("h", 0), ("f2", 2), ("f3", 1), ("f1", 3)], p.SeatList());
        }
        Assert.Equal((int)GamePlayType.TwoVTwo, host.Client.CurrentRoom!.CustomProperties["gamePlayType"]);

        // The host moves to the full team B (its third place) and team A closes up; then back to A.
        host.Rooms(c => c.SendSwitchTeamRequest(TeamType.B));
        m_world.Run(0.2);
        // Team B's places are 1, 3 and 5, and f3 and f1 hold the first two, so h lands on 5. f2 is
        // left alone in team A and moves from 2 to 0.
        Assert.All(all, p => Assert.Equal([("h", 5), ("f2", 0), ("f3", 1), ("f1", 3)], p.SeatList()));
        host.Rooms(c => c.SendSwitchTeamRequest(TeamType.A));
        m_world.Run(0.2);
        Assert.All(all, p => Assert.Equal([("h", 2), ("f2", 0), ("f3", 1), ("f1", 3)], p.SeatList()));

        // f3 joins team A, which now holds three; team B closes up.
        friends[2].Rooms(c => c.SendSwitchTeamRequest(TeamType.A));
        m_world.Run(0.2);
        Assert.All(all, p => Assert.Equal([("h", 2), ("f2", 0), ("f3", 4), ("f1", 1)], p.SeatList()));
        // "_icr_" reads null again once the team change has been carried out; the end of this test
        // shows it still set when the change is ignored.
        Assert.Null(host.Client.CurrentRoom.FindByUserId("f3")!.CustomProperties["_icr_"]);

        // Start: pressed twice before the echo and once after; the third of team A moves to seat 3.
        host.Rooms(c => c.SendStartGameRequest());
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(0.2);
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(2.5);
        foreach (var p in all)
        {
            // f3 sat on 4, beyond a table of four. With 0, 1 and 2 taken, 3 is the one seat left
            // for it.
            Assert.Equal([("h", 2), ("f2", 0), ("f3", 3), ("f1", 1)], p.SeatList());
            Assert.True(p.Seats.IsLocked());
            // Three presses must yield one start update. A public table is expected to send two,
            // see PublicRoomTests.AssertMetAndStarted.
            Assert.Single(PublicRoomTests.StartUpdates(p));
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            Assert.True(p.Commencing.IsGameCommencing());
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
        }
        Assert.True(IndexHandler.TryGetTableSeats(friends[1].Client.CurrentRoom!.CustomProperties, out var seats, out _));
        Assert.Equal([("h", 2), ("f2", 0), ("f3", 3), ("f1", 1)], seats.Select(kv => (kv.Key, kv.Value)));

        // Seating is locked: a team change is ignored and its request stays.
        friends[0].Rooms(c => c.SendSwitchTeamRequest(TeamType.A));
        m_world.Run(0.2);
        Assert.Equal([("h", 2), ("f2", 0), ("f3", 3), ("f1", 1)], host.SeatList());
        Assert.NotNull(host.Client.CurrentRoom!.FindByUserId("f1")!.CustomProperties["_icr_"]);
    }

    [Fact]
    public void In_a_pvp_room_the_start_shrinks_the_table_to_the_players_present()
    {
        var (host, friends, _) = HostWithFriends(m_world, GamePlayType.PVP, "f1");
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(2.5);
        // Read from the friend's side, which shows that the lowered limit has reached the other
        // player too.
        Assert.Equal(2, friends[0].Client.CurrentRoom!.MaxPlayers);
        Assert.Contains(GameRoomCommencingEvents.CommencingStarted, host.CommencingEventNames);
        Assert.Single(friends[0].LevelLoads);
    }

    [Fact]
    public void The_new_host_of_a_private_room_gets_the_hosts_buttons()
    {
        var (host, friends, _) = HostWithFriends(m_world, GamePlayType.Solo, "f1", "f2");
        host.Rooms(c => c.LeaveRoom());
        m_world.Run(0.3);
        Assert.Contains(GameRoomCommencingEvents.UpdateButtonsState, friends[0].CommencingEventNames);
        Assert.DoesNotContain(GameRoomCommencingEvents.UpdateButtonsState, friends[1].CommencingEventNames);
        // With h gone, f1 moves from 1 to 0 and f2 from 2 to 1. This is f2's view, the member that
        // gets no button update.
        Assert.Equal([("f1", 0), ("f2", 1)], friends[1].SeatList());
    }
}
