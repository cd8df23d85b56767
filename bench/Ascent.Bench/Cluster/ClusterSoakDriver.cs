/*
 * Runs the soak in two layers. RunAsync owns the resources: it starts the node processes, puts
 * relays in front of them when delay or loss is asked for, and tears it all down whatever happens.
 * PlayAsync signs the players in and starts two background loops, one sending moves and one
 * dropping players and bringing them back, while its own loop prints a row per interval and does
 * the kill. Client handlers wired in Attach feed counters through Count, under one lock. The exit
 * code is 0 with nothing lost or duplicated, 1 otherwise and 2 for an unknown argument.
 */
using System.Diagnostics;
using Ascent.Backend.Auth;
using Ascent.Bench.Realtime;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Bench.Cluster;

/// <summary>
/// Three server processes as one cluster with tables of four playing for a given time: players drop at
/// random and come back through any node, one node is killed halfway and replaced. Every interval it
/// prints delivery latency, the nodes' memory, and the moves lost or delivered twice. Each move carries
/// its sender's sequence number, so a receiver sees a gap or a repeat. A gap next to a drop, a return
/// or the kill is expected (the frame was in flight on a connection that went); any other gap is lost.
/// </summary>
public static class ClusterSoakDriver
{
    public const string Command = "cluster-soak";
    const int Seats = 4;
    static readonly TimeSpan MoveEvery = TimeSpan.FromMilliseconds(500);
    // A gap this close to a connection change of either side, or to the kill, is counted as expected.
    const double ExcuseMs = 2000;

    /// <summary>
    /// A seat that outlives its connections: Attach replaces Client for each return, while the
    /// token, the room name and Seq carry on. Seq must not restart, or receivers still holding a
    /// higher number would count the new moves as duplicates.
    /// </summary>
    sealed class Player(string token, int node)
    {
        public string Token { get; } = token;
        public string UserId { get; set; } = "";
        public int Node { get; set; } = node;
        public RealtimeClient? Client { get; set; }
        public SerialSynchronizationContext Context { get; } = new();
        public string? Room { get; set; }
        public long Seq;
        public double LastChangeMs = double.NegativeInfinity;
        public bool Away { get; set; }
        /// <summary>
        /// On PlayAsync's clock, in milliseconds like LastChangeMs; it is only looked at while Away
        /// is set.
        /// </summary>
        public double ReturnAtMs;
        /// <summary>
        /// Set when a rejoin finds the room gone, so that the next connection looks for a new table
        /// although Room still holds the old name. Joining clears it.
        /// </summary>
        public bool Rematch { get; set; }
        // Sender -> (last sequence number seen, when); touched only on this player's context.
        public readonly Dictionary<string, (long Seq, double At)> Seen = new();
        /// <summary>
        /// Client is read when the action runs, not when it is posted, so an action still queued
        /// when Attach swaps the client acts on the new one.
        /// </summary>
        public void Do(Action<RealtimeClient> a) => Context.Post(_ => a(Client!), null);
    }

    /// <summary>
    /// Serves both as the counts since the last row, changed under PlayAsync's lock, and as the
    /// running totals, which only the reporting loop touches.
    /// </summary>
    sealed class Interval
    {
        public long Delivered, Lost, Duplicated, Expected, Drops, Returns, RoomsLost;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var tables = 24;
        var minutes = 5.0;
        var every = 10;
        // Chance per player and second: with 24 tables, 96 players at 0.005 give at most about one
        // drop in two seconds, as only players in a room are drawn.
        var dropRate = 0.005;
        var delayMs = 0.0;
        // Null means a quarter of the delay, so --delay 40 alone gives ± 10 ms, while an explicit
        // 0 turns jitter off.
        double? jitterMs = null;
        var loss = 0.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tables": tables = int.Parse(args[++i]); break;
                case "--minutes": minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--every": every = int.Parse(args[++i]); break;
                case "--drop-rate": dropRate = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--delay": delayMs = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--jitter": jitterMs = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--loss": loss = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; use {Command} [--tables N] [--minutes M] [--every SECONDS] [--drop-rate PER-PLAYER-SECOND] [--delay MS] [--jitter MS] [--loss SHARE]");
                    return 2;
            }
        }
        var key = SessionTokenService.NewKey();
        var dataDir = Directory.CreateTempSubdirectory("ascent-cluster-soak-").FullName;
        var primary = ClusterKillDriver.FreePort();
        var nodes = new List<(Process Process, Uri Address)>();
        var proxies = new List<DelayProxy>();
        // With a delay the players reach each node through a relay that holds every chunk of bytes back.
        (Process, Uri) Reached((Process Process, Uri Address) node)
        {
            // Jitter alone does not bring in a relay; it takes a delay or a loss share.
            if (delayMs <= 0 && loss <= 0)
                return node;
            var proxy = new DelayProxy(node.Address, delayMs, jitterMs ?? delayMs / 4, loss);
            proxies.Add(proxy);
            return (node.Process, proxy.Address);
        }
        try
        {
            // The first node is given the primary port as its own; the others get a free port and
            // are pointed at the primary. All of them share the key and the data folder.
            for (var n = 0; n < 3; n++)
                nodes.Add(Reached(ClusterKillDriver.StartNode(key, dataDir, n == 0 ? primary : ClusterKillDriver.FreePort(), primary)));
            Console.WriteLine("nodes: " + string.Join(", ", nodes.Select(n => $"pid {n.Process.Id} at {n.Address}")));
            if (delayMs > 0 || loss > 0)
                Console.WriteLine($"players reach the nodes with {delayMs} ms added each way, ± {jitterMs ?? delayMs / 4} ms, {loss:P1} of chunks held back as lost");
            // The replacement goes through Reached too, so it gets the same network conditions.
            // PlayAsync writes it into this same list, which is how the cleanup below finds its
            // process.
            return await PlayAsync(nodes, () => Reached(ClusterKillDriver.StartNode(key, dataDir, ClusterKillDriver.FreePort(), primary)),
                tables, TimeSpan.FromMinutes(minutes), every, dropRate);
        }
        finally
        {
            if (loss > 0)
                Console.WriteLine($"chunks held back as lost: {proxies.Sum(p => p.Stalls)}");
            foreach (var proxy in proxies)
                await proxy.DisposeAsync();
            // The nodes go before their data folder is deleted. A folder that still cannot be
            // removed is left behind rather than hiding the run's result.
            foreach (var (p, _) in nodes)
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task<int> PlayAsync(List<(Process Process, Uri Address)> nodes, Func<(Process, Uri)> replacement, int tables, TimeSpan length, int every, double dropRate)
    {
        var tokens = await RealtimeLoadDriver.SignInGuestsAsync(nodes[0].Address, tables * Seats);
        // Players are dealt out in turn (0, 3, 6 to the first node, 1, 4, 7 to the second), so a
        // table usually has its seats on different nodes and its moves have to cross between them.
        var players = tokens.Select((t, i) => new Player(t, i % nodes.Count)).ToArray();
        var clock = Stopwatch.StartNew();
        var latency = new LatencyRecorder { Recording = true };
        var current = new Interval();
        var gate = new object();
        var killedAt = double.NaN;
        // Which nodes a returning player may pick; the index matches the nodes list.
        var live = new bool[] { true, true, true };
        double Now() => clock.Elapsed.TotalMilliseconds;

        // The lock covers reading current as well as changing it, so no count can land in an
        // interval the reporting loop has already taken away.
        void Count(Action<Interval> change)
        {
            lock (gate)
                change(current);
        }

        // Called for the first connection and again for each return, before Connect is posted, so
        // that the handlers are in place when the first event comes.
        void Attach(Player p)
        {
            var client = new RealtimeClient(new SignalRRealtimeTransport(nodes[p.Node].Address), p.Context, TimeProvider.System);
            p.Client = client;
            client.ConnectedToMaster += () =>
            {
                if (p.Room is null || p.Rematch)
                    client.JoinOrCreateRandomRoom(new PropertyTable { { "mode", "soak" } }, Seats, new RoomOptions
                    {
                        MaxPlayers = Seats, PlayerTtl = 60_000, CustomRoomProperties = new PropertyTable { { "mode", "soak" } }, CustomRoomPropertiesForLobby = ["mode"],
                    });
                else
                    client.RejoinRoom(p.Room);
            };
            client.JoinedRoom += () =>
            {
                // A room name from before means the player has sat at a table already, so a new
                // table found after a lost room counts as a return too.
                if (p.Room is not null)
                    Count(i => i.Returns++);
                p.Room = client.CurrentRoom!.Name;
                p.UserId = client.LocalPlayer!.UserId;
                p.Rematch = false;
                // Forgetting the old numbers makes each sender's next move a fresh starting point,
                // so moves played while this player was away are not taken for a gap.
                p.Seen.Clear();
                p.LastChangeMs = Now();
            };
            client.JoinRoomFailed += (code, _) =>
            {
                // The room went with the killed node: find a new table. Otherwise try the rejoin again later.
                if ((ErrorCode)code == ErrorCode.RoomNotFound)
                {
                    Count(i => i.RoomsLost++);
                    p.Rematch = true;
                }
                // Both cases end in the Disconnected handler, which books the next try a second
                // later. With any error but RoomNotFound, Rematch stays as it was and that try
                // asks for the same room.
                client.Disconnect();
            };
            client.JoinRandomFailed += (_, _) => client.Disconnect();
            client.Disconnected += cause =>
            {
                p.LastChangeMs = Now();
                // A random drop has set Away before disconnecting, so its return time and count
                // stand. Otherwise the connection went by itself or after a refused join; the
                // latter is the driver's own Disconnect and is not counted as a drop.
                if (!p.Away)
                {
                    p.Away = true;
                    p.ReturnAtMs = Now() + 1000;
                    if (cause != DisconnectCause.DisconnectByClientLogic)
                        Count(i => i.Drops++);
                }
            };
            client.RpcReceived += call =>
            {
                // Moves go to all, the sender included, so the local echo is skipped: at a full
                // table one move makes three deliveries.
                if (call.Name != "move" || call.Sender is not { IsLocal: false } sender || call.Args is not [long seq, long sent])
                    return;
                // Sender and receiver live in this process, so the sender's Stopwatch timestamp
                // can be compared directly, with no clocks to align.
                latency.Record(sent);
                var now = Now();
                var from = players.FirstOrDefault(x => x.UserId == sender.UserId);
                if (p.Seen.TryGetValue(sender.UserId, out var last))
                {
                    if (seq <= last.Seq)
                        Count(i => i.Duplicated++);
                    else if (seq > last.Seq + 1)
                    {
                        // After 7 a 10 means two missing, 8 and 9. If 7 came at 30,000 ms, a
                        // connection change of either side or a kill at 28,000 ms or later makes
                        // them expected. A sender not found among the players is excused as well.
                        var missing = seq - last.Seq - 1;
                        var since = last.At - ExcuseMs;
                        var expected = p.LastChangeMs >= since || (from?.LastChangeMs ?? double.PositiveInfinity) >= since
                            || (!double.IsNaN(killedAt) && killedAt >= since);
                        Count(i => { if (expected) i.Expected += missing; else i.Lost += missing; });
                    }
                }
                // Only a higher number moves the mark: a repeated 5 after 7 leaves it at 7, so the
                // 8 that follows is not seen as a gap.
                if (!p.Seen.TryGetValue(sender.UserId, out last) || seq > last.Seq)
                    p.Seen[sender.UserId] = (seq, now);
                Count(i => i.Delivered++);
            };
        }

        foreach (var p in players)
        {
            Attach(p);
            p.Do(c => c.Connect(p.Token));
        }

        using var stop = new CancellationTokenSource();
        // Only the churn loop draws from this, as Random is not made for several threads. The seed
        // fixes the draws, but timing still decides which player each one falls on.
        var rng = new Random(1);
        var mover = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(MoveEvery);
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
                foreach (var p in players)
                    p.Do(c =>
                    {
                        // The number is raised only when a move is really sent, so a player who
                        // sits out uses none up and being away leaves no gap of its own.
                        if (c.IsInRoom && !p.Away)
                            c.Rpc("move", RpcTarget.All, ++p.Seq, Stopwatch.GetTimestamp());
                    });
        });
        // Random drops (the app closing its connection) and returns through any live node.
        var churn = Task.Run(async () =>
        {
            var step = 0.05;
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(step));
                foreach (var p in players)
                {
                    // The rate is scaled to the pass: 0.005 a second becomes 0.00025 for each 50
                    // ms step.
                    if (!p.Away && p.Client is { IsInRoom: true } && rng.NextDouble() < dropRate * step)
                    {
                        var back = 1000 + rng.Next(2000);
                        p.Do(c =>
                        {
                            p.Away = true;
                            p.ReturnAtMs = Now() + back;
                            p.LastChangeMs = Now();
                            Count(i => i.Drops++);
                            c.Disconnect();
                        });
                    }
                    else if (p.Away && Now() >= p.ReturnAtMs && p.Client!.State == ClientState.Disconnected)
                    {
                        // The old client has reached Disconnected by now, so it is replaced only
                        // once its connection is over. The list cannot be empty, since only the
                        // third node is ever marked down.
                        var candidates = Enumerable.Range(0, live.Length).Where(n => live[n]).ToArray();
                        p.Node = candidates[rng.Next(candidates.Length)];
                        // Away must be cleared before connecting: if the try fails, the
                        // Disconnected handler books another only when Away is false. Left set,
                        // the infinite return time below would keep the player out for good.
                        p.Away = false;
                        p.ReturnAtMs = double.PositiveInfinity;
                        Attach(p);
                        p.Do(c => c.Connect(p.Token));
                    }
                }
            }
        });

        Console.WriteLine("| t (s) | tables | in room | moves delivered | p50 / p99 / max (ms) | lost | duplicated | missed around a drop | connections lost | returns | rooms lost | nodes MB | driver MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var totals = new Interval();
        var killAt = length / 2;
        var killed = false;
        while (clock.Elapsed < length)
        {
            await Task.Delay(TimeSpan.FromSeconds(every));
            // Tested only between rows, so the kill falls on the first interval to end at or after
            // half time: with --every 7 and 5 minutes, at about 154 s instead of 150.
            if (!killed && clock.Elapsed >= killAt)
            {
                killed = true;
                // The order matters: the node is closed to returning players before it dies, and
                // opened again only after its entry holds the new address.
                live[2] = false;
                killedAt = Now();
                nodes[2].Process.Kill(entireProcessTree: true);
                Console.WriteLine($"| killed node 3 (pid {nodes[2].Process.Id}) at {killedAt / 1000:F0} s |");
                var fresh = replacement();
                nodes[2] = fresh;
                live[2] = true;
                Console.WriteLine($"| node 3 replaced (pid {fresh.Item1.Id}) at {Now() / 1000:F0} s |");
            }
            Interval taken;
            lock (gate)
            {
                // Once swapped out, the interval belongs to this loop alone and can be read
                // without the lock.
                taken = current;
                current = new Interval();
            }
            totals.Delivered += taken.Delivered; totals.Lost += taken.Lost; totals.Duplicated += taken.Duplicated;
            totals.Expected += taken.Expected; totals.Drops += taken.Drops; totals.Returns += taken.Returns; totals.RoomsLost += taken.RoomsLost;
            var sorted = latency.TakeSorted();
            var inRoom = players.Where(p => p.Client is { IsInRoom: true } && !p.Away).ToList();
            // Process keeps the figures it read first, so without Refresh each row would repeat
            // old memory. The relays run in this process and show up in the driver's figure.
            var nodeMb = nodes.Where(n => !n.Process.HasExited).Sum(n => { n.Process.Refresh(); return n.Process.WorkingSet64; }) / 1e6;
            var driverMb = Environment.WorkingSet / 1e6;
            Console.WriteLine($"| {clock.Elapsed.TotalSeconds:F0} | {inRoom.Select(p => p.Room).Distinct().Count()} | {inRoom.Count} | {taken.Delivered} | " +
                $"{LatencyRecorder.Percentile(sorted, 0.5):F2} / {LatencyRecorder.Percentile(sorted, 0.99):F2} / {(sorted.Length == 0 ? double.NaN : sorted[^1] / 1000.0):F1} | " +
                $"{taken.Lost} | {taken.Duplicated} | {taken.Expected} | {taken.Drops} | {taken.Returns} | {taken.RoomsLost} | {nodeMb:F0} | {driverMb:F0} |");
        }
        stop.Cancel();
        try
        {
            // The mover ends by the cancellation exception, the churn loop by its own check after
            // its current pass. Any other failure in either loop surfaces here.
            await Task.WhenAll(mover, churn);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine();
        Console.WriteLine($"{length.TotalMinutes:F1} min, {players.Length} players: {totals.Delivered} moves delivered, {totals.Lost} lost, {totals.Duplicated} duplicated, " +
            $"{totals.Expected} missed around a drop, return or the kill; {totals.Drops} connections lost (random drops, the kill, failed tries), {totals.Returns} returns, {totals.RoomsLost} rejoins refused with the room gone");
        // Moves missed around a drop, a return or the kill do not fail the run.
        return totals.Lost == 0 && totals.Duplicated == 0 ? 0 : 1;
    }
}
