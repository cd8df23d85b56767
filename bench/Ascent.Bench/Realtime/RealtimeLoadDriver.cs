using System.Diagnostics;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Bench.Realtime;

/// <summary>
/// Load driver of the realtime service: N rooms of four network clients against the real server in a
/// child process on loopback. Every 500 ms each room's player on turn sends a move call and its master
/// a property update; the driver reports the median and 99th-percentile delivery latency to the other
/// members and the server's CPU use.
///
///   dotnet run -c Release --project bench/Ascent.Bench -- realtime-load [rooms ...] [--seconds S] [--server URL] [--server-cores N] [--rooms-per-driver R] [--server-env NAME=VALUE ...] [--owned] [--refereed]
///
/// With --server-cores N the server runs on the first N cores and the driver on the others (taskset).
/// The clients run in driver processes of R rooms each (realtime-drive children; --rooms-per-driver R,
/// 250 unless given, 0 for all in this process), so that one driver's collections are not the measured tail. Before and after each window the server
/// collects in full (asked on its standard input), which gives its live heap per table beside its working set.
/// With --owned the rooms hide each hand ("cards_" + user id) from everyone but its owner and the
/// master, so the server builds a view per member for every hand it publishes. With --refereed the server
/// is the tables' master and its referee deals and judges real games (see <see cref="RefereedTraffic"/>).
///
/// The clients are guest accounts signed in through the backend, as the app does: the room service
/// takes only tokens of accounts that exist.
/// </summary>
public static class RealtimeLoadDriver
{
    public const string Command = "realtime-load";
    public const string ServerCommand = "realtime-server";
    const int Seats = 4;
    const string GcLine = "server-gc";
    const string HeapLine = "server-heap";
    const string CollectCommand = "collect";
    static volatile string s_serverGc = "";
    static volatile TaskCompletionSource<string>? s_heapReply;
    static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 10;
        var serverCores = 0;
        // The driver is split over processes unless told otherwise (0: all in this one).
        var roomsPerDriver = 250;
        var levels = new List<int>();
        Uri? external = null;
        var owned = false;
        var refereed = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length)
                seconds = int.Parse(args[++i]);
            else if (args[i] == "--server" && i + 1 < args.Length)
                external = new Uri(args[++i]);
            else if (args[i] == "--owned")
                owned = true;
            else if (args[i] == "--refereed")
                refereed = owned = true;
            else if (args[i] == "--server-cores" && i + 1 < args.Length)
                serverCores = int.Parse(args[++i]);
            else if (args[i] == "--rooms-per-driver" && i + 1 < args.Length)
                roomsPerDriver = int.Parse(args[++i]);
            else if (args[i] == "--server-env" && i + 1 < args.Length && args[i + 1].Split('=', 2) is [{ Length: > 0 } name, var value])
            {
                ServerEnvironment[name] = value;
                i++;
            }
            else if (int.TryParse(args[i], out var rooms))
                levels.Add(rooms);
        }
        if (levels.Count == 0)
            levels = [250, 1000, 2000];

        // Against a running server (--server URL, several drivers at once): no server CPU.
        var key = SessionTokenService.NewKey();
        var results = new List<string>();
        if (serverCores > 0)
        {
            if (serverCores >= Environment.ProcessorCount)
            {
                Console.Error.WriteLine($"--server-cores must leave the driver a core (this machine has {Environment.ProcessorCount})");
                return 2;
            }
            // The server gets the first cores, the driver (all its threads) the rest, so the two never share one.
            var pinning = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-p", "-c", $"{serverCores}-{Environment.ProcessorCount - 1}", Environment.ProcessId.ToString() })
                pinning.ArgumentList.Add(a);
            using var pin = Process.Start(pinning)!;
            pin.StandardOutput.ReadToEnd();
            pin.WaitForExit();
            if (pin.ExitCode != 0)
            {
                Console.Error.WriteLine("taskset could not pin the driver");
                return 1;
            }
        }
        foreach (var rooms in levels)
        {
            // A fresh server for every level, so that one level's garbage does not land in the next.
            Uri? started = null;
            using var server = external is null ? StartServer(key, out started, serverCores) : null;
            var address = external ?? started!;
            Console.WriteLine($"server {(server is null ? "given" : "pid " + server.Id)} at {address}; {Environment.ProcessorCount} cores here");
            var line = await RunLevelAsync(rooms, seconds, address, server, owned, refereed, roomsPerDriver,
                serverCores > 0 ? $"{serverCores}-{Environment.ProcessorCount - 1}" : $"0-{Environment.ProcessorCount - 1}");
            Console.WriteLine(line);
            results.Add(line);
            server?.Kill(entireProcessTree: true);
            GC.Collect();
        }
        Console.WriteLine();
        if (serverCores > 0)
            Console.WriteLine($"server pinned to {serverCores} core(s), driver to the other {Environment.ProcessorCount - serverCores}");
        if (refereed)
            Console.WriteLine("refereed tables: real games, the server deals and checks every move; latency is move call to the referee's publication, at the mover");
        Console.WriteLine($"hands {(owned ? "owned (each member sees its own)" : "public (every member sees all)")}");
        Console.WriteLine("| rooms | clients | deliveries | median ms | p99 ms | max ms | server CPU (cores) | server CPU ms per table-second | driver CPU cores (processes) | server working set MB | live after full GC MB | working set MB per table | live KB per table | load average |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(r);
        return 0;
    }

    /// <summary>The child process: the server program itself, with its logs kept quiet.</summary>
    public static async Task<int> RunServerAsync(string[] args)
    {
        var app = Ascent.Server.AscentServer.Build([.. args, "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information"]);
        AllocationSampler.StartIfAsked(TimeSpan.FromSeconds(10));
        // The driver reads the server's garbage-collection pauses from these lines.
        var pauses = new GcPauseWatch();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Console.WriteLine(FormattableString.Invariant($"{GcLine} {GC.GetTotalPauseDuration().TotalMilliseconds:F1} {GC.CollectionCount(0)} {GC.CollectionCount(2)} {GC.GetGCMemoryInfo().HeapSizeBytes} {GC.GetTotalAllocatedBytes()} {pauses.TakeLongestMs():F1}"));
                await Task.Delay(250);
            }
        });
        // Asked on standard input by the driver alone, so no server outside the bench can be made to collect.
        _ = Task.Run(async () =>
        {
            while (await Console.In.ReadLineAsync() is { } line)
                if (line == CollectCommand)
                    Console.WriteLine($"{HeapLine} {Collect()}");
        });
        await app.RunAsync();
        return 0;
    }

    /// <summary>A full compacting collection: the heap that is live, against what the heap held before it (garbage too).</summary>
    static string Collect()
    {
        var heldBefore = GC.GetTotalMemory(false);
        using var self = Process.GetCurrentProcess();
        var workingSetBefore = self.WorkingSet64;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        self.Refresh();
        return string.Join(' ', GC.GetTotalMemory(false), heldBefore, info.TotalCommittedBytes, workingSetBefore, self.WorkingSet64);
    }

    /// <summary>The server's memory around a full collection, all in bytes.</summary>
    internal readonly record struct ServerHeap(long Live, long HeldBefore, long CommittedAfter, long WorkingSetBefore, long WorkingSetAfter)
    {
        public static ServerHeap Parse(string text) =>
            text.Split(' ').Select(long.Parse).ToArray() is [var live, var cb, var ca, var wb, var wa]
                ? new ServerHeap(live, cb, ca, wb, wa)
                : throw new FormatException("not a heap line: " + text);
    }

    /// <summary>Has the server child collect its garbage in full and waits for what it reports.</summary>
    internal static async Task<ServerHeap> CollectAsync(Process server)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_heapReply = reply;
        server.StandardInput.WriteLine(CollectCommand);
        server.StandardInput.Flush();
        return ServerHeap.Parse(await reply.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    /// <summary>
    /// The server's longest single collection pause since the last call, in milliseconds (the child's lines
    /// each give the longest since the line before).
    /// </summary>
    internal static double TakeLongestServerPauseMs()
    {
        lock (s_longestGate)
        {
            var longest = s_longestPauseMs;
            s_longestPauseMs = 0;
            return longest;
        }
    }

    static readonly object s_longestGate = new();
    static double s_longestPauseMs;

    /// <summary>The server's latest garbage-collection line: total pause, collections of gen 0 and 2, heap bytes, bytes allocated so far.</summary>
    internal static (double PauseMs, int Gen0, int Gen2, long HeapBytes, long AllocatedBytes)? ServerGc => Parse(s_serverGc);

    static (double PauseMs, int Gen0, int Gen2, long HeapBytes, long AllocatedBytes)? Parse(string line)
    {
        var parts = line.Split(' ');
        return parts.Length == 7
            ? (double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2]), int.Parse(parts[3]), long.Parse(parts[4]), long.Parse(parts[5]))
            : null;
    }

    /// <param name="cores">When above 0, the server runs on the first that many cores only (taskset).</param>
    /// <summary>Extra environment for the server child only (GC settings under test), after the defaults.</summary>
    internal static Dictionary<string, string> ServerEnvironment { get; } = new();

    internal static Process StartServer(byte[] key, out Uri address, int cores = 0)
    {
        var dataDir = Directory.CreateTempSubdirectory("ascent-load-").FullName;
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(cores > 0 ? "taskset" : self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (cores > 0)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"0-{cores - 1}");
            psi.ArgumentList.Add(self);
        }
        // The child runs the bench program, not the server's: give it the server's runtime settings.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        psi.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        foreach (var (name, value) in ServerEnvironment)
            psi.Environment[name] = value;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(RealtimeLoadDriver).Assembly.Location);
        foreach (var a in new[] { ServerCommand, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Auth:TokenKey=" + Convert.ToBase64String(key), "--Realtime:MaxPlayersPerRoom=4",
                     // Every load player signs in from this one address.
                     "--Auth:GuestsPerMinutePerAddress=1000000" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        while (true)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
            var match = System.Text.RegularExpressions.Regex.Match(line, @"listening on:? (http://[0-9.]+:[0-9]+)");
            if (!match.Success)
                continue;
            address = new Uri(match.Groups[1].Value);
            break;
        }
        // Keep reading so that the child never blocks on a full pipe.
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith(GcLine, StringComparison.Ordinal))
                {
                    s_serverGc = line;
                    if (double.TryParse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var longest))
                        lock (s_longestGate)
                            s_longestPauseMs = Math.Max(s_longestPauseMs, longest);
                }
                else if (line.StartsWith(HeapLine + " ", StringComparison.Ordinal))
                    s_heapReply?.TrySetResult(line[(HeapLine.Length + 1)..]);
        });
        return process;
    }

    /// <summary>Guest sign-ins over the backend's network interface, a few connections at a time.</summary>
    internal static async Task<string[]> SignInGuestsAsync(Uri address, int count)
    {
        const int connections = 8;
        var tokens = new string[count];
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            await using var backend = new BackendClient(new SignalRBackendTransport(address), new SerialSynchronizationContext());
            await backend.ConnectAsync();
            for (var i = c; i < count; i += connections)
            {
                await backend.Auth.SignInAnonymouslyAsync();
                tokens[i] = backend.Auth.Token ?? throw new InvalidOperationException("a guest sign-in gave no token");
            }
        }));
        return tokens;
    }

    /// <summary>Signs in, connects and seats four clients a room; deliveries to the others go to the recorder.</summary>
    internal static async Task<LoadPlayer[]> SetUpRoomsAsync(int rooms, Uri address, LatencyRecorder recorder, bool owned = false, bool refereed = false, IRealtimeTransport? transport = null)
    {
        transport ??= new SignalRRealtimeTransport(address);
        var players = new LoadPlayer[rooms * Seats];
        var joined = new TaskCompletionSource[players.Length];
        var connected = new TaskCompletionSource[players.Length];
        for (var p = 0; p < players.Length; p++)
        {
            var context = new SerialSynchronizationContext();
            var client = new RealtimeClient(transport, context, TimeProvider.System);
            var player = players[p] = new LoadPlayer { Client = client, Context = context };
            var done = joined[p] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var up = connected[p] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.ConnectedToMaster += () => up.TrySetResult();
            client.Disconnected += cause => up.TrySetException(new InvalidOperationException("disconnected: " + cause));
            client.JoinedRoom += () => done.TrySetResult();
            client.JoinRoomFailed += (code, msg) => done.TrySetException(new InvalidOperationException($"join failed: {code} {msg}"));
            client.RpcReceived += call =>
            {
                if (call.Args.Length > 1 && call.Args[1] is long sent && call.Sender is { IsLocal: false })
                    recorder.Record(sent);
            };
            client.RoomPropertiesChanged += (changes, sender) =>
            {
                if (changes["t"] is long sent && sender is { IsLocal: false })
                    recorder.Record(sent);
            };
        }

        var setup = Stopwatch.StartNew();
        var tokens = await SignInGuestsAsync(address, players.Length);
        Console.WriteLine($"{players.Length} guests signed in in {setup.Elapsed.TotalSeconds:F1} s");
        using (var gate = new SemaphoreSlim(256))
        {
            await Task.WhenAll(players.Select(async (player, index) =>
            {
                await gate.WaitAsync();
                try
                {
                    player.Do(c => c.Connect(tokens[index]));
                    await connected[index].Task.WaitAsync(TimeSpan.FromSeconds(60));
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        for (var r = 0; r < rooms; r++)
        {
            var host = players[r * Seats];
            host.Do(c => c.CreateRoom(new RoomOptions { MaxPlayers = Seats, IsVisible = false, OwnedKeyPrefixes = owned ? ["cards_", "swp_"] : [], ServerMaster = refereed }));
        }
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(r => joined[r * Seats].Task.WaitAsync(TimeSpan.FromSeconds(60))));
        for (var r = 0; r < rooms; r++)
        {
            var name = players[r * Seats].Client.CurrentRoom!.Name;
            for (var s = 1; s < Seats; s++)
                players[r * Seats + s].Do(c => c.JoinRoom(name));
        }
        await Task.WhenAll(joined.Select(t => t.Task.WaitAsync(TimeSpan.FromSeconds(60))));
        await Task.Delay(500);
        Console.WriteLine($"{rooms} rooms set up in {setup.Elapsed.TotalSeconds:F1} s");

        return players;
    }

    /// <summary>Every 500 ms each room's player on turn sends a move and its master a property update.</summary>
    internal static List<Task> StartTraffic(LoadPlayer[] players, int rooms, CancellationToken stop)
    {
        var hand = Enumerable.Range(0, 13).Select(n => "1_" + n).ToArray();
        var loops = Enumerable.Range(0, rooms).Select(r => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromTicks(Tick.Ticks * r / rooms));
            using var timer = new PeriodicTimer(Tick);
            var turn = 0;
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                var mover = players[r * Seats + turn % Seats];
                var master = players[r * Seats];
                var t = turn++;
                mover.Do(c => c.Rpc("OnPlayerMadeAMoveReplicated", RpcTarget.All, "{\"playerNumber\":" + (t % Seats) + ",\"cards\":[\"0_3\"]}", Stopwatch.GetTimestamp()));
                master.Do(c => c.SetRoomProperties(new PropertyTable
                {
                    { "cards_" + mover.Client.UserId, hand },
                    { "rs", "{\"playerWithTurn\":" + ((t + 1) % Seats) + ",\"seniorPlayer\":0}" },
                    { "t", Stopwatch.GetTimestamp() },
                }));
            }
        })).ToList();
        return loops;
    }

    /// <summary>The traffic of one level, in this process or in driver children: its window and its end.</summary>
    sealed class Load
    {
        public required Func<Task> Begin { get; init; }
        public required Func<Task<(LatencyHistogram Latencies, string DriverGc)>> End { get; init; }
        public required Func<double> DriverSeconds { get; init; }
        public required Func<Task> TearDown { get; init; }
        public int Processes { get; init; } = 1;
    }

    static async Task<string> RunLevelAsync(int rooms, int seconds, Uri address, Process? server, bool owned, bool refereed, int roomsPerDriver, string driverCores)
    {
        // What the server holds before any table is set up: the figures per table are above it.
        ServerHeap? idle = server is null ? null : await CollectAsync(server);
        var load = roomsPerDriver > 0
            ? await StartChildrenAsync(rooms, address, owned, refereed, roomsPerDriver, driverCores)
            : await StartInProcessAsync(rooms, address, owned, refereed);
        try
        {
            // The tables seated and connected, before their first move: what play adds is above this.
            ServerHeap? seated = server is null ? null : await CollectAsync(server);
            await Task.Delay(TimeSpan.FromSeconds(3));
            server?.Refresh();
            var cpuBefore = server?.TotalProcessorTime ?? TimeSpan.Zero;
            var driverBefore = load.DriverSeconds();
            var serverGcBefore = s_serverGc;
            var loadBefore = LoadAverage();
            var wall = Stopwatch.StartNew();
            await load.Begin();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var (latencies, driverGc) = await load.End();
            var elapsed = wall.Elapsed.TotalSeconds;
            server?.Refresh();
            var cores = server is null ? double.NaN : (server.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
            var driverCoresUsed = (load.DriverSeconds() - driverBefore) / elapsed;
            var loadAfter = LoadAverage();
            Console.WriteLine($"driver GC: {driverGc}");
            if (server is not null && Parse(serverGcBefore) is { } a && Parse(s_serverGc) is { } b)
                Console.WriteLine($"server GC: {b.Gen0 - a.Gen0} collections ({b.Gen2 - a.Gen2} of gen 2), {b.PauseMs - a.PauseMs:F0} ms paused, heap {b.HeapBytes / 1048576.0:F0} MB after the last; " +
                                  $"allocated {(b.AllocatedBytes - a.AllocatedBytes) / 1048576.0 / elapsed:F1} MB/s, {(b.AllocatedBytes - a.AllocatedBytes) / (double)Math.Max(1, latencies.Count):F0} bytes per measured delivery");
            var memory = "| | | | |";
            if (server is not null && idle is { } before)
            {
                var heap = await CollectAsync(server);
                Console.WriteLine($"server memory: idle {before.Live / 1048576.0:F0} MB live, {before.WorkingSetAfter / 1048576.0:F0} MB working set; " +
                                  $"seated {seated!.Value.Live / 1048576.0:F0} MB live ({(seated.Value.Live - before.Live) / 1024.0 / rooms:F1} KB a table); " +
                                  $"after the window {heap.HeldBefore / 1048576.0:F0} MB on the heap (garbage too) and {heap.WorkingSetBefore / 1048576.0:F0} MB working set, " +
                                  $"after a full collection {heap.Live / 1048576.0:F0} MB live, {heap.CommittedAfter / 1048576.0:F0} MB committed, {heap.WorkingSetAfter / 1048576.0:F0} MB working set");
                memory = FormattableString.Invariant(
                    $"| {heap.WorkingSetBefore / 1048576.0:F0} | {heap.Live / 1048576.0:F0} | {(heap.WorkingSetBefore - before.WorkingSetAfter) / 1048576.0 / rooms:F3} | {(heap.Live - before.Live) / 1024.0 / rooms:F1} |");
            }
            return FormattableString.Invariant(
                $"| {rooms} | {rooms * Seats} | {latencies.Count} | {latencies.PercentileMs(0.5):F2} | {latencies.PercentileMs(0.99):F2} | {latencies.MaxMs:F1} | {cores:F2} | {cores * 1000 / rooms:F2} | {driverCoresUsed:F2} ({load.Processes}) {memory} {loadBefore}-{loadAfter} |");
        }
        finally
        {
            await load.TearDown();
        }
    }

    static async Task<Load> StartInProcessAsync(int rooms, Uri address, bool owned, bool refereed)
    {
        var recorder = new LatencyRecorder();
        var players = await SetUpRoomsAsync(rooms, address, recorder, owned, refereed);
        var stop = new CancellationTokenSource();
        var loops = refereed ? RefereedTraffic.Start(players, rooms, recorder, stop.Token) : StartTraffic(players, rooms, stop.Token);
        var (collections, paused) = (0, TimeSpan.Zero);
        long maxPending = 0;
        Task? watching = null;
        return new Load
        {
            Begin = () =>
            {
                (collections, paused) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
                recorder.Recording = true;
                watching = Task.Run(async () =>
                {
                    while (recorder.Recording)
                    {
                        maxPending = Math.Max(maxPending, ThreadPool.PendingWorkItemCount);
                        await Task.Delay(50);
                    }
                });
                return Task.CompletedTask;
            },
            End = async () =>
            {
                recorder.Recording = false;
                await watching!;
                Console.WriteLine($"driver thread pool: {ThreadPool.ThreadCount} threads, at most {maxPending} work items waiting");
                var latencies = new LatencyHistogram();
                latencies.Merge(LatencyHistogram.Format(recorder.TakeSorted()));
                return (latencies, $"{GC.CollectionCount(0) - collections} collections, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms paused");
            },
            DriverSeconds = () => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
            TearDown = async () =>
            {
                stop.Cancel();
                try
                {
                    await Task.WhenAll(loops);
                }
                catch (OperationCanceledException)
                {
                }
                foreach (var p in players)
                    p.Do(c => c.Disconnect());
                await Task.Delay(2000);
                stop.Dispose();
            },
        };
    }

    /// <summary>The rooms split over driver processes of this program, so that no one driver's pauses are the tail.</summary>
    static async Task<Load> StartChildrenAsync(int rooms, Uri address, bool owned, bool refereed, int roomsPerDriver, string cores)
    {
        var count = (rooms + roomsPerDriver - 1) / roomsPerDriver;
        var drivers = new List<DriverProcess>();
        string[] flags = refereed ? ["--refereed"] : owned ? ["--owned"] : [];
        for (var d = 0; d < count; d++)
        {
            var share = rooms / count + (d < rooms % count ? 1 : 0);
            drivers.Add(new DriverProcess(ColyseusComparisonDriver.StartPinned(cores, ColyseusComparisonDriver.SelfPath(out var pre),
                [.. pre, RelayDriverChild.Command, address.ToString(), share.ToString(System.Globalization.CultureInfo.InvariantCulture), .. flags], null)));
        }
        try
        {
            var setup = Stopwatch.StartNew();
            await Task.WhenAll(drivers.Select(d => d.Ready.WaitAsync(TimeSpan.FromSeconds(60 + rooms / 10))));
            Console.WriteLine($"{rooms} rooms in {count} driver processes set up in {setup.Elapsed.TotalSeconds:F1} s");
        }
        catch
        {
            foreach (var d in drivers)
                await d.StopAsync();
            throw;
        }
        return new Load
        {
            Processes = count,
            Begin = () =>
            {
                foreach (var d in drivers)
                    d.Send("start");
                return Task.CompletedTask;
            },
            End = async () =>
            {
                foreach (var d in drivers)
                    d.Send("stop");
                var latencies = new LatencyHistogram();
                foreach (var h in await Task.WhenAll(drivers.Select(d => d.Histogram.WaitAsync(TimeSpan.FromSeconds(60)))))
                    latencies.Merge(h);
                var gc = drivers.Select(d => d.Gc.Split(' ')).Where(p => p.Length == 2).Select(p => (Count: int.Parse(p[0]), Ms: double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
                return (latencies, $"{gc.Sum(g => g.Count)} collections, {gc.Sum(g => g.Ms):F0} ms paused over {count} processes (at most {gc.Select(g => g.Ms).DefaultIfEmpty().Max():F0} ms in one)");
            },
            DriverSeconds = () => drivers.Sum(d => d.ProcessorSeconds()),
            TearDown = async () =>
            {
                foreach (var d in drivers)
                    await d.StopAsync();
            },
        };
    }

    /// <summary>The machine's one-minute load average: other engineers share it.</summary>
    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
