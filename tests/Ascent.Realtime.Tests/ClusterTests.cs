/*
 * Runs two or three nodes inside the test process and drives clients on different nodes through
 * shared rooms. Each test sends client calls, which are answered later, so world.Until polls the
 * recorded state or events before the next step relies on it. The tests cover matchmaking and play
 * across nodes, a rejoin after a drop, a seat taken over by a newer connection, and the stop of
 * one node. For that last one the test asks the room grains where they live, because placement is
 * not under its control.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>Rooms in a cluster: real server nodes on loopback, clients on different nodes in one room.</summary>
public sealed class ClusterTests
{
    /// <summary>
    /// Builds new options for each call. PlayerTtl keeps the seat of a member who drops, which the
    /// rejoin tests need, and gamePlayType is named for the lobby so that the watcher can see it in
    /// the room list.
    /// </summary>
    static RoomOptions Public() => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 60_000,
        CustomRoomProperties = Props(("gamePlayType", 2)),
        CustomRoomPropertiesForLobby = ["gamePlayType"],
    };

    [Fact]
    public async Task Clients_on_two_nodes_meet_in_one_room_and_play_it()
    {
        await using var world = await ClusterWorld.StartAsync(2);
        var (a, b) = (world.Nodes[0], world.Nodes[1]);
        var watcher = await world.Connected("watcher", b);
        watcher.Do(x => x.JoinLobby());
        var c = new[] { await world.Connected("p1", a), await world.Connected("p2", b), await world.Connected("p3", a), await world.Connected("p4", b) };

        // All at once, from both nodes: matchmaking fills one room instead of each making its own.
        foreach (var x in c)
            x.Do(cl => cl.JoinOrCreateRandomRoom(Props(("gamePlayType", 2)), 4, Public()));
        // A client not yet in a room gives null here, which is not equal to 4, so the wait ends
        // only when all four see a full room.
        await world.Until(() => c.All(x => x.Client.CurrentRoom?.PlayerCount == 4), "four members in one room");
        var room = c[0].Client.CurrentRoom!.Name;
        Assert.All(c, x => Assert.Equal(room, x.Client.CurrentRoom!.Name));
        // Which client enters first is open, so the numbers are sorted before comparing. The
        // result still proves that two nodes never gave out the same number or skipped one.
        var actors = c.Select(x => x.Client.LocalPlayer!.ActorNumber).Order().ToList();
        Assert.Equal([1, 2, 3, 4], actors);
        var master = c.Single(x => x.Client.LocalPlayer!.ActorNumber == 1);
        Assert.All(c, x => Assert.Equal(master.UserId, x.Client.CurrentRoom!.MasterClient!.UserId));

        // The lobby on the other node lists the room, full, with its lobby property.
        await world.Until(() => watcher.RoomLists.SelectMany(l => l).LastOrDefault(r => r.Name == room) is { PlayerCount: 4 }, "the room in b's lobby");
        Assert.Equal(2, watcher.RoomLists.SelectMany(l => l).Last(r => r.Name == room).CustomProperties["gamePlayType"]);

        // Updates from members on both nodes reach everyone in each sender's order, with the right sender.
        foreach (var x in c)
            x.Take();
        // Senders alternate between the nodes: c[0] on a sends the even numbers 0 to 18 and c[1]
        // on b the odd ones 1 to 19, ten each.
        for (var i = 0; i < 20; i++)
            c[i % 2].Do(x => x.SetRoomProperties(Props(("n", i))));
        c[3].Do(x => x.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "msg", 5L));
        await world.Until(() => c.All(x => x.RoomUpdates.Count == 20 && x.Rpcs.Count == 1), "every update and the call");
        foreach (var x in c)
        {
            // Updates are split by sender before comparing, so order is required within one sender
            // only; how the two streams interleave is left open.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 2), x.RoomUpdates.Where(u => u.Sender!.UserId == c[0].UserId).Select(u => (int)u.Changes["n"]!));
            Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 2 + 1), x.RoomUpdates.Where(u => u.Sender!.UserId == c[1].UserId).Select(u => (int)u.Changes["n"]!));
            Assert.Equal(c[3].UserId, x.Rpcs[0].Sender!.UserId);
        }

        // Only the master may act for others, wherever it is connected.
        var other = c.First(x => x != master);
        // The target is the master and the caller is an ordinary member, so the request must come
        // back as NotAllowed.
        other.Do(x => x.CloseConnection(x.CurrentRoom!.FindByUserId(master.UserId)!));
        await world.Until(() => other.Events.Any(e => e == "Failed:CloseConnection:NotAllowed"), "the refusal");

        // Friends are found on any node, with their room.
        watcher.Do(x => x.FindFriends([c[0].UserId, c[1].UserId, "nobody"]));
        await world.Until(() => watcher.Friends.Count == 1, "the friend list");
        var friends = watcher.Friends[0].ToDictionary(f => f.UserId);
        // An unknown user id still gets an entry in the answer, marked offline; a missing entry
        // would make the dictionary look-up throw.
        Assert.True(friends[c[0].UserId].IsOnline && friends[c[1].UserId].IsOnline && !friends["nobody"].IsOnline);
        Assert.Equal(room, friends[c[0].UserId].Room);
        Assert.Equal(room, friends[c[1].UserId].Room);

        // The master leaves: the switch comes before the departure, on every node.
        foreach (var x in c)
            x.Take();
        master.Do(x => x.LeaveRoom(becomeInactive: false));
        var rest = c.Where(x => x != master).ToList();
        // The lowest actor number among those who remain is expected to take over: when actor 1
        // leaves, that is actor 2.
        var next = rest.MinBy(x => x.Client.LocalPlayer!.ActorNumber)!;
        await world.Until(() => master.Events.Contains("LeftRoom") && rest.All(x => x.Events.Any(e => e.StartsWith("PlayerLeft"))), "the departure");
        // The whole event list is compared, so an extra event or the reverse order fails. The
        // earlier Take emptied what had been recorded before the departure.
        foreach (var x in rest)
            Assert.Equal(["MasterClientSwitched:" + next.UserId, "PlayerLeft:" + master.UserId + ":removed"], x.Take());
    }

    [Fact]
    public async Task A_member_who_drops_rejoins_through_another_node_as_itself()
    {
        await using var world = await ClusterWorld.StartAsync(2);
        var (a, b) = (world.Nodes[0], world.Nodes[1]);
        var host = await world.Connected("host", a);
        host.Do(x => x.CreateRoom(Public()));
        await world.Until(() => host.Client.IsInRoom, "the room");
        var room = host.Client.CurrentRoom!.Name;
        var account = world.Accounts.SignInAnonymously();
        var guest = await world.ConnectedAs(account, b, "the guest");
        guest.Do(x => x.JoinRoom(room));
        await world.Until(() => guest.Client.IsInRoom && host.Client.CurrentRoom!.PlayerCount == 2, "the guest in the room");
        // Kept for comparison after the return: the same number shows that the guest got its old
        // seat back, not a new one.
        var actor = guest.Client.LocalPlayer!.ActorNumber;
        host.Do(x => x.Rpc("dealt", RpcTarget.AllBuffered, 7));

        // The guest's connection to b is lost: the room keeps it as inactive.
        guest.Do(x => x.Disconnect());
        await world.Until(() => host.Client.CurrentRoom!.FindByUserId(account.User.UserId) is { IsInactive: true }, "the guest to go inactive");

        var back = await world.ConnectedAs(account, a, "the guest on a");
        back.Do(x => x.RejoinRoom(room));
        // The call was sent before the drop, but this is a new client with nothing recorded, so
        // its single call must come from the room's buffer.
        await world.Until(() => back.Client.IsInRoom && back.Rpcs.Count == 1, "the rejoin with the buffered call");
        Assert.Equal(actor, back.Client.LocalPlayer!.ActorNumber);
        Assert.Equal("dealt", back.Rpcs[0].Name);
        await world.Until(() => host.Client.CurrentRoom!.FindByUserId(account.User.UserId) is { IsInactive: false }, "the host to see the return");
    }

    [Fact]
    public async Task A_member_who_connects_again_through_another_node_takes_its_seat_from_the_older_connection()
    {
        await using var world = await ClusterWorld.StartAsync(2);
        var (a, b) = (world.Nodes[0], world.Nodes[1]);
        var host = await world.Connected("host", a);
        host.Do(x => x.CreateRoom(Public()));
        await world.Until(() => host.Client.IsInRoom, "the room");
        var room = host.Client.CurrentRoom!.Name;
        var account = world.Accounts.SignInAnonymously();
        var first = await world.ConnectedAs(account, b, "the first connection");
        first.Do(x => x.JoinRoom(room));
        await world.Until(() => first.Client.IsInRoom && host.Client.CurrentRoom!.PlayerCount == 2, "the member in the room");
        var actor = first.Client.LocalPlayer!.ActorNumber;

        // Its node still holds the first connection (as when a node hangs): the rejoin through a wins the seat.
        var second = await world.ConnectedAs(account, a, "the second connection");
        // Unlike the drop test, nothing waits for the member to go inactive: the seat is still in
        // use when the rejoin asks for it.
        second.Do(x => x.RejoinRoom(room));
        await world.Until(() => second.Client.IsInRoom, "the rejoin");
        Assert.Equal(actor, second.Client.LocalPlayer!.ActorNumber);
        await world.Until(() => first.Causes.Count == 1, "the older connection to be closed");
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, first.Causes[0]);
        host.Do(x => x.Rpc("after", RpcTarget.All));
        await world.Until(() => second.Rpcs.Any(r => r.Name == "after"), "the call through the new connection");
        // The seat was handed over, not added: still host and member, two in all. The member must
        // also be active, so closing the older connection has not marked the returned one as
        // dropped.
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
        Assert.False(host.Client.CurrentRoom!.FindByUserId(account.User.UserId)!.IsInactive);
    }

    [Fact]
    public async Task A_lost_node_takes_only_its_own_rooms_and_their_members_are_told()
    {
        await using var world = await ClusterWorld.StartAsync(3);
        var (a, b, c) = (world.Nodes[0], world.Nodes[1], world.Nodes[2]);
        var cluster = (Orleans.IGrainFactory)a.App.Services.GetService(typeof(Orleans.IGrainFactory))!;
        // The room grain's Where answer is matched against the end of its text, so b's address is
        // needed as a string.
        var bSilo = ((Orleans.Runtime.ILocalSiloDetails)b.App.Services.GetService(typeof(Orleans.Runtime.ILocalSiloDetails))!).SiloAddress.ToString();

        // Rooms of two, members on a and c, until some room lives on b and some elsewhere.
        var tables = new List<(TestClient Host, TestClient Guest, string Room, bool OnB)>();
        // Placement cannot be chosen, so tables are made until both kinds exist, at most 16. The
        // assertion after the loop fails the test if one kind is still missing.
        for (var i = 0; i < 16 && !(tables.Any(t => t.OnB) && tables.Any(t => !t.OnB)); i++)
        {
            var host = await world.Connected("h" + i, a);
            var guest = await world.Connected("g" + i, c);
            host.Do(x => x.CreateRoom(Public()));
            await world.Until(() => host.Client.IsInRoom, "room " + i);
            var room = host.Client.CurrentRoom!.Name;
            guest.Do(x => x.JoinRoom(room));
            await world.Until(() => guest.Client.IsInRoom, "guest " + i);
            var where = await cluster.GetGrain<Ascent.Cluster.IRoomGrain>(room).Where();
            tables.Add((host, guest, room, where.EndsWith(bSilo, StringComparison.Ordinal)));
        }
        Assert.True(tables.Any(t => t.OnB) && tables.Any(t => !t.OnB), "rooms on b (" + bSilo + ") and elsewhere: " + tables.Count);

        // A member through b, in a room that lives elsewhere.
        var kept = tables.First(t => !t.OnB);
        // This member tests the opposite case: its connection is on the node that stops, but its
        // room is not. Public allows four members, so the third fits beside host and guest.
        var viaB = world.Accounts.SignInAnonymously();
        var third = await world.ConnectedAs(viaB, b, "the member through b");
        third.Do(x => x.JoinRoom(kept.Room));
        await world.Until(() => third.Client.IsInRoom && kept.Host.Client.CurrentRoom!.PlayerCount == 3, "the third member");

        await world.Stop(b);

        // Members of b's rooms are told; their rooms are gone when they come back.
        foreach (var t in tables.Where(t => t.OnB))
            await world.Until(() => t.Host.Causes.Contains(DisconnectCause.ServerGone) && t.Guest.Causes.Contains(DisconnectCause.ServerGone), "b's room members to be told");
        // This host was connected to a, which still runs, yet it was told ServerGone because its
        // room lived on b. It can therefore reconnect, and only the room is not found.
        var lostHost = tables.First(t => t.OnB).Host;
        lostHost.Do(x => x.ReconnectAndRejoin());
        await world.Until(() => lostHost.Events.Any(e => e.StartsWith("JoinRoomFailed:")), "the rejoin's answer");
        Assert.Contains("JoinRoomFailed:" + ErrorCode.RoomNotFound, lostHost.Events);

        // The other rooms play on, and b's member comes back through a as itself.
        await world.Until(() => third.Causes.Count == 1, "b's member to lose its node");
        // The room has to notice the loss by itself, since the member sent no leave. Its seat
        // stays as inactive and is there for the rejoin through a.
        await world.Until(() => kept.Host.Client.CurrentRoom?.FindByUserId(viaB.User.UserId) is { IsInactive: true }, "b's member to go inactive");
        var back = await world.ConnectedAs(viaB, a, "b's member on a");
        back.Do(x => x.RejoinRoom(kept.Room));
        await world.Until(() => back.Client.IsInRoom, "the rejoin through a");
        foreach (var t in tables.Where(t => !t.OnB))
        {
            t.Guest.Do(x => x.Rpc("move", RpcTarget.All, 1));
            await world.Until(() => t.Host.Rpcs.Any(r => r.Name == "move" && r.Sender!.UserId == t.Guest.UserId), "a move in a room that stayed");
            // Neither member may have been disconnected at any time, as both their nodes and their
            // room's node kept running.
            Assert.Empty(t.Host.Causes);
            Assert.Empty(t.Guest.Causes);
        }
        // The kept room is among the tables just played, so its guest's move must also reach the
        // member who came back through a.
        await world.Until(() => back.Rpcs.Any(r => r.Name == "move"), "the returned member to see the move");
    }
}
