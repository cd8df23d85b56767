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
///   dotnet run -c Release --project bench/Ascent.Bench -- realtime-load [rooms ...] [--seconds S] [--server URL] [--server-cores N] [--owned] [--refereed]
///
/// With --server-cores N the server runs on the first N cores and the driver on the others (taskset).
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
    static volatile string s_serverGc = "";
    static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 10;
        var serverCores = 0;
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
            var line = await RunLevelAsync(rooms, seconds, address, server, owned, refereed);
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
        Console.WriteLine("| rooms | clients | deliveries | median ms | p99 ms | max ms | server CPU (cores) | driver CPU (cores) | server memory (MB) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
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
        await app.RunAsync();
        return 0;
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

    static async Task<string> RunLevelAsync(int rooms, int seconds, Uri address, Process? server, bool owned, bool refereed)
    {
        var recorder = new LatencyRecorder();
        var players = await SetUpRoomsAsync(rooms, address, recorder, owned, refereed);
        using var stop = new CancellationTokenSource();
        var loops = refereed ? RefereedTraffic.Start(players, rooms, recorder, stop.Token) : StartTraffic(players, rooms, stop.Token);

        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            server?.Refresh();
            var cpuBefore = server?.TotalProcessorTime ?? TimeSpan.Zero;
            var driverBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var serverGcBefore = s_serverGc;
            var pauseBefore = GC.GetTotalPauseDuration();
            var gcBefore = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            recorder.Recording = true;
            long maxPending = 0;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                maxPending = Math.Max(maxPending, ThreadPool.PendingWorkItemCount);
                await Task.Delay(50);
            }
            recorder.Recording = false;
            Console.WriteLine($"driver thread pool: {ThreadPool.ThreadCount} threads, at most {maxPending} work items waiting");
            server?.Refresh();
            var cores = server is null ? double.NaN : (server.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            var driverCores = (Process.GetCurrentProcess().TotalProcessorTime - driverBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            Console.WriteLine($"driver GC: {GC.CollectionCount(0) - gcBefore} collections, {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F0} ms paused");
            if (server is not null && Parse(serverGcBefore) is { } a && Parse(s_serverGc) is { } b)
                Console.WriteLine($"server GC: {b.Gen0 - a.Gen0} collections ({b.Gen2 - a.Gen2} of gen 2), {b.PauseMs - a.PauseMs:F0} ms paused");
            var sorted = recorder.TakeSorted();
            var memory = server is null ? double.NaN : server.WorkingSet64 / 1048576.0;
            return $"| {rooms} | {players.Length} | {sorted.Length} | {LatencyRecorder.Percentile(sorted, 0.5):F2} | {LatencyRecorder.Percentile(sorted, 0.99):F2} | {(sorted.Length > 0 ? sorted[^1] / 1000.0 : double.NaN):F1} | {cores:F2} | {driverCores:F2} | {memory:F0} |";
        }
        finally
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
        }
    }
}
