using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Realtime.Tests;

/// <summary>The rooms a user may hold at once are counted over the whole cluster, not per node or per room.</summary>
public sealed class ClusterRoomLimitTests
{
    [Fact]
    public async Task A_user_holds_at_most_the_limit_of_rooms_across_nodes_and_a_room_left_for_good_frees_its_place()
    {
        await using var world = await ClusterWorld.StartAsync(2, "--Realtime:MaxRoomsPerUser", "2");
        var account = world.Accounts.SignInAnonymously();
        // The same user through both nodes: a room made through each, both kept (left as an inactive member).
        var rooms = new List<string>();
        var clients = new List<TestClient>();
        foreach (var node in world.Nodes)
        {
            var c = await world.ConnectedAs(account, node, "the user on a node");
            clients.Add(c);
            c.Do(x => x.CreateRoom(new RoomOptions { PlayerTtl = -1 }));
            await world.Until(() => c.Client.IsInRoom, "a room");
            rooms.Add(c.Client.CurrentRoom!.Name);
            c.Do(x => x.LeaveRoom(becomeInactive: true));
            await world.Until(() => !c.Client.IsInRoom && c.Client.State == Client.ClientState.ConnectedToMaster, "out of the room");
        }
        Assert.Equal(2, rooms.Distinct().Count());

        var first = clients[0];
        first.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => first.Events.Any(e => e.StartsWith("CreateRoomFailed")), "the third room's answer");
        Assert.Contains("CreateRoomFailed:" + ErrorCode.TooManyRooms, first.Events);
        Assert.False(first.Client.IsInRoom);

        // Back into the first room, then out for good: that place is free again, on either node.
        first.Do(x => x.RejoinRoom(rooms[0]));
        await world.Until(() => first.Client.IsInRoom, "the rejoin");
        first.Do(x => x.LeaveRoom(becomeInactive: false));
        await world.Until(() => !first.Client.IsInRoom && first.Client.State == Client.ClientState.ConnectedToMaster, "out for good");
        var second = clients[1];
        second.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => second.Client.IsInRoom || second.Events.Any(e => e.StartsWith("CreateRoomFailed")), "a new room");
        Assert.True(second.Client.IsInRoom, string.Join(" ", second.Events));
    }

    [Fact]
    public async Task A_room_still_being_entered_counts_for_its_user_and_stays()
    {
        var hold = new PresenceCallHold();
        await using var world = await ClusterWorld.StartAsync(2, s => s.AddSingleton<Orleans.IOutgoingGrainCallFilter>(hold), "--Realtime:MaxRoomsPerUser", "1");
        var other = await world.Connected("other", world.Nodes[0]);
        other.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => other.Client.IsInRoom, "the other's room");
        var otherRoom = other.Client.CurrentRoom!.Name;

        // The user's create is counted by its presence grain, and the room's call waits for the answer:
        // meanwhile its second device joins another room, which makes the presence grain, at the limit,
        // ask the room being entered whether it holds the user.
        var account = world.Accounts.SignInAnonymously();
        var first = await world.ConnectedAs(account, world.Nodes[0], "the user");
        var second = await world.ConnectedAs(account, world.Nodes[1], "the user's second device");
        hold.Arm(account.User.UserId);
        first.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => hold.Reached.IsCompleted, "the room's entry counted");
        second.Do(x => x.JoinRoom(otherRoom));
        await world.Until(() => second.Client.IsInRoom || second.Events.Any(e => e.StartsWith("JoinRoomFailed")), "the join's answer");
        Assert.Contains("JoinRoomFailed:" + ErrorCode.TooManyRooms, second.Events);

        // Let go, the room is made and stays: it answers its member's leave.
        hold.Release();
        await world.Until(() => first.Client.IsInRoom, "the first room");
        first.Do(x => x.LeaveRoom(becomeInactive: false));
        await world.Until(() => first.Client.State == Client.ClientState.ConnectedToMaster || first.Events.Any(e => e.StartsWith("Failed:")), "the leave's answer");
        Assert.DoesNotContain(first.Events, e => e.StartsWith("Failed:"));
        Assert.Contains("LeftRoom", first.Events);
    }

    [Fact]
    public async Task The_count_survives_the_collection_of_idle_grains()
    {
        await using var world = await ClusterWorld.StartAsync(2, "--Realtime:MaxRoomsPerUser", "2");
        var account = world.Accounts.SignInAnonymously();
        var c = await world.ConnectedAs(account, world.Nodes[1], "the user");
        for (var i = 0; i < 2; i++)
        {
            c.Do(x => x.CreateRoom(new RoomOptions { PlayerTtl = -1 }));
            await world.Until(() => c.Client.IsInRoom, "a room");
            c.Do(x => x.LeaveRoom(becomeInactive: true));
            await world.Until(() => !c.Client.IsInRoom && c.Client.State == Client.ClientState.ConnectedToMaster, "out of the room");
        }
        // Offline, the user's presence is idle: the collector takes every idle activation it may.
        c.Do(x => x.Disconnect());
        await world.Until(() => c.Client.State == Client.ClientState.Disconnected, "the user offline");
        var grains = (Orleans.IGrainFactory)world.Nodes[0].App.Services.GetService(typeof(Orleans.IGrainFactory))!;
        await grains.GetGrain<Orleans.Runtime.IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero, TestContext.Current.CancellationToken);

        var back = await world.ConnectedAs(account, world.Nodes[0], "the user back");
        back.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => back.Client.IsInRoom || back.Events.Any(e => e.StartsWith("CreateRoomFailed")), "the third room's answer");
        Assert.Contains("CreateRoomFailed:" + ErrorCode.TooManyRooms, back.Events);
    }

    [Fact]
    public async Task A_users_count_and_presence_survive_the_death_of_the_node_that_held_them()
    {
        await using var world = await ClusterWorld.StartAsync(3, "--Realtime:MaxRoomsPerUser", "2");
        var front = world.Nodes[0];
        var grains = (Orleans.IGrainFactory)front.App.Services.GetService(typeof(Orleans.IGrainFactory))!;
        var management = grains.GetGrain<Orleans.Runtime.IManagementGrain>(0);
        Orleans.Runtime.SiloAddress Silo(ClusterWorld.Node node) =>
            ((Orleans.Runtime.ILocalSiloDetails)node.App.Services.GetService(typeof(Orleans.Runtime.ILocalSiloDetails))!).SiloAddress;

        // A user's presence grain lives where its first connection is: users each make two inactive rooms
        // through the second or third node, until one's rooms both live elsewhere. The node holding its
        // presence is the one to go; the user comes back through the first node beforehand, the presence
        // staying where it was.
        (TestClient Client, string User, ClusterWorld.Node Node)? chosen = null;
        for (var i = 0; i < 24 && chosen is null; i++)
        {
            var node = world.Nodes[1 + i % 2];
            var account = world.Accounts.SignInAnonymously();
            var c = await world.ConnectedAs(account, node, "a user");
            var rooms = new List<string>();
            for (var r = 0; r < 2; r++)
            {
                c.Do(x => x.CreateRoom(new RoomOptions { PlayerTtl = -1 }));
                await world.Until(() => c.Client.IsInRoom, "a room");
                rooms.Add(c.Client.CurrentRoom!.Name);
                c.Do(x => x.LeaveRoom(becomeInactive: true));
                await world.Until(() => !c.Client.IsInRoom && c.Client.State == Client.ClientState.ConnectedToMaster, "out of the room");
            }
            var roomsAt = new List<Orleans.Runtime.SiloAddress?>();
            foreach (var room in rooms)
                roomsAt.Add(await management.GetActivationAddress(grains.GetGrain<Ascent.Cluster.IRoomGrain>(room), TestContext.Current.CancellationToken));
            var presenceAt = await management.GetActivationAddress(grains.GetGrain<Ascent.Cluster.IPresenceGrain>(account.User.UserId), TestContext.Current.CancellationToken);
            if (world.Nodes.Skip(1).FirstOrDefault(n => Silo(n).Equals(presenceAt)) is not { } home || roomsAt.Contains(Silo(home)))
                continue;
            c.Do(x => x.Disconnect());
            await world.Until(() => c.Client.State == Client.ClientState.Disconnected, "the user gone from the node");
            chosen = (await world.ConnectedAs(account, front, "the user back through the first node"), account.User.UserId, home);
        }
        Assert.NotNull(chosen);
        var (client, userId, doomed) = chosen.Value;
        var presence = grains.GetGrain<Ascent.Cluster.IPresenceGrain>(userId);
        var doomedSilo = Silo(doomed);
        Assert.Equal(doomedSilo, await management.GetActivationAddress(presence, TestContext.Current.CancellationToken));
        Assert.Equal(2, await presence.RoomCount());
        Assert.True((await presence.Get()).Online);

        await world.Stop(doomed);
        // Its rooms live on and its connection is on a node that stays: both are told again.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await presence.RoomCount() < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the user's rooms were not counted again after the node went");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
        Assert.NotEqual(doomedSilo, await management.GetActivationAddress(presence, TestContext.Current.CancellationToken));
        while (!(await presence.Get()).Online)
        {
            Assert.True(DateTime.UtcNow < deadline, "the user looks offline after the node went");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }

        client.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => client.Client.IsInRoom || client.Events.Any(e => e.StartsWith("CreateRoomFailed")), "the third room's answer");
        Assert.Contains("CreateRoomFailed:" + ErrorCode.TooManyRooms, client.Events);
    }
}
