/*
 * Parses the options, then plays the games in sequence, each on a new table that is disposed
 * before its figures are read, so setup and teardown count in both time and bytes. Game 1 is
 * printed but left out of the means. Bad options end the run with code 2 before any game starts.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ascent.Bench.Session;

/// <summary>
/// Complete four-seat games on the bench table, one after another, for a profiler to watch: prints each
/// game's moves, wall time and bytes allocated, then the means after the first (warm-up) game.
/// </summary>
public static class GameSessionDriver
{
    public const string Command = "session-games";

    const string Usage = "session-games [--games N] [--fps F] [--seed S] [--types]";

    public static int Run(string[] args)
    {
        int games = 10, fps = 10, seed = 1;
        var types = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Advances the loop's own index, so the value is consumed and not read as the next
                // option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    // At least two games, because the means divide by games - 1.
                    case "--games": games = Math.Max(2, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                    case "--fps": fps = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 240); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--types": types = true; break;
                    default: throw new ArgumentException($"Unknown option {args[i]}.");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var listener = types ? new AllocationTypeListener() : null;
        double totalMs = 0, totalMb = 0;
        for (var g = 0; g < games; g++)
        {
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            int moves;
            // Each game has its own seed: --seed 5 --games 3 plays seeds 5, 6 and 7.
            using (var table = new BenchTable(seed + g, framesPerSecond: fps))
                moves = table.PlayGame();
            var ms = clock.Elapsed.TotalMilliseconds;
            // Process-wide count, so allocations on other threads are included.
            var mb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1e6;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game {g + 1}: {moves} moves, {ms:F0} ms, {mb:F1} MB"));
            if (g == 0)
                continue;
            totalMs += ms;
            totalMb += mb;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean of {games - 1} games at {fps} fps: {totalMs / (games - 1):F0} ms, {totalMb / (games - 1):F1} MB"));
        // Divides by all games, unlike the means above, because the listener was already running
        // during the warm-up game.
        if (listener is not null)
            foreach (var (type, bytes) in listener.Top(25))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / 1e6 / games,8:F1} MB/game  {type}"));
        return 0;
    }
}
