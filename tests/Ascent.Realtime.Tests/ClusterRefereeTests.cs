/*
 * Plays the opening of a two-player table whose master is the server, with one client on each of
 * two nodes. The order matters: both join, the server sets StartGame, both report ready, and then
 * the hands arrive as room properties. The final checks compare what each client's own copy of
 * those properties holds.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>A table the server referees, in a cluster: its members on different nodes, its room a grain.</summary>
public sealed class ClusterRefereeTests
{
    [Fact]
    public async Task A_refereed_table_on_two_nodes_is_gathered_and_dealt_and_each_member_holds_only_its_own_hand()
    {
        await using var world = await ClusterWorld.StartAsync(2);
        var c = new[] { await world.Connected("p1", world.Nodes[0]), await world.Connected("p2", world.Nodes[1]) };
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            PlayerTtl = 60_000,
            OwnedKeyPrefixes = ["cards_", "swp_"],
            ServerMaster = true,
            CustomRoomProperties = Props(("gamePlayType", 4)),
        };
        c[0].Do(x => x.CreateRoom(options));
        await world.Until(() => c[0].Client.IsInRoom, "the room");
        c[1].Do(x => x.JoinRoom(c[0].Client.CurrentRoom!.Name));
        await world.Until(() => c.All(x => x.Client.CurrentRoom?.PlayerCount == 2), "both members");

        // The referee seats both and starts the table; nobody is the master.
        await world.Until(() => c.All(x => x.Client.CurrentRoom!.CustomProperties["StartGame"] is not null), "the start");
        Assert.All(c, x => Assert.Null(x.Client.CurrentRoom!.MasterClient));
        // Each member reports under its own user id; the hands are awaited after both have done
        // so.
        foreach (var x in c)
            x.Do(cl => cl.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, x.UserId));
        // A missing key or an empty array keeps the wait going, so a hand counts as dealt once it
        // has at least one card.
        await world.Until(() => c.All(x => x.Client.CurrentRoom!.CustomProperties["cards_" + x.UserId] is string[] { Length: > 0 }), "each member's hand");
        foreach (var x in c)
        {
            var other = c.Single(o => o != x);
            var props = x.Client.CurrentRoom!.CustomProperties;
            // Each client sees the other's hand as a number only: the cards_ key is absent from
            // its copy, while count_cards_ is above zero.
            Assert.Null(props["cards_" + other.UserId]);
            Assert.True(props["count_cards_" + other.UserId] is int n && n > 0, "the other hand's size");
            Assert.NotNull(props["rs"]);
        }
    }
}
