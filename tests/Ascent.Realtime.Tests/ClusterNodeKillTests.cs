using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Ascent.Realtime.Tests;

/// <summary>A node of the cluster in its own process, killed with SIGKILL: it tells nobody anything.</summary>
public sealed partial class ClusterNodeKillTests
{
    [GeneratedRegex(@"listening on:? (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    static async Task<(Process Process, Uri Address)> StartNode(string[] args, StringBuilder output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ascent.Server.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // The listening line is logged at Information.
        psi.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null)
                return;
            lock (output)
                output.AppendLine(line);
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(new Uri(m.Groups[1].Value));
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            return (p, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the node did not start: " + output);
        }
    }

    [Fact]
    public async Task The_users_of_a_killed_node_go_offline_for_friends_while_those_also_connected_elsewhere_stay_online()
    {
        // A short failure detection window, so that the kill is noticed in a few seconds.
        await using var world = await ClusterWorld.StartAsync(1, "--Cluster:ProbeTimeout", "00:00:01", "--Cluster:MissedProbesLimit", "2");
        var a = world.Nodes[0];
        // Accounts are read when a node starts: these exist before the second node does.
        var accounts = Enumerable.Range(0, 6).Select(_ => world.Accounts.SignInAnonymously()).ToList();
        var users = accounts.Select(x => x.User.UserId).ToArray();
        var both = Enumerable.Range(0, 6).Select(_ => world.Accounts.SignInAnonymously()).ToList();
        var output = new StringBuilder();
        var (node, address) = await StartNode(world.NodeArgs(ClusterWorld.FreePort()), output);
        try
        {
            var b = new ClusterWorld.Node(null!, address);
            // Users connected through the second node only, whose presence lives on the first (placed where
            // their first connection was, and kept there by a room they hold): the survivor must sweep the
            // dead node's connections.
            foreach (var account in accounts)
            {
                var first = await world.ConnectedAs(account, a, "a user on the first node");
                first.Do(x => x.CreateRoom(new Client.RoomOptions { PlayerTtl = -1 }));
                await world.Until(() => first.Client.IsInRoom, "a room");
                first.Do(x => x.LeaveRoom(becomeInactive: true));
                await world.Until(() => !first.Client.IsInRoom && first.Client.State == Client.ClientState.ConnectedToMaster, "out of the room");
                await world.ConnectedAs(account, b, "the user on the second node");
                first.Do(x => x.Disconnect());
                await world.Until(() => first.Client.State == Client.ClientState.Disconnected, "the user gone from the first node");
            }
            // Users who came in through the second node and then through the first as well: their presence
            // goes with the second node and must come back online from the first node's connections.
            foreach (var account in both)
                await world.ConnectedAs(account, b, "a user on both nodes");
            foreach (var account in both)
                await world.ConnectedAs(account, a, "the same user on the first node");
            var grains = (Orleans.IGrainFactory)a.App.Services.GetService(typeof(Orleans.IGrainFactory))!;
            var management = grains.GetGrain<Orleans.Runtime.IManagementGrain>(0);
            var aSilo = ((Orleans.Runtime.ILocalSiloDetails)a.App.Services.GetService(typeof(Orleans.Runtime.ILocalSiloDetails))!).SiloAddress;
            async Task<bool> PresenceOnFirstNode(string user) =>
                aSilo.Equals(await management.GetActivationAddress(grains.GetGrain<Ascent.Cluster.IPresenceGrain>(user), TestContext.Current.CancellationToken));
            foreach (var account in accounts)
                Assert.True(await PresenceOnFirstNode(account.User.UserId));
            var movedUsers = new List<string>();
            foreach (var account in both)
                if (!await PresenceOnFirstNode(account.User.UserId))
                    movedUsers.Add(account.User.UserId);
            Assert.NotEmpty(movedUsers);

            TestClient? watcher = null;
            var killed = false;
            // A look-up that touches the killed node before it is declared dead fails and drops the
            // watcher (it would reconnect): a new one looks again. Until then a new connection can be
            // dropped too, when its own presence lands on the killed node: that is a failed look.
            async Task<IReadOnlyList<Client.FriendInfo>?> Look()
            {
                if (watcher is null || watcher.Client.State != Client.ClientState.ConnectedToMaster)
                {
                    try
                    {
                        watcher = await world.Connected("watcher", a);
                    }
                    catch (TimeoutException) when (killed)
                    {
                        return null;
                    }
                }
                var w = watcher;
                var before = w.Friends.Count;
                w.Do(x => x.FindFriends(users));
                await world.Until(() => w.Friends.Count > before || w.Client.State != Client.ClientState.ConnectedToMaster, "the friend list");
                return w.Friends.Count > before ? w.Friends[^1] : null;
            }
            var seen = await Look();
            Assert.NotNull(seen);
            Assert.All(seen, f => Assert.True(f.IsOnline, f.UserId));

            killed = true;
            node.Kill(entireProcessTree: true);
            await node.WaitForExitAsync(TestContext.Current.CancellationToken);
            // Until the others declare the node dead they cannot know; after that every one is offline.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while ((await Look()) is not { } found || found.Any(f => f.IsOnline))
            {
                Assert.True(DateTime.UtcNow < deadline, "the killed node's users still online");
                await Task.Delay(250, TestContext.Current.CancellationToken);
            }
            users = movedUsers.ToArray();
            while ((await Look()) is not { } found || found.Any(f => !f.IsOnline))
            {
                Assert.True(DateTime.UtcNow < deadline, "users still connected through the first node look offline");
                await Task.Delay(250, TestContext.Current.CancellationToken);
            }
        }
        finally
        {
            if (!node.HasExited)
                node.Kill(entireProcessTree: true);
        }
    }
}
