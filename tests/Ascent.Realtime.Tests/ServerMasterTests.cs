/*
 * Drives a room server and its clients through RealtimeWorld to check what changes when the server
 * itself acts as a room's master. Each test seats members with Table, then acts as the server
 * (SetRoomPropertiesAsServer, RpcAsServer) or as a member (Do). Pump runs between the steps, and
 * what members received is asserted after it. The tests cover who sees a hand, which sender the
 * server's calls carry, and who may write a hand key.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

/// <summary>A room whose master seat the server holds for its whole life, as a referee's room.</summary>
public sealed class ServerMasterTests
{
    /// <summary>
    /// Thirteen distinct strings that carry the seat, so one member's hand can't pass for
    /// another's: seat 1 gives "1_1" to "1_13".
    /// </summary>
    static string[] Hand(int seat) => Enumerable.Range(0, 13).Select(i => $"{seat}_{i + 1}").ToArray();

    /// <summary>
    /// The false case is the control: after the same steps a member is master and sees every hand,
    /// so the hiding asserted for true comes with ServerMaster and not from OwnedKeyPrefixes alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_member_is_ever_master_and_the_servers_hands_reach_only_their_owners(bool serverMaster)
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(3, new RoomOptions { MaxPlayers = 4, PlayerTtl = 60_000, OwnedKeyPrefixes = ["cards_"], ServerMaster = serverMaster });

        var deal = new PropertyTable();
        // Seat 0 belongs to "user1", so its key is "cards_user1"; the checks below rely on this
        // offset of one between seat and user number.
        for (var seat = 0; seat < 3; seat++)
            deal["cards_user" + (seat + 1)] = Hand(seat);
        Assert.True(world.Server.SetRoomPropertiesAsServer(room, deal));
        Assert.False(world.Server.SetRoomPropertiesAsServer("no such room", deal));
        // A value without a wire form is refused whole and leaves the room's table as it was.
        Assert.False(world.Server.SetRoomPropertiesAsServer(room, new PropertyTable { ["ok"] = 1, ["bad"] = new Uri("http://x") }));
        // An argument without a wire form makes the call return false, and the loop below checks
        // that no member received "Bad".
        Assert.False(world.Server.RpcAsServer(room, "Bad", Protocol.RpcTarget.All, new Uri("http://x")));
        world.Pump();
        // The first member leaves and the second drops and comes back: the seat stays the server's.
        c[0].Do(x => x.LeaveRoom(becomeInactive: false));
        world.Pump();
        c[1].Do(x => x.LeaveRoom(becomeInactive: true));
        world.Pump();
        c[1].Do(x => x.RejoinRoom(room));
        world.Pump();

        // The first member has left for good, so only the other two are checked; for the one that
        // rejoined, this also shows that its hand is there after its return.
        foreach (var (member, seat) in new[] { (c[1], 1), (c[2], 2) })
        {
            var props = member.Client.CurrentRoom!.CustomProperties;
            Assert.False(props.ContainsKey("ok"));
            Assert.DoesNotContain(member.Rpcs, r => r.Name == "Bad");
            Assert.Equal(serverMaster, member.Client.CurrentRoom.ServerMaster);
            Assert.Equal(Hand(seat), (string[])props["cards_user" + (seat + 1)]!);
            // The server's update came from actor 0, nobody's.
            Assert.Contains(member.RoomUpdates, u => u.Sender is null && u.Changes.ContainsKey("cards_" + member.UserId));
            // For seat 1 this gives user1 and user3. The departed user1 is included on purpose:
            // its hand must stay hidden and its count must stay in the table.
            var others = new[] { 1, 2, 3 }.Where(n => n != seat + 1).Select(n => "cards_user" + n).ToList();
            if (serverMaster)
            {
                Assert.False(member.Client.IsMasterClient);
                Assert.Null(member.Client.CurrentRoom.MasterClient);
                Assert.DoesNotContain(member.Events, e => e.StartsWith("MasterClientSwitched"));
                Assert.All(others, k => Assert.False(props.ContainsKey(k)));
                // In place of a hidden hand, members get its size under the same key prefixed with
                // "count_", such as "count_cards_user3" = 13.
                Assert.All(others, k => Assert.Equal(13, props["count_" + k]));
            }
        }
        if (!serverMaster)
        {
            // As ever: a member is master, and the master sees every hand.
            var master = c.Single(m => m.Client.IsMasterClient);
            Assert.All(new[] { 1, 2, 3 }, n => Assert.True(master.Client.CurrentRoom!.CustomProperties.ContainsKey("cards_user" + n)));
        }
    }

    [Fact]
    public void The_servers_own_calls_come_from_actor_0_and_buffered_ones_reach_later_joiners()
    {
        var world = new RealtimeWorld(new Server.RoomServerOptions { MaxBufferedCalls = 2 });
        var (c, room) = world.Table(2, new RoomOptions { MaxPlayers = 4, ServerMaster = true });

        // RpcTarget.All is not buffered, so this call uses none of the two places and the late
        // joiner must not get it.
        Assert.True(world.Server.RpcAsServer(room, "ResetRoundAndStart", RpcTarget.All));
        Assert.True(world.Server.RpcAsServer(room, "ShowNoSwapPopup", RpcTarget.AllBuffered, "x", 3));
        Assert.True(world.Server.RpcAsServer(room, "ShowRematchUI", RpcTarget.AllBufferedViaServer));
        // The room's bound on buffered calls holds for the server too.
        Assert.False(world.Server.RpcAsServer(room, "Third", RpcTarget.AllBuffered));
        Assert.False(world.Server.RpcAsServer("no such room", "x", RpcTarget.All));
        world.Pump();
        var late = world.Connected("user9");
        late.Do(x => x.JoinRoom(room));
        world.Pump();

        foreach (var member in c)
            Assert.Equal(["ResetRoundAndStart", "ShowNoSwapPopup", "ShowRematchUI"], member.Rpcs.Select(r => r.Name));
        Assert.Equal(["ShowNoSwapPopup", "ShowRematchUI"], late.Rpcs.Select(r => r.Name));
        Assert.All(c.Concat([late]).SelectMany(m => m.Rpcs), r => Assert.Equal((0, null), (r.SenderActorNumber, r.Sender)));
        Assert.Equal(new object?[] { "x", 3 }, late.Rpcs[0].Args);
    }

    [Fact]
    public void No_member_may_write_a_hand_where_the_server_is_master()
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(2, new RoomOptions { MaxPlayers = 4, OwnedKeyPrefixes = ["cards_"], ServerMaster = true });
        foreach (var member in c)
        {
            // Each member writes the key that carries its own user id, so the refusal shows that
            // owning the key is not enough here.
            member.Do(x => x.SetRoomProperties(new PropertyTable { ["cards_" + member.UserId] = new[] { "14", "15" } }));
            world.Pump();
            Assert.Contains("Failed:SetRoomProperties:NotAllowed", member.Take());
        }
        var late = world.Connected("user9");
        late.Do(x => x.JoinRoom(room));
        world.Pump();
        // Contains instead of a prefix test also catches "count_cards_" keys, so not even a hand's
        // size was left by the refused writes.
        Assert.DoesNotContain(late.Client.CurrentRoom!.CustomProperties.Keys, k => k.Contains("cards_"));
    }
}
