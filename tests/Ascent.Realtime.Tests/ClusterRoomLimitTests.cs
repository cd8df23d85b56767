using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;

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
}
