/*
 * Checks how room properties, member properties and remote calls spread from one client to the
 * other members of a room. Each test seats clients with RealtimeWorld.Table, queues actions
 * through Do, then calls Pump so that the messages reach each member. What is asserted before Pump
 * is the sender's local effect; what is asserted after it is what the server relayed. Clients act
 * under the ids user1, user2 and so on, and user1, who creates the room, is its master.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

public sealed class PropertiesAndCallsTests
{
    [Fact]
    public void Every_member_gets_exactly_the_keys_of_each_update_in_send_order_with_the_sender()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3);
        c[0].Do(x => x.SetRoomProperties(Props(("a", 1), ("b", "x"), ("keep", true))));
        c[1].Do(x => x.SetRoomProperties(Props(("b", "y"))));
        // The new value for "a" is a long where the first was an int, so the later checks on 2L
        // also prove that the number type survives the trip. The null for "keep" asks for that
        // key's removal.
        c[0].Do(x => x.SetRoomProperties(Props(("a", 2L), ("cards", new[] { "0_3", "14" }), ("keep", null))));
        // The local copy of the sender changes at once, before any echo.
        Assert.Equal(2L, c[0].Client.CurrentRoom!.CustomProperties["a"]);
        world.Pump();

        foreach (var member in c)
        {
            // Each update is reduced to its changed keys and its sender, so an update that carried
            // the whole table, came twice or came out of order would fail the comparison.
            var updates = member.RoomUpdates.Select(u => string.Join(",", u.Changes.Keys) + "@" + u.Sender?.UserId).ToList();
            Assert.Equal(["a,b,keep@user1", "b@user2", "a,cards,keep@user1"], updates);
            var props = member.Client.CurrentRoom!.CustomProperties;
            Assert.Equal(["a", "b", "cards"], props.Keys.Order());
            Assert.Equal(2L, props["a"]);
            Assert.Equal("y", props["b"]);
            Assert.Equal(["0_3", "14"], (string[])props["cards"]!);
            // A removal travels as a key with a null value: it is present in the change set,
            // though the key is already gone from CustomProperties above.
            Assert.Null(member.RoomUpdates[^1].Changes["keep"]);
            Assert.True(member.RoomUpdates[^1].Changes.ContainsKey("keep"));
        }
    }

    [Fact]
    public void Nested_tables_and_every_value_kind_travel_as_sent()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(2);
        // A table within a table within the member's properties, so that reading and writing must
        // both recurse.
        var rin = Props(("ReservedIndex", "{\"u1\":0}"), ("deep", Props(("n", -5), ("flag", false))));
        c[1].Do(x => x.SetPlayerProperties(x.LocalPlayer, Props(("_rin_", rin), ("big", long.MinValue), ("empty", new string[0]), ("name", "Ëndrit ç ♠"))));
        world.Pump();
        var seen = c[0].Client.CurrentRoom!.GetMember(2)!.CustomProperties;
        var got = (PropertyTable)seen["_rin_"]!;
        Assert.Equal("{\"u1\":0}", got["ReservedIndex"]);
        Assert.Equal(-5, ((PropertyTable)got["deep"]!)["n"]);
        Assert.Equal(false, ((PropertyTable)got["deep"]!)["flag"]);
        Assert.Equal(long.MinValue, seen["big"]);
        Assert.Empty((string[])seen["empty"]!);
        Assert.Equal("Ëndrit ç ♠", seen["name"]);
        Assert.Equal(["PlayerProps:user2:_rin_,big,empty,name@user2"], c[0].Take());
        c[1].Take();

        // The master may write another member's properties. The null removes the key, and the
        // expected event names user2 as the member changed but user1 as the sender.
        c[0].Do(x => x.SetPlayerProperties(x.CurrentRoom!.GetMember(2), Props(("_rin_", null))));
        world.Pump();
        Assert.False(c[1].Client.LocalPlayer!.CustomProperties.ContainsKey("_rin_"));
        Assert.Equal(["PlayerProps:user2:_rin_@user1"], c[1].Take());
    }

    [Fact]
    public void A_member_who_is_not_master_cannot_set_another_members_properties()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3);
        c[1].Do(x => x.SetPlayerProperties(x.CurrentRoom!.GetMember(3), Props(("team", 1))));
        world.Pump();
        Assert.Equal(["Failed:SetPlayerProperties:NotAllowed"], c[1].Take());
        Assert.Empty(c[0].Take());
        Assert.Empty(c[2].Take());
        // The caller's own copy is checked too, so a refused value must not linger there either.
        foreach (var member in c)
            Assert.False(member.Client.CurrentRoom!.GetMember(3)!.CustomProperties.ContainsKey("team"));
    }

    [Fact]
    public void A_call_to_all_runs_on_the_sender_at_once_then_on_the_others()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3);
        // The count is read inside the same Do, before any pump, so 1 means the call ran locally
        // during Rpc itself.
        var ranInside = c[0].Do(x =>
        {
            x.Rpc("OnPlayerMadeAMoveReplicated", RpcTarget.All, "{\"move\":1}");
            return c[0].Rpcs.Count;
        });
        Assert.Equal(1, ranInside);
        Assert.Empty(c[1].Rpcs);
        world.Pump();
        foreach (var member in c)
        {
            // Single also proves that the sender, who has already run the call, does not get it a
            // second time from the server.
            var call = Assert.Single(member.Rpcs);
            Assert.Equal("OnPlayerMadeAMoveReplicated", call.Name);
            Assert.Equal(["{\"move\":1}"], call.Args);
            Assert.Equal("user1", call.Sender!.UserId);
        }
    }

    [Fact]
    public void Calls_via_the_server_reach_everyone_in_the_servers_order()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3);
        c[1].Do(x => x.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "give", "user2", 123L));
        c[0].Do(x => x.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "take", "user1", 124L));
        // The sender has not run its own call yet: via the server, it waits for its turn like the
        // others. That is what gives all three members the same order, "give" before "take".
        Assert.Empty(c[1].Rpcs);
        world.Pump();
        foreach (var member in c)
            Assert.Equal(["give@user2", "take@user1"], member.Rpcs.Select(r => r.Args[0] + "@" + r.Sender!.UserId));
    }

    [Fact]
    public void Buffered_calls_reach_later_joiners_and_rejoiners_with_their_senders()
    {
        var world = new RealtimeWorld();
        // The 60,000 ms PlayerTtl keeps the seat of user2 open after the drop; the virtual clock
        // is not advanced here, so it cannot run out. MaxPlayers 4 leaves a place for the late
        // joiner.
        var (c, room) = world.Table(2, new() { MaxPlayers = 4, PlayerTtl = 60_000 });
        c[0].Do(x => x.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, "user1"));
        c[1].Do(x => x.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, "user2"));
        // Sent without buffering, so it must be missing from both replays checked below.
        c[0].Do(x => x.Rpc("ResetRoundAndStart", RpcTarget.All));
        c[0].Do(x => x.Rpc("AddAIForPlayer", RpcTarget.AllBufferedViaServer, x.CurrentRoom!.GetMember(2)));
        world.Pump();
        // A member passed as an argument arrives as a RoomMember object. This call is the last in
        // the list because it went via the server, after the calls that ran locally at once.
        Assert.Equal("user2", ((Ascent.Realtime.Client.RoomMember)c[0].Rpcs[^1].Args[0]!).UserId);

        var late = world.Connected("late");
        late.Do(x => x.JoinRoom(room));
        world.Pump();
        Assert.Equal(["ClientIsReadyForGame@user1", "ClientIsReadyForGame@user2", "AddAIForPlayer@user1"],
            late.Rpcs.Select(r => r.Name + "@" + r.Sender!.UserId));

        world.InProcess.DropConnections("user2");
        world.Pump();
        // user2 has already seen these calls live. Clearing the list leaves just what the rejoin
        // replays.
        c[1].Rpcs.Clear();
        c[1].Do(x => x.ReconnectAndRejoin());
        world.Pump();
        Assert.True(c[1].Client.IsInRoom);
        Assert.Equal(["ClientIsReadyForGame@user1", "ClientIsReadyForGame@user2", "AddAIForPlayer@user1"],
            c[1].Rpcs.Select(r => r.Name + "@" + r.Sender!.UserId));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_later_events()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(2);
        // Throws on each of the two updates, so a count of 2 and a final value of 2 show that the
        // second was still handled after the first exception.
        c[1].Client.RoomPropertiesChanged += (_, _) => throw new InvalidOperationException("listener bug");
        c[0].Do(x => x.SetRoomProperties(Props(("a", 1))));
        c[0].Do(x => x.SetRoomProperties(Props(("a", 2))));
        world.Pump();
        Assert.Equal(2, c[1].RoomUpdates.Count);
        Assert.Equal(2, c[1].Client.CurrentRoom!.CustomProperties["a"]);
    }
}
