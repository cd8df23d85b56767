/*
 * Checks how a server-side referee seats the members of a room before the game: who may ask for a
 * change, what an accepted request does to the room's properties, and how a refusal shows. Room
 * builds a table through ordinary clients, and a test then sends requests as Rpc calls and pumps
 * the in-memory world so that they take effect. An accepted request appears as changed properties
 * on every member, a refused one as a NotAllowed failure at the sender and a line with the reason
 * in the shared log. The last test plays a whole game on a RefereedTable instead.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Referee;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>The referee's gathering of a private room, with protocol clients: what it takes from whom, and what it refuses.</summary>
public sealed class PrivateTableSeatingTests
{
    /// <summary>
    /// Refusals reach the client only as NotAllowed, so the reason is read from the log. xUnit
    /// makes a new instance for each test case, which keeps log and world from carrying over.
    /// </summary>
    readonly ListLogger m_log = new(LogLevel.Information);
    readonly RealtimeWorld m_world;

    public PrivateTableSeatingTests() =>
        m_world = new RealtimeWorld(new RoomServerOptions { Referee = room => new TableReferee(room) }, logger: m_log);

    /// <summary>
    /// In these tests room type 1 is a public table and 2 a private one. With ServerMaster no
    /// member is master, so the first member is merely the room's owner.
    /// </summary>
    static RoomOptions Table(int roomType, int mode) => new()
    {
        MaxPlayers = 4,
        ServerMaster = true,
        OwnedKeyPrefixes = [TableProtocol.CardsPrefix, TableProtocol.SwapPrefix],
        CustomRoomProperties = RealtimeWorld.Props((RoomKeys.GamePlayType, mode), (RoomKeys.GameRoomType, roomType)),
    };

    /// <summary>
    /// Members join one at a time with a pump after each, because seats are given in the order of
    /// joining. The first user creates the room and so becomes its owner.
    /// </summary>
    TestClient[] Room(int roomType, int mode, params string[] users)
    {
        var owner = m_world.Connected(users[0]);
        owner.Do(c => c.CreateRoom(Table(roomType, mode)));
        m_world.Pump();
        var name = owner.Client.CurrentRoom!.Name;
        var members = new List<TestClient> { owner };
        foreach (var id in users.Skip(1))
        {
            var c = m_world.Connected(id);
            c.Do(cl => cl.JoinRoom(name));
            m_world.Pump();
            Assert.True(c.Client.IsInRoom, id + " did not join");
            members.Add(c);
        }
        return [.. members];
    }

    /// <summary>
    /// The map is compared as raw JSON text, so the order of its names matters as well as the seat
    /// numbers.
    /// </summary>
    static string? SeatMap(TestClient c) => c.Client.CurrentRoom!.CustomProperties[RoomKeys.PlayersIndexes] as string;

    /// <summary>
    /// Counts over all events the client has kept so far, so a test that expects 1 also says that
    /// nothing was refused earlier.
    /// </summary>
    static int Failures(TestClient c) => c.Events.Count(e => e == "Failed:" + Operation.Rpc + ":" + ErrorCode.NotAllowed);

    [Fact]
    public void A_full_private_room_waits_for_its_owner_and_a_taken_request_reaches_no_member()
    {
        var members = Room(2, 2, "o", "a", "b", "c");
        // Even seats are team A and odd ones team B. In mode 2 the owner and the second member
        // share team A, and the next two share team B.
        Assert.All(members, m => Assert.Equal("{\"o\":0,\"a\":2,\"b\":1,\"c\":3}", SeatMap(m)));
        Assert.All(members, m => Assert.Equal("o", m.Client.CurrentRoom!.CustomProperties[RoomKeys.RoomOwner]));
        // Full, and still gathering: a private room starts at its owner's word only.
        Assert.All(members, m => Assert.Null(m.Client.CurrentRoom!.CustomProperties[RoomKeys.TableSeatMap]));
        Assert.True(members[0].Client.CurrentRoom!.IsOpen);

        // Asks for team 1, which is B. Seats 1 and 3 are taken, so a gets the next odd number, 5,
        // which lies beyond the four real seats; the gathering allows this and the start puts it
        // right.
        members[1].Do(c => c.Rpc(RoomKeys.RequestSwitchTeam, RpcTarget.AllViaServer, "a", 1));
        m_world.Pump();
        Assert.All(members, m => Assert.Equal("{\"o\":0,\"a\":5,\"b\":1,\"c\":3}", SeatMap(m)));
        members[0].Do(c => c.Rpc(RoomKeys.RequestStartGame, RpcTarget.AllViaServer));
        m_world.Pump();
        // The third of team B went to team A's free seat; the start came from the server alone.
        foreach (var m in members)
        {
            var props = m.Client.CurrentRoom!.CustomProperties;
            Assert.Equal("{\"o\":0,\"a\":2,\"b\":1,\"c\":3}", props[RoomKeys.TableSeatMap]);
            Assert.Equal(true, props[RoomKeys.StartGame]);
            Assert.Equal(2, props[RoomKeys.TableSeatPrefix + "a"]);
            Assert.False(m.Client.CurrentRoom.IsOpen);
            // The requests were sent to all via the server, yet the referee consumed them: no
            // member sees the call, and every property update has the server, a null sender,
            // behind it.
            Assert.Empty(m.Rpcs);
            Assert.All(m.RoomUpdates, u => Assert.Null(u.Sender));
            Assert.Equal(0, Failures(m));
        }
    }

    /// <summary>
    /// The room is private, in mode 2, and the sender is its owner, so only the arguments can be at
    /// fault. Asking for mode 2 is well formed but changes nothing, and 7 is no team. The last
    /// column is a part of the logged reason.
    /// </summary>
    [Theory]
    // name, arguments, the reason logged
    [InlineData(RoomKeys.RequestStartGame, new object[] { 1 }, "a start takes no arguments")]
    [InlineData(RoomKeys.RequestSwitchGamePlayType, new object[] { "Solo" }, "a mode switch names")]
    [InlineData(RoomKeys.RequestSwitchGamePlayType, new object[] { }, "a mode switch names")]
    [InlineData(RoomKeys.RequestSwitchGamePlayType, new object[] { 2 }, "in that mode already")]
    [InlineData(RoomKeys.RequestSwitchTeam, new object[] { "o", 7 }, "team A or B")]
    [InlineData(RoomKeys.RequestSwitchTeam, new object[] { 1 }, "team A or B")]
    [InlineData(RoomKeys.RequestSwitchGameRoomType, new object[] { 1, 1 }, "a party moves only to a public room")]
    [InlineData(RoomKeys.RequestSwitchGameRoomType, new object[] { 2 }, "a party moves only to a public room")]
    public void A_malformed_request_of_the_owner_is_refused_to_it_and_changes_nothing(string name, object[] args, string why)
    {
        var members = Room(2, 2, "o", "a");
        var before = SeatMap(members[1]);
        // The count is taken after the room has settled, so any update that the refused request
        // caused would show as a difference.
        var updates = members[1].RoomUpdates.Count;
        // The array is passed as the argument list itself, so an empty one makes a call without
        // arguments.
        members[0].Do(c => c.Rpc(name, RpcTarget.AllViaServer, args));
        m_world.Pump();
        Assert.Equal(1, Failures(members[0]));
        Assert.Contains(m_log.Lines, l => l.Contains($"referee refused {name} from o", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        Assert.Equal(updates, members[1].RoomUpdates.Count);
        Assert.Equal(before, SeatMap(members[1]));
        Assert.All(members, m => Assert.Empty(m.Rpcs));
    }

    [Fact]
    public void A_public_table_takes_no_owners_request_and_a_private_one_none_from_a_member_without_a_seat()
    {
        var table = Room(1, 1, "p", "q");
        // The sender is not the room's first member either, but the logged reason shows that the
        // room's type is what decides.
        table[1].Do(c => c.Rpc(RoomKeys.RequestStartGame, RpcTarget.AllViaServer));
        m_world.Pump();
        Assert.Equal(1, Failures(table[1]));
        Assert.Contains(m_log.Lines, l => l.Contains("referee refused RequestStartGame from q", StringComparison.Ordinal) && l.Contains("only a private room", StringComparison.Ordinal));
        Assert.All(table, m => Assert.Empty(m.Rpcs));

        // Once the party moves to a public room nobody is seated here, and a latecomer's request is refused.
        var party = Room(2, 1, "o", "a");
        // A single argument of 1, the public type, is the form that is accepted. It also locks the
        // seating, which the next steps rely on.
        party[0].Do(c => c.Rpc(RoomKeys.RequestSwitchGameRoomType, RpcTarget.AllViaServer, 1));
        m_world.Pump();
        Assert.All(party, m => Assert.Equal(1, m.Client.CurrentRoom!.CustomProperties[RoomKeys.SwitchGameRoomType]));
        Assert.All(party, m => Assert.Equal(true, m.Client.CurrentRoom!.CustomProperties[RoomKeys.LockIndexing]));
        var late = m_world.Connected("z");
        late.Do(c => c.JoinRoom(party[0].Client.CurrentRoom!.Name));
        m_world.Pump();
        // The latecomer is in the room but the locked map still holds only o and a, so z has no
        // seat to switch from.
        Assert.Equal("{\"o\":0,\"a\":1}", SeatMap(late));
        late.Do(c => c.Rpc(RoomKeys.RequestSwitchTeam, RpcTarget.AllViaServer, "z", 0));
        m_world.Pump();
        Assert.Equal(1, Failures(late));
    }

    [Fact]
    public void A_leaving_owner_hands_the_room_on_and_coming_back_is_a_member_like_the_others()
    {
        var members = Room(2, 1, "o", "a");
        // Leaving for good, not as inactive, gives up the seat and the ownership. The remaining
        // member moves from seat 1 to seat 0.
        members[0].Do(c => c.LeaveRoom(becomeInactive: false));
        m_world.Pump();
        Assert.Equal("a", members[1].Client.CurrentRoom!.CustomProperties[RoomKeys.RoomOwner]);
        Assert.Equal("{\"a\":0}", SeatMap(members[1]));
        // The old owner comes back as a member; the room stays the one who held it.
        var back = m_world.Connected("o");
        back.Do(c => c.JoinRoom(members[1].Client.CurrentRoom!.Name));
        m_world.Pump();
        Assert.Equal("a", back.Client.CurrentRoom!.CustomProperties[RoomKeys.RoomOwner]);
        Assert.Equal("{\"a\":0,\"o\":1}", SeatMap(back));
        // The returning member and the present owner send the very same request, so the different
        // outcome can only come from who owns the room.
        back.Do(c => c.Rpc(RoomKeys.RequestSwitchGamePlayType, RpcTarget.AllViaServer, 4));
        m_world.Pump();
        Assert.Equal(1, Failures(back));
        members[1].Do(c => c.Rpc(RoomKeys.RequestSwitchGamePlayType, RpcTarget.AllViaServer, 4));
        m_world.Pump();
        Assert.Equal(4, back.Client.CurrentRoom!.CustomProperties[RoomKeys.GamePlayType]);
        Assert.Equal(0, Failures(members[1]));
    }

    [Fact]
    public void A_pvp_room_started_with_three_plays_a_three_seat_game_where_no_seat_has_a_teammate_to_ask()
    {
        var t = new RefereedTable(seed: 5, target: 6, new Wire.PropertyTable { [RoomKeys.GameRoomType] = 2, [RoomKeys.GamePlayType] = 4 }, players: 3);
        Assert.All(t.Seats, s => Assert.Equal(3, s.Client.CurrentRoom!.MaxPlayers));
        var asked = 0;
        // The callback runs at a card swap during the game and is given the winner's seat.
        t.PlayGame(atSwap: winner =>
        {
            // Seat + 2 of a table of four would be the loser's teammate; a table of three has none.
            var loser = Array.FindIndex(t.Seats, m => t.Referee.ScoreOf(m.UserId).Round == 0);
            // Asks only where the four-seat rule would call the winner a teammate. With three
            // seats that is loser 0 with winner 2, or loser 2 with winner 0; loser 1 would need
            // seat 3, which does not exist.
            if ((loser + 2) % 4 != winner)
                return;
            t.Seats[loser].Do(c => c.Rpc(TableProtocol.ReceiveCardRequest, RpcTarget.AllBufferedViaServer, "0_7", t.Seats[loser].UserId, 1_000L));
            asked++;
        });
        // Without this check a game in which no such pair came up would pass, with zero requests
        // matching zero refusals.
        Assert.True(asked > 0);
        Assert.Equal(asked, t.Log.Lines.Count(l => l.Contains("referee refused ReceiveCardRequest", StringComparison.Ordinal) && l.Contains("not the asker's teammate", StringComparison.Ordinal)));
        // The call was addressed to everyone and buffered, so its absence at all seats shows that
        // the refusal stopped it from being passed on.
        Assert.All(t.Seats, s => Assert.DoesNotContain(s.Rpcs, r => r.Name == TableProtocol.ReceiveCardRequest));
        TableRefereeTests.AssertScoresByTheRules(t, 6);
    }
}
