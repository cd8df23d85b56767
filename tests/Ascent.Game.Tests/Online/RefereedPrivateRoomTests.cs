/*
 * Plays private rooms on a real RoomServer whose Referee option builds a TableReferee for the
 * room, with several simulated players in one OnlineWorld. HostWithFriends opens the room and lets
 * the friends in one by one; a test then sends requests, either through a player's room handler or
 * directly with AskServer, and calls Run so that the messages travel and timers fall due. Results
 * are read on two sides: in the players' rooms, seats, events and level loads, and in the server's
 * log, where Refusals counts what the referee turned down. That log grows over the whole test, so
 * later counts include earlier refusals.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Online;

/// <summary>A private room whose owner chose the server's referee: the server seats it and takes the owner's word for the rest.</summary>
public class RefereedPrivateRoomTests : IDisposable
{
    /// <summary>
    /// Takes the server's log lines through m_logs; Refusals and the property change check read
    /// them back.
    /// </summary>
    readonly ListLogs m_log = new();
    readonly LoggerFactory m_logs;
    readonly OnlineWorld m_world;

    public RefereedPrivateRoomTests()
    {
        // The factory has to exist before the world, because the room server is handed a logger
        // made from it.
        m_logs = new LoggerFactory([m_log]);
        m_world = new OnlineWorld(new RoomServerOptions { Referee = room => new TableReferee(room) }, m_logs.CreateLogger<RoomServer>());
    }

    public void Dispose()
    {
        // The world goes first, since its room server still holds a logger from m_logs.
        m_world.Dispose();
        m_logs.Dispose();
    }

    (OnlinePlayer Host, OnlinePlayer[] Friends) HostWithFriends(GamePlayType mode, params string[] friends)
    {
        var host = m_world.NewPlayer("h").Gathering();
        // Must be set before the room is created: with it off, the same call gives a room with a
        // client master, as the last test shows.
        host.Settings.RefereedPrivateTables = true;
        host.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, mode, GameRoomType.Private, null, null));
        m_world.Run(0.2);
        var room = host.Client.CurrentRoom!;
        Assert.True(room.ServerMaster);
        Assert.False(room.IsVisible);
        var guests = friends.Select(id => m_world.NewPlayer(id).Gathering()).ToArray();
        // One friend at a time, with a Run after each join, so that the order of joining is fixed.
        // The seats expected by the tests depend on that order.
        foreach (var g in guests)
        {
            g.Rooms(c => c.JoinRoom(room.Name, null));
            m_world.Run(0.2);
            Assert.Equal(GameRoomType.Private, g.Commencing.GetRoomHandlerType());
        }
        return (host, guests);
    }

    /// <summary>
    /// Counts over everything logged since the test began, so a test that expects one more refusal
    /// must add it to those before.
    /// </summary>
    int Refusals(string call) => m_log.Lines.Count(l => l.Contains("referee refused " + call, StringComparison.Ordinal));

    /// <summary>
    /// Sends the owner's requests from a member, by three routes: raw server calls, the member's
    /// own room handler and direct property writes. Afterwards nothing may have moved for anyone,
    /// and the one request a member does have a right to must still work.
    /// </summary>
    [Fact]
    public void Only_the_owner_switches_and_starts_and_a_member_moves_only_itself()
    {
        var (host, friends) = HostWithFriends(GamePlayType.TwoVTwo, "f1", "f2", "f3");
        // The host comes first, so the order is h, f1, f2, f3; the list of room host flags below
        // relies on it.
        var all = friends.Prepend(host).ToArray();
        (string, int)[] seats = [("h", 0), ("f1", 2), ("f2", 1), ("f3", 3)];
        Assert.All(all, p => Assert.Equal(seats, p.SeatList()));
        // The server is master here, so being room host cannot follow from being master client: h
        // is host while no client is master.
        Assert.All(all, p => Assert.False(p.Client.IsMasterClient));
        Assert.Equal([true, false, false, false], all.Select(p => p.Network.IsRoomHost()));

        // A member asks for what only the owner may: the mode, the start, the move to a public room; and moves the owner.
        var f1 = friends[0];
        // AskServer goes past the room handler, so the referee itself has to say no.
        f1.Do(n => n.AskServer(RoomKeys.RequestSwitchGamePlayType, (int)GamePlayType.Solo));
        f1.Do(n => n.AskServer(RoomKeys.RequestStartGame));
        f1.Do(n => n.AskServer(RoomKeys.RequestSwitchGameRoomType, (int)GameRoomType.Public));
        f1.Do(n => n.AskServer(RoomKeys.RequestSwitchTeam, "h", (int)TeamType.B));
        // The room's own handler of a member sends none of it.
        f1.Rooms(c => c.SendStartGameRequest());
        // If the handler did send these two, the referee would log them as well and the counts
        // below would be 2 instead of 1.
        f1.Rooms(c => c.SendSwitchGamePlayTypeRequest(GamePlayType.Solo));
        // Nor may it name the owner, or set the target the room was made with (its own copy takes the write at once).
        f1.Do(n => n.UpdateCurrentRoomCustomProperties(new PropertyTable { [RoomKeys.RoomOwner] = "f1" }));
        f1.Do(n => n.UpdateCurrentRoomCustomProperties(new PropertyTable { [TableProtocol.MaxScore] = 101 }));
        // Longer than an accepted start needs to load the level (2.5 seconds are enough in the
        // other tests), so a start let through by mistake would show up in LevelLoads.
        m_world.Run(3);
        Assert.Equal(1, Refusals(RoomKeys.RequestSwitchGamePlayType));
        Assert.Equal(1, Refusals(RoomKeys.RequestStartGame));
        Assert.Equal(1, Refusals(RoomKeys.RequestSwitchGameRoomType));
        Assert.Equal(1, Refusals(RoomKeys.RequestSwitchTeam));
        // One refusal for the owner's name and one for the score target.
        Assert.Equal(2, m_log.Lines.Count(l => l.Contains("referee refused a property change from f1", StringComparison.Ordinal)));
        foreach (var p in all)
        {
            Assert.Equal(seats, p.SeatList());
            Assert.Equal(GamePlayType.TwoVTwo, p.Settings.CurrentGamePlayType);
            // f1 is left out because its local copy already holds the values it wrote; the others
            // show what the server passed on.
            if (p != f1)
            {
                Assert.Equal("h", p.Client.CurrentRoom!.CustomProperties[RoomKeys.RoomOwner]);
                Assert.Null(p.Client.CurrentRoom.CustomProperties[TableProtocol.MaxScore]);
            }
            Assert.True(p.Client.CurrentRoom!.IsOpen);
            Assert.Empty(p.LevelLoads);
            Assert.DoesNotContain(GameRoomCommencingEvents.GameStartCalled, p.CommencingEventNames);
        }

        // Its own team change is every member's to ask for, as at a client master.
        f1.Rooms(c => c.SendSwitchTeamRequest(TeamType.B));
        m_world.Run(0.2);
        // Only f1 moves, from 2 to 5. Seats 1 and 3 are held by f2 and f3, so the change gives it
        // a number beyond the four seats in use and pushes nobody out.
        Assert.All(all, p => Assert.Equal([("h", 0), ("f1", 5), ("f2", 1), ("f3", 3)], p.SeatList()));
        // Still the one refusal from the attempt to move the owner, so this change was accepted.
        Assert.Equal(1, Refusals(RoomKeys.RequestSwitchTeam));
    }

    /// <summary>
    /// Follows ownership from the leaving host to f1, who joined before f2, and then through a
    /// start with fewer players than the room could hold.
    /// </summary>
    [Fact]
    public void A_leaving_owner_hands_the_room_to_the_member_longest_in_it_who_then_starts_a_short_pvp_table()
    {
        var (host, friends) = HostWithFriends(GamePlayType.PVP, "f1", "f2");
        host.Rooms(c => c.LeaveRoom());
        m_world.Run(0.3);

        var (f1, f2) = (friends[0], friends[1]);
        Assert.Equal("f1", f1.Client.CurrentRoom!.CustomProperties[RoomKeys.RoomOwner]);
        Assert.True(f1.Network.IsRoomHost());
        Assert.False(f2.Network.IsRoomHost());
        Assert.Contains(GameRoomCommencingEvents.UpdateButtonsState, f1.CommencingEventNames);
        // Only the new owner is told to refresh its buttons; f2's rights did not change.
        Assert.DoesNotContain(GameRoomCommencingEvents.UpdateButtonsState, f2.CommencingEventNames);
        // The seats run from 0 without a gap once h has gone, which the table of two needs.
        Assert.All(friends, p => Assert.Equal([("f1", 0), ("f2", 1)], p.SeatList()));

        // The old owner's word counts no more; the new owner's start makes the table as small as its players.
        f2.Do(n => n.AskServer(RoomKeys.RequestStartGame));
        // f2 is a plain member, so its request must be refused and leave the room free for f1's
        // start.
        m_world.Run(0.3);
        Assert.Equal(1, Refusals(RoomKeys.RequestStartGame));
        f1.Rooms(c => c.SendStartGameRequest());
        m_world.Run(1.0);
        // One second after the request no level is loading yet; after 2.5 seconds in all it has
        // been loaded. The start therefore runs through a delay.
        Assert.All(friends, p => Assert.Empty(p.LevelLoads));
        m_world.Run(1.5);
        foreach (var p in friends)
        {
            var room = p.Client.CurrentRoom!;
            // The room shrinks to the two players present, so a table of two counts as full.
            Assert.Equal(2, room.MaxPlayers);
            Assert.False(room.IsOpen);
            Assert.Equal(-1, room.PlayerTtl);
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            // The outer list has a single entry: seats, room index and start flag have to arrive
            // in one update. A start split over two updates would fail here.
            Assert.Equal([["ts_f1", "ts_f2", "ts_roomIndx", "StartGame"]], PublicRoomTests.StartUpdates(p));
            // The reason given by TryGetTableSeats becomes the failure message.
            Assert.True(IndexHandler.TryGetTableSeats(room.CustomProperties, out var tableSeats, out var why), why);
            Assert.Equal([("f1", 0), ("f2", 1)], tableSeats.Select(kv => (kv.Key, kv.Value)));
        }
        Assert.True(f1.Commencing.IsGameCommencing());
        // A second start changes nothing.
        f1.Do(n => n.AskServer(RoomKeys.RequestStartGame));
        m_world.Run(0.3);
        // f2's refusal from before and this second start by f1 make two.
        Assert.Equal(2, Refusals(RoomKeys.RequestStartGame));
    }

    /// <summary>
    /// Each row gives the mode, the number of players including the host, the request and its
    /// argument. The host sends every one of them, so a refusal comes from the rules for the room
    /// and not from who asked.
    /// </summary>
    [Theory]
    // Solo and two against two start with a full room only; PVP with two or three players.
    [InlineData(GamePlayType.Solo, 3, RoomKeys.RequestStartGame, 0)]
    [InlineData(GamePlayType.TwoVTwo, 2, RoomKeys.RequestStartGame, 0)]
    [InlineData(GamePlayType.PVP, 1, RoomKeys.RequestStartGame, 0)]
    // A mode switch the players do not fit, or to a mode that is no casual one; teams only in two against two.
    [InlineData(GamePlayType.Solo, 3, RoomKeys.RequestSwitchGamePlayType, (int)GamePlayType.TwoVTwo)]
    [InlineData(GamePlayType.Solo, 1, RoomKeys.RequestSwitchGamePlayType, (int)GamePlayType.PVP)]
    [InlineData(GamePlayType.Solo, 2, RoomKeys.RequestSwitchGamePlayType, (int)GamePlayType.Foa21)]
    [InlineData(GamePlayType.Solo, 2, RoomKeys.RequestSwitchTeam, (int)TeamType.B)]
    // A party goes public only from Solo or two against two, one or two strong.
    [InlineData(GamePlayType.Solo, 3, RoomKeys.RequestSwitchGameRoomType, (int)GameRoomType.Public)]
    [InlineData(GamePlayType.PVP, 2, RoomKeys.RequestSwitchGameRoomType, (int)GameRoomType.Public)]
    [InlineData(GamePlayType.Solo, 2, RoomKeys.RequestSwitchGameRoomType, (int)GameRoomType.Private)]
    public void The_owners_request_the_rules_do_not_allow_is_refused_and_changes_nothing(GamePlayType mode, int players, string request, int value)
    {
        // The host is one of the players, so 3 gives the friends f1 and f2, and 1 gives none.
        var (host, friends) = HostWithFriends(mode, [.. Enumerable.Range(1, players - 1).Select(i => "f" + i)]);
        var all = friends.Prepend(host).ToArray();
        // Taken from the room before the request, since the seats differ with mode and number of
        // players.
        var before = host.SeatList();
        // The arguments differ by request: a start has none, so its row's 0 goes unused, a team
        // switch names the player first, and the rest send the value alone.
        object?[] args = request switch
        {
            RoomKeys.RequestStartGame => [],
            RoomKeys.RequestSwitchTeam => ["h", value],
            _ => [value],
        };
        host.Do(n => n.AskServer(request, args));
        m_world.Run(3);
        Assert.Equal(1, Refusals(request));
        foreach (var p in all)
        {
            Assert.Equal(before, p.SeatList());
            Assert.Equal(mode, p.Settings.CurrentGamePlayType);
            Assert.Equal(GameRoomType.Private, p.Commencing.GetRoomHandlerType());
            Assert.True(p.Client.CurrentRoom!.IsOpen);
            Assert.Empty(p.LevelLoads);
        }
    }

    /// <summary>
    /// The request goes through the host's own handler this time, to see that the refusal comes
    /// back to the player as an event and does not block a later start.
    /// </summary>
    [Fact]
    public void A_refused_start_is_told_to_the_host_who_starts_once_the_room_is_full()
    {
        var (host, friends) = HostWithFriends(GamePlayType.Solo, "f1", "f2");
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(0.5);
        Assert.Equal(1, Refusals(RoomKeys.RequestStartGame));
        Assert.Single(host.CommencingEvents, e => e.Event == GameRoomCommencingEvents.RequestRefused);
        // The refusal is an answer to the one who asked; the friends hear nothing of it.
        Assert.All(friends, f => Assert.DoesNotContain(GameRoomCommencingEvents.RequestRefused, f.CommencingEventNames));

        var f3 = m_world.NewPlayer("f3").Gathering();
        f3.Rooms(c => c.JoinRoom(host.Client.CurrentRoom!.Name, null));
        m_world.Run(0.3);
        host.Rooms(c => c.SendStartGameRequest());
        m_world.Run(2.5);
        // Still the single event from the first attempt, so the start with four players was not
        // refused.
        Assert.Single(host.CommencingEvents, e => e.Event == GameRoomCommencingEvents.RequestRefused);
        Assert.Contains(GameRoomCommencingEvents.CommencingStarted, host.CommencingEventNames);
        foreach (var p in friends.Append(f3).Prepend(host))
        {
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
            Assert.Equal(4, p.Client.CurrentRoom!.MaxPlayers);
        }
    }

    /// <summary>
    /// Moves a party from its private room to a different, public one, and checks that it stays
    /// together on one team while strangers fill the other seats.
    /// </summary>
    [Fact]
    public void The_owners_play_takes_a_party_of_two_into_a_refereed_public_room_on_its_seats()
    {
        var (host, friends) = HostWithFriends(GamePlayType.TwoVTwo, "f1");
        var party = friends.Prepend(host).ToArray();
        var privateRoom = host.Client.CurrentRoom!.Name;
        Assert.All(party, p => Assert.Equal([("h", 0), ("f1", 2)], p.SeatList()));

        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(1.5);

        var publicRoom = host.Client.CurrentRoom!;
        // The switch does not turn the private room public: the party ends up in a room with
        // another name.
        Assert.NotEqual(privateRoom, publicRoom.Name);
        Assert.True(publicRoom.IsVisible);
        Assert.True(publicRoom.ServerMaster);
        Assert.Equal(publicRoom.Name, friends[0].Client.CurrentRoom?.Name);
        foreach (var p in party)
        {
            Assert.Equal(GameRoomType.Public, p.Commencing.GetRoomHandlerType());
            Assert.Single(p.CommencingEvents, e => e.Event == GameRoomCommencingEvents.GameRoomTypeSwitched);
            // The friend was taken along by the owner, and neither of them may see the move as a
            // failed or abandoned join.
            Assert.DoesNotContain(GameRoomCommencingEvents.LeaveJoiningRoom, p.CommencingEventNames);
        }
        // Two strangers complete the table; the party keeps its team.
        foreach (var id in new[] { "s1", "s2" })
        {
            var s = m_world.NewPlayer(id).Gathering();
            // No room name is given, so the strangers have to be matched into the party's room by
            // category, mode and type.
            s.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
            m_world.Run(0.3);
        }
        m_world.Run(3);
        Assert.True(IndexHandler.TryGetTableSeats(host.Client.CurrentRoom!.CustomProperties, out var seats, out var why), why);
        Assert.Equal((0, 2), (seats["h"], seats["f1"]));
        // Which stranger gets which seat is left open, so the two are sorted before comparing.
        Assert.Equal([1, 3], new[] { seats["s1"], seats["s2"] }.Order());
        Assert.All(party, p => Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene)));
    }

    /// <summary>
    /// Without the setting the creating client is both master and room host. The setting itself is
    /// checked by building a new manager on the same stored settings.
    /// </summary>
    [Fact]
    public void The_owners_choice_is_remembered_and_private_rooms_keep_a_client_master_without_it()
    {
        var player = m_world.NewPlayer("h").Gathering();
        Assert.False(player.Settings.RefereedPrivateTables);
        player.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.Solo, GameRoomType.Private, null, null));
        m_world.Run(0.2);
        Assert.False(player.Client.CurrentRoom!.ServerMaster);
        Assert.True(player.Client.IsMasterClient);
        Assert.True(player.Network.IsRoomHost());

        player.Settings.RefereedPrivateTables = true;
        Assert.True(new GlobalGameManager(player.Host.Settings).RefereedPrivateTables);
        // Written back to false as well, so the test would notice a store that only ever keeps
        // true.
        player.Settings.RefereedPrivateTables = false;
        Assert.False(new GlobalGameManager(player.Host.Settings).RefereedPrivateTables);
    }
}
