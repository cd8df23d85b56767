/*
 * Starts three server processes as a cluster, fills rooms with simulated players, kills the last
 * node and reports how the players fared. RunAsync owns the processes and the data folder, and
 * cleans up both however the run ends. PlayAsync goes through the phases in order: sign in,
 * connect, join rooms, send moves, kill, reconnect, report. Attach wires the events of each new
 * client to its Player, where the handlers leave the times, causes and counters that the reconnect
 * loop acts on and Report later sums up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ascent.Backend.Auth;
using Ascent.Bench.Realtime;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Bench.Cluster;

/// <summary>
/// Three server processes as one cluster (Orleans on loopback, one shared data folder), public tables of
/// four spread over them, moves flowing; then one node is killed (SIGKILL) and the run reports what the
/// players saw: who was dropped and why, who came back through another node, which rooms went on.
/// </summary>
public static class ClusterKillDriver
{
    public const string Command = "cluster-kill";
    const int Seats = 4;
    static readonly TimeSpan MoveEvery = TimeSpan.FromMilliseconds(250);
    // Moves sent this long after the kill count as the game going on (earlier ones were on their way).
    const double SettleMs = 1000;

    /// <summary>
    /// Outlives its connection: each reconnect replaces Client, while the room, the first drop and
    /// the counters stay for the report.
    /// </summary>
    sealed class Player(string token, int node)
    {
        public string Token { get; } = token;
        public int Node { get; set; } = node;
        /// <summary>
        /// Node changes when the player moves to a surviving server; this one keeps the starting
        /// node for the report.
        /// </summary>
        public int FirstNode { get; } = node;
        public string DropMessage { get; set; } = "";
        public RealtimeClient? Client { get; set; }
        public SerialSynchronizationContext Context { get; } = new();
        public string? Room { get; set; }
        public DisconnectCause? DroppedWith { get; set; }
        /// <summary>
        /// NaN means that it has not happened, here and in BackAtMs, so test with double.IsNaN:
        /// comparing with == never matches NaN.
        /// </summary>
        public double DroppedAtMs { get; set; } = double.NaN;
        public double BackAtMs { get; set; } = double.NaN;
        public ErrorCode? RejoinRefused { get; set; }
        public double RetryAtMs;
        public int Attempts;
        /// <summary>
        /// The two counters are fields, not properties, because Interlocked.Increment needs a
        /// reference to them.
        /// </summary>
        public long MovesSeen;
        public long MovesSeenAfterKill;
        /// <summary>
        /// Continuations run elsewhere, so completing this inside a client callback doesn't run the
        /// awaiting code on the player's context.
        /// </summary>
        public readonly TaskCompletionSource InRoom = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Client is read when the posted action runs, not when it is posted, so an action still
        /// queued during a reconnect acts on the new client.
        /// </summary>
        public void Do(Action<RealtimeClient> a) => Context.Post(_ => a(Client!), null);
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var tables = 12;
        var before = 5;
        var after = 20;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tables": tables = int.Parse(args[++i]); break;
                case "--before": before = int.Parse(args[++i]); break;
                case "--after": after = int.Parse(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; use {Command} [--tables N] [--before SECONDS] [--after SECONDS]");
                    return 2;
            }
        }
        // All nodes share one key, because guests sign in at the first node and then use their
        // tokens on each of the three.
        var key = SessionTokenService.NewKey();
        var dataDir = Directory.CreateTempSubdirectory("ascent-cluster-kill-").FullName;
        var primary = FreePort();
        var nodes = new List<(Process Process, Uri Address)>();
        try
        {
            // The first node's own silo port is the primary port that all three are given.
            // StartNode returns only once its node listens, so the primary is up before the others
            // start.
            for (var n = 0; n < 3; n++)
                nodes.Add(StartNode(key, dataDir, n == 0 ? primary : FreePort(), primary));
            Console.WriteLine("nodes: " + string.Join(", ", nodes.Select(n => $"pid {n.Process.Id} at {n.Address}")));
            return await PlayAsync(nodes, tables, before, after);
        }
        finally
        {
            // Also covers a failed run. The killed node has normally exited by now and is passed
            // over.
            foreach (var (p, _) in nodes)
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
            // A folder that can't be deleted must not replace the run's result or its real
            // exception.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task<int> PlayAsync(List<(Process Process, Uri Address)> nodes, int tables, int before, int after)
    {
        var tokens = await RealtimeLoadDriver.SignInGuestsAsync(nodes[0].Address, tables * Seats);
        // Spreads players over the nodes in turn: 0, 1, 2, 0 and so on. The default 12 tables give
        // 48 players, 16 on each node.
        var players = tokens.Select((t, i) => new Player(t, i % nodes.Count)).ToArray();
        var clock = Stopwatch.StartNew();
        // Stays NaN until the kill. Attach gets a function instead of the number, so handlers
        // wired now see the value that is set later.
        double killedAt = double.NaN;
        foreach (var p in players)
            Attach(p, nodes[p.Node].Address, clock, () => killedAt);
        // The handler is added before Connect is posted, so the event can't fire unseen.
        var up = players.Select(p => { var tcs = new TaskCompletionSource(); p.Client!.ConnectedToMaster += () => tcs.TrySetResult(); p.Do(c => c.Connect(p.Token)); return tcs.Task; }).ToList();
        await Task.WhenAll(up).WaitAsync(TimeSpan.FromSeconds(60));
        // Public matchmaking from every node at once: the tables fill one after another.
        var filter = new PropertyTable { { "mode", "bench" } };
        // The filter and the properties of a newly created room carry the same mode, and that
        // property is listed for the lobby, so a room created by one player matches the search of
        // the next.
        foreach (var p in players)
            p.Do(c => c.JoinOrCreateRandomRoom(filter, Seats, new RoomOptions { MaxPlayers = Seats, PlayerTtl = 60_000, CustomRoomProperties = new PropertyTable { { "mode", "bench" } }, CustomRoomPropertiesForLobby = ["mode"] }));
        await Task.WhenAll(players.Select(p => p.InRoom.Task)).WaitAsync(TimeSpan.FromSeconds(60));
        var rooms = players.GroupBy(p => p.Room!).ToList();
        Console.WriteLine($"{players.Length} players in {rooms.Count} rooms ({string.Join(" ", rooms.Select(r => r.Count()))}) after {clock.Elapsed.TotalSeconds:F1} s");

        using var stop = new CancellationTokenSource();
        // Each move carries its sending time on the shared clock, which lets a receiver tell moves
        // sent after the kill from those already on their way. Players who are not in a room at
        // that tick are passed over.
        var mover = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(MoveEvery);
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
                foreach (var p in players)
                    if (p.Client is { IsInRoom: true })
                        p.Do(c => c.Rpc("move", RpcTarget.All, clock.ElapsedMilliseconds));
        });
        await Task.Delay(TimeSpan.FromSeconds(before));

        // The last node is the victim, so the primary silo, which is also the node that signed the
        // guests in, survives.
        var victim = nodes.Count - 1;
        // Taken before the kill, so no drop that it causes can seem to come earlier.
        killedAt = clock.Elapsed.TotalMilliseconds;
        nodes[victim].Process.Kill(entireProcessTree: true);
        Console.WriteLine($"killed node {victim + 1} (pid {nodes[victim].Process.Id}) at {killedAt / 1000:F1} s");

        // A dropped player comes back through a surviving node and rejoins its room.
        var survivors = Enumerable.Range(0, nodes.Count).Where(n => n != victim).ToArray();
        // Runs for the full time even when everyone is back early, because the mover must go on
        // sending for late moves to be counted.
        var returning = Task.Run(async () =>
        {
            var until = clock.Elapsed + TimeSpan.FromSeconds(after);
            while (clock.Elapsed < until)
            {
                // As the app does: connect again (a second after a failed try) until back in the room or told it is gone.
                foreach (var p in players.Where(p => p.DroppedWith is not null && p.RejoinRefused is not ErrorCode.RoomNotFound && double.IsNaN(p.BackAtMs)
                             && p.Client!.State == ClientState.Disconnected && clock.Elapsed.TotalMilliseconds > p.RetryAtMs))
                {
                    // Set before the attempt, so the 50 ms polling starts the next one at least a
                    // second later.
                    p.RetryAtMs = clock.Elapsed.TotalMilliseconds + 1000;
                    p.Attempts++;
                    // Only players of the killed node move. With node index 2 killed, player 2
                    // goes to survivors[0] and player 5 to survivors[1]; from then on Node names a
                    // survivor and stays the same. A player dropped by a surviving node returns to
                    // that node.
                    var node = p.Node == victim ? survivors[Array.IndexOf(players, p) % survivors.Length] : p.Node;
                    p.Node = node;
                    Attach(p, nodes[node].Address, clock, () => killedAt);
                    // Not null here: everyone was in a room before the kill, and the first room's
                    // name is kept.
                    var room = p.Room!;
                    p.Client!.ConnectedToMaster += () => p.Do(c => c.RejoinRoom(room));
                    p.Do(c => c.Connect(p.Token));
                }
                await Task.Delay(50);
            }
        });
        await returning;
        // Cancelling makes the mover's timer wait throw, which is its normal end; the catch below
        // takes just that.
        stop.Cancel();
        try
        {
            await mover;
        }
        catch (OperationCanceledException)
        {
        }

        Report(players, rooms.Select(r => r.Key).ToList(), victim, killedAt);
        return 0;
    }

    /// <summary>
    /// Must run before Connect is posted, since it replaces the player's client and adds the
    /// handlers. It serves both the first connection and each reconnect, and the handlers hold on
    /// to their own client, not to whichever one the player has later.
    /// </summary>
    static void Attach(Player p, Uri address, Stopwatch clock, Func<double> killedAt)
    {
        var client = new RealtimeClient(new SignalRRealtimeTransport(address), p.Context, TimeProvider.System);
        // Read before Client is replaced: joining a room counts as coming back only on a later
        // client.
        var first = p.Client is null;
        p.Client = client;
        client.JoinedRoom += () =>
        {
            p.Room ??= client.CurrentRoom!.Name;
            if (!first)
                p.BackAtMs = clock.Elapsed.TotalMilliseconds;
            p.InRoom.TrySetResult();
        };
        client.JoinRoomFailed += (code, _) =>
        {
            // RoomNotFound is final and the reconnect loop gives up on that player. After any
            // other code the client disconnects, because the loop retries only clients in the
            // Disconnected state.
            p.RejoinRefused = (ErrorCode)code;
            if (p.RejoinRefused != ErrorCode.RoomNotFound)
                client.Disconnect();
        };
        client.Disconnected += cause =>
        {
            // Skips disconnects that the driver asked for, and keeps only the first drop, so later
            // failed attempts don't overwrite its cause and time.
            if (cause == DisconnectCause.DisconnectByClientLogic || p.DroppedWith is not null)
                return;
            p.DroppedWith = cause;
            p.DropMessage = client.LastDisconnectMessage ?? "";
            p.DroppedAtMs = clock.Elapsed.TotalMilliseconds;
        };
        client.RpcReceived += call =>
        {
            // RpcTarget.All also reaches the sender, whose own echo would say nothing about the
            // other members.
            if (call.Name != "move" || call.Sender is not { IsLocal: false })
                return;
            Interlocked.Increment(ref p.MovesSeen);
            // Judged by sending time, not arrival: with the kill at 9,200 ms, a move counts only
            // if it was sent after 10,200 ms. Without the NaN test the comparison would be false
            // anyway before the kill.
            if (!double.IsNaN(killedAt()) && call.Args.Length > 0 && call.Args[0] is long sent && sent > killedAt() + SettleMs)
                Interlocked.Increment(ref p.MovesSeenAfterKill);
        };
    }

    static void Report(Player[] players, List<string> rooms, int victim, double killedAt)
    {
        Console.WriteLine();
        Console.WriteLine("| room | members (first node) | dropped | came back | rejoins refused | moves seen, sent 1 s after the kill or later |");
        Console.WriteLine("|---|---|---|---|---|---|");
        var goneOn = 0;
        var lost = 0;
        foreach (var room in rooms)
        {
            var members = players.Where(p => p.Room == room).ToList();
            var dropped = members.Count(p => p.DroppedWith is not null);
            var back = members.Count(p => !double.IsNaN(p.BackAtMs));
            var refused = members.Count(p => p.RejoinRefused is not null);
            var moves = members.Sum(p => p.MovesSeenAfterKill);
            // A refused member puts the room among the lost before its moves are looked at.
            // Otherwise it went on only if every member saw a late move; one member without any
            // leaves it in neither group.
            if (refused > 0)
                lost++;
            else if (members.All(p => p.MovesSeenAfterKill > 0))
                goneOn++;
            Console.WriteLine($"| {room[..6]} | {string.Join(" ", members.Select(p => p.FirstNode + 1))} | {dropped} | {back} | {string.Join(" ", members.Where(p => p.RejoinRefused is not null).Select(p => p.RejoinRefused))} | {moves} |");
        }
        var droppedPlayers = players.Where(p => p.DroppedWith is not null).ToList();
        Console.WriteLine();
        Console.WriteLine($"{rooms.Count} rooms: {goneOn} went on (every member saw moves sent 1 s after the kill or later), {lost} were lost with node {victim + 1} (their members were told and refused on rejoin), {rooms.Count - goneOn - lost} neither");
        Console.WriteLine($"{droppedPlayers.Count} of {players.Length} players dropped: " + string.Join(", ", droppedPlayers.GroupBy(p => (p.DroppedWith, p.DropMessage)).Select(g => $"{g.Count()} {g.Key.DroppedWith} \"{g.Key.DropMessage}\"")));
        if (droppedPlayers.Count > 0)
        {
            // The median is the upper middle element: of 16 sorted times it is the ninth, at index
            // 8.
            var told = droppedPlayers.Select(p => p.DroppedAtMs - killedAt).Order().ToList();
            Console.WriteLine($"dropped after the kill: median {told[told.Count / 2]:F0} ms, max {told[^1]:F0} ms");
        }
        // An entry such as 12x1 means that twelve players made one attempt each.
        Console.WriteLine($"connection attempts of dropped players: {string.Join(" ", players.Where(p => p.Attempts > 0).GroupBy(p => p.Attempts).OrderBy(g => g.Key).Select(g => $"{g.Count()}x{g.Key}"))}");
        var returned = players.Where(p => !double.IsNaN(p.BackAtMs)).Select(p => p.BackAtMs - killedAt).Order().ToList();
        if (returned.Count > 0)
            Console.WriteLine($"{returned.Count} came back in their room through another node: median {returned[returned.Count / 2]:F0} ms after the kill, max {returned[^1]:F0} ms");
    }

    /// <summary>
    /// Starts this same program again in server mode and blocks until it reports its address.
    /// Output is read line by line, since the port isn't known beforehand.
    /// </summary>
    internal static (Process, Uri) StartNode(byte[] key, string dataDir, int siloPort, int primarySiloPort)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // The runtime reads these when a process starts, so they go into the child's environment:
        // server GC on, its dynamic adaptation off, and no spinning by idle pool threads.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        psi.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        // Under the dotnet host the process path is the host itself, so the assembly to run must
        // come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(ClusterKillDriver).Assembly.Location);
        // Port 0 in the URL lets the system choose one. The guest limit is raised because all
        // guests sign in from one address.
        foreach (var a in new[]
                 {
                     RealtimeLoadDriver.ServerCommand, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Auth:TokenKey=" + Convert.ToBase64String(key),
                     "--Auth:GuestsPerMinutePerAddress=1000000", "--Cluster:Clustering=Localhost", "--Cluster:SiloPort=" + siloPort,
                     "--Cluster:GatewayPort=" + FreePort(), "--Cluster:PrimarySiloPort=" + primarySiloPort,
                 })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        while (true)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a node ended before it listened");
            var match = System.Text.RegularExpressions.Regex.Match(line, @"listening on:? (http://[0-9.]+:[0-9]+)");
            if (!match.Success)
                continue;
            // Keeps reading after the address is found: a full output pipe would block the node at
            // its next write.
            _ = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is not null)
                {
                }
            });
            return (process, new Uri(match.Groups[1].Value));
        }
    }

    internal static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port. The listener closes on return so
        // that the node can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
