/*
 * Starts a server process, fills it with tables and samples it until the time is up, printing one
 * table row per interval. RunAsync checks its options first and returns 2 on bad ones, then sets
 * up the players, starts the traffic loops and only then switches recording on. Rows show the
 * growth of cumulative readings since the previous row, so the remembered values move on together
 * at the end of each round. The result is 0 after a full run and 1 when the server ends early, and
 * the cleanup runs in both cases.
 */
using System.Diagnostics;
using System.Globalization;
using Ascent.Backend.Auth;

namespace Ascent.Bench.Realtime;

/// <summary>
/// A long run of one server: tables of four (the load driver's traffic, a move and a property
/// update every 500 ms) play for the given time, and every interval the driver prints what the
/// server looked like over it: deliveries, latency percentiles, memory, collections and pauses,
/// processor use. Memory that keeps climbing while the tables stay the same is a leak. With --refereed the
/// tables play real refereed games (<see cref="RefereedTraffic"/>) until each game is over.
///
///   soak [--tables 200] [--minutes 30] [--every 30] [--refereed]
/// </summary>
public static class SoakDriver
{
    public const string Command = "soak";

    public static async Task<int> RunAsync(string[] args)
    {
        var tables = 200;
        var minutes = 30.0;
        var every = 30.0;
        var refereed = false;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--refereed")
            {
                refereed = true;
                // The loop steps by two, for an option and its value. Stepping back one makes a
                // bare flag take a single place: from index 2 the next option read is at 3.
                i--;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{args[i]} needs a value");
                return 2;
            }
            switch (args[i])
            {
                case "--tables": tables = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--every": every = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (tables < 1 || minutes <= 0 || every <= 0)
        {
            Console.Error.WriteLine("--tables, --minutes and --every must be positive");
            return 2;
        }

        using var server = RealtimeLoadDriver.StartServer(SessionTokenService.NewKey(), out var address);
        Console.WriteLine($"server pid {server.Id} at {address}; {tables} tables for {minutes} min, a line every {every} s");
        var recorder = new LatencyRecorder();
        var players = await RealtimeLoadDriver.SetUpRoomsAsync(tables, address, recorder, owned: refereed, refereed);
        using var stop = new CancellationTokenSource();
        var loops = refereed ? RefereedTraffic.Start(players, tables, recorder, stop.Token) : RealtimeLoadDriver.StartTraffic(players, tables, stop.Token);
        try
        {
            Console.WriteLine("| minute | deliveries/s | median ms | p99 ms | max ms | server MB (working set) | heap after last GC MB | gen0 | gen2 | GC paused ms | server cores |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
            recorder.Recording = true;
            var clock = Stopwatch.StartNew();
            var lastCpu = server.TotalProcessorTime;
            var lastGc = RealtimeLoadDriver.ServerGc;
            var lastAt = TimeSpan.Zero;
            long? firstMb = null;
            long lastMb = 0;
            double maxP99 = 0;
            var total = 0L;
            while (clock.Elapsed.TotalMinutes < minutes)
            {
                // The last wait is cut to the time left, but not below 0.1 s: with one minute and
                // 25 s intervals the waits are about 25, 25 and 10 s.
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(every, Math.Max(0.1, minutes * 60 - clock.Elapsed.TotalSeconds))));
                var at = clock.Elapsed;
                var span = (at - lastAt).TotalSeconds;
                // Process caches its figures, so without a refresh the memory reading would not
                // change from row to row.
                server.Refresh();
                if (server.HasExited)
                {
                    Console.WriteLine($"the server ended (exit code {server.ExitCode})");
                    return 1;
                }
                var sorted = recorder.TakeSorted();
                total += sorted.Length;
                var cpu = server.TotalProcessorTime;
                var gc = RealtimeLoadDriver.ServerGc;
                var mb = server.WorkingSet64 / (1024 * 1024);
                // Set in the first interval only, as the base for the comparison in the closing
                // line.
                firstMb ??= mb;
                lastMb = mb;
                var p99 = LatencyRecorder.Percentile(sorted, 0.99);
                // A NaN percentile is left out because Math.Max would carry it through all later
                // rounds.
                if (!double.IsNaN(p99))
                    maxP99 = Math.Max(maxP99, p99);
                // Collections and pauses are differences from the previous row, while the heap
                // size is the current reading. Question marks appear when either reading is
                // missing.
                var gcText = gc is { } g && lastGc is { } l
                    ? $"{g.HeapBytes / (1024 * 1024)} | {g.Gen0 - l.Gen0} | {g.Gen2 - l.Gen2} | {g.PauseMs - l.PauseMs:F0}"
                    : "? | ? | ? | ?";
                // The samples are in ascending order, so the last one is the maximum; dividing by
                // 1000 turns it into the milliseconds of its column.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {at.TotalMinutes:F1} | {sorted.Length / span:F0} | {LatencyRecorder.Percentile(sorted, 0.5):F2} | {p99:F2} | {(sorted.Length > 0 ? sorted[^1] / 1000.0 : double.NaN):F1} | {mb} | {gcText} | {(cpu - lastCpu).TotalSeconds / span:F2} |"));
                lastCpu = cpu;
                lastGc = gc;
                lastAt = at;
            }
            recorder.Recording = false;
            Console.WriteLine($"{total} deliveries to {players.Length} clients in {clock.Elapsed.TotalMinutes:F1} min; worst interval p99 {maxP99:F2} ms; server working set {firstMb} MB after the first interval, {lastMb} MB at the end");
            return 0;
        }
        finally
        {
            // The order matters: traffic stops first, then the clients disconnect, then the
            // server's process tree is killed. Awaiting the cancelled loops can throw, which is
            // the expected way for them to end.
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
            server.Kill(entireProcessTree: true);
        }
    }
}
