/*
 * Starts two nodes whose only common ground is a PostgreSQL membership table, and reads that table
 * directly to see what they wrote. The one test first checks that both rows are active, then has a
 * client on each node share a room. It asks the room's grain where it lives, stops the node
 * without the room, and checks the table again. Last, the client that lost its node rejoins
 * through the remaining one, so the steps depend on which node got the room.
 */
using Ascent.Backend.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Npgsql;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>Nodes that find each other through the membership table in a real PostgreSQL, made by the nodes themselves.</summary>
public sealed class ClusterAdoNetTests(PostgresFixture postgres)
{
    /// <summary>
    /// Goes around the cluster with a plain connection, so the test judges the stored rows and not
    /// what a node believes. Rows of other cluster ids are filtered out.
    /// </summary>
    static async Task<List<(int Port, int Status)>> Members(string db, string clusterId)
    {
        await using var conn = new NpgsqlConnection(db);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT Port, Status FROM OrleansMembershipTable WHERE DeploymentId = @id ORDER BY Port", conn);
        cmd.Parameters.AddWithValue("id", clusterId);
        var rows = new List<(int, int)>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((reader.GetInt32(0), reader.GetInt32(1)));
        return rows;
    }

    static Orleans.Runtime.SiloAddress Silo(ClusterWorld.Node node) =>
        ((Orleans.Runtime.ILocalSiloDetails)node.App.Services.GetService(typeof(Orleans.Runtime.ILocalSiloDetails))!).SiloAddress;

    static int SiloPort(ClusterWorld.Node node) => Silo(node).Endpoint.Port;

    [Fact]
    public async Task Two_nodes_cluster_through_postgres_share_a_room_and_one_goes_on_when_the_other_stops()
    {
        var db = postgres.NewDatabase();
        const string clusterId = "adonet-test";
        // Each node runs the schema at start: the second run must leave the first node's rows alone.
        await using var world = await ClusterWorld.StartAsync(2, "--Cluster:Clustering", "AdoNet", "--Cluster:ConnectionString", db,
            "--Cluster:CreateSchema", "true", "--Cluster:ClusterId", clusterId,
            "--Cluster:ProbeTimeout", "00:00:01", "--Cluster:MissedProbesLimit", "2");
        var (a, b) = (world.Nodes[0], world.Nodes[1]);
        const int active = 3, dead = 6; // Orleans' SiloStatus values as the table stores them
        // The query sorts by port, and either node may have the lower one. False sorts before
        // true, so a's row is moved to the front: with a on 5002 and b on 5001, the rows 5001,
        // 5002 become 5002, 5001, matching the expected order.
        Assert.Equal([(SiloPort(a), active), (SiloPort(b), active)], (await Members(db, clusterId)).OrderBy(m => m.Port != SiloPort(a)));

        var hostAccount = world.Accounts.SignInAnonymously();
        var guestAccount = world.Accounts.SignInAnonymously();
        var host = await world.ConnectedAs(hostAccount, a, "the host on a");
        var guest = await world.ConnectedAs(guestAccount, b, "the guest on b");
        host.Do(x => x.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtl = 60_000 }));
        await world.Until(() => host.Client.IsInRoom, "the room");
        var room = host.Client.CurrentRoom!.Name;
        guest.Do(x => x.JoinRoom(room));
        await world.Until(() => guest.Client.IsInRoom && host.Client.CurrentRoom!.PlayerCount == 2, "the guest through b");
        host.Do(x => x.Rpc("dealt", RpcTarget.All, 7));
        guest.Do(x => x.Rpc("played", RpcTarget.All, 8));
        // One call goes each way, and each client waits for the other's, so both directions
        // between the nodes are covered.
        await world.Until(() => guest.Rpcs.Any(r => r.Name == "dealt") && host.Rpcs.Any(r => r.Name == "played"), "calls across the nodes");

        // Stop the node that does not hold the room; its member comes back through the other.
        var grains = (Orleans.IGrainFactory)a.App.Services.GetService(typeof(Orleans.IGrainFactory))!;
        var where = await grains.GetGrain<Ascent.Cluster.IRoomGrain>(room).Where();
        var roomOnA = where.EndsWith(Silo(a).ToString(), StringComparison.Ordinal);
        // The test does not choose where the room is placed, so the roles follow from the answer:
        // with the room on a, b stops and the guest moves; otherwise a stops and the host moves.
        var (gone, stays) = roomOnA ? (b, a) : (a, b);
        var (moving, staying, movingAccount) = roomOnA ? (guest, host, guestAccount) : (host, guest, hostAccount);
        await world.Stop(gone);

        // The stopped node leaves through the table: its row says dead, the other's active.
        var members = await Members(db, clusterId);
        Assert.Contains((SiloPort(stays), active), members);
        Assert.Contains(members, m => m.Status == dead && m.Port != SiloPort(stays));

        // The pattern does not match null, so a member removed outright would time out here
        // instead of passing as inactive.
        await world.Until(() => staying.Client.CurrentRoom!.FindByUserId(movingAccount.User.UserId) is { IsInactive: true }, "the dropped member to go inactive");
        var back = await world.ConnectedAs(movingAccount, stays, "the dropped member on the other node");
        back.Do(x => x.RejoinRoom(room));
        await world.Until(() => back.Client.IsInRoom, "the rejoin");
        back.Do(x => x.Rpc("again", RpcTarget.All, 9));
        await world.Until(() => staying.Rpcs.Any(r => r.Name == "again" && r.Sender!.UserId == movingAccount.User.UserId), "a call after the stop");
        // The member on the remaining node must have kept its connection throughout: no disconnect
        // cause was recorded for it.
        Assert.Empty(staying.Causes);
    }
}
