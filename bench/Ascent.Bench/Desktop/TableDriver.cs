using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ascent.Bench.Desktop;

/// <summary>
/// The desktop app at a four-seat practice table, playing its own seat (--autoplay --practice), under the
/// current X display (run under xvfb-run). The app logs the frame to frame times of its first 1,000 frames at
/// the table, and its working set and GC heap when the game is over; this starts it, reads those lines and
/// sums up. A practice game to 21 points takes 15 to 30 minutes (the computer seats think 1 to 3 s a move);
/// --frames-only stops after the frame times.
/// </summary>
public static partial class TableDriver
{
    public const string Command = "desktop-table";

    [GeneratedRegex(@"Frame time at the table over (\d+) frames: median ([\d.]+) ms, 99th percentile ([\d.]+) ms, max ([\d.]+) ms; collections gen0 (\d+), gen1 (\d+), gen2 (\d+)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"Memory after the game: working set ([\d.]+) MB, GC heap ([\d.]+) MB \(([\d.]+) MB live")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"Game 1 of 1 finished after (\d+) rounds")]
    private static partial Regex FinishedLine();

    // xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Ascent.Bench -- desktop-table [--frames-only] [--app PATH-TO-Ascent.dll]
    public static async Task<int> RunAsync(string[] args)
    {
        var framesOnly = args.Contains("--frames-only");
        var app = args.SkipWhile(a => a != "--app").Skip(1).FirstOrDefault() ?? StartupDriver.FindApp();
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"The app is not built at {app}: dotnet build -c Release src/Ascent.Desktop, or give --app PATH.");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("ascent-table-bench-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--autoplay", "--practice", "--mode", "Solo", "--games", "1", "--timeout", "3600", "--data-dir", dir })
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        Console.WriteLine("at the start: " + MachineLoad.Text());
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var (frames, memory, finished) = (false, false, false);
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            if (FrameLine().Match(line) is { Success: true } f)
            {
                frames = true;
                Console.WriteLine("at the end of the frames: " + MachineLoad.Text());
                Console.WriteLine($"frame time at a four-seat practice table over {f.Groups[1].Value} frames: median {f.Groups[2].Value} ms, " +
                    $"99th percentile {f.Groups[3].Value} ms, max {f.Groups[4].Value} ms (collections meanwhile: gen0 {f.Groups[5].Value}, gen1 {f.Groups[6].Value}, gen2 {f.Groups[7].Value})");
                if (framesOnly)
                {
                    p.Kill(entireProcessTree: true);
                    break;
                }
            }
            else if (FinishedLine().Match(line) is { Success: true } g)
            {
                finished = true;
                Console.WriteLine($"practice game finished after {g.Groups[1].Value} rounds, {clock.Elapsed.TotalMinutes:0.0} min");
            }
            else if (MemoryLine().Match(line) is { Success: true } m)
            {
                memory = true;
                Console.WriteLine($"memory after the game: working set {m.Groups[1].Value} MB, GC heap {m.Groups[2].Value} MB ({m.Groups[3].Value} MB live)");
            }
        }
        await p.WaitForExitAsync();
        Directory.Delete(dir, recursive: true);
        if (!frames || !framesOnly && (!memory || !finished || p.ExitCode != 0))
        {
            Console.Error.WriteLine($"the app ended (exit {p.ExitCode}) before its figures were logged\n{await errors}");
            return 1;
        }
        return 0;
    }
}
