/*
 * Parses the options, then plays the hero and villain pairs one after another and prints the
 * statistics of each. RunPair splits the deals over worker threads; each worker has its own
 * simulator and PairTally, so nothing is locked, and the tallies are joined once the parallel loop
 * has ended. A deal or game is repeated with the hero in each seat and with new players from
 * Players, so that the luck of a seat falls on both sides. Interval and Percentile turn the joined
 * samples into the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using Ascent.Rules.Levels;

namespace Ascent.Bench.Levels;

/// <summary>
/// The match runner: one level (the hero) in one seat against another in every other seat, on the fast
/// table, over mirrored deals (each deal played once with the hero in every seat). Prints first-place
/// rates, mean places and game win rates with 95% confidence intervals, and the hero's time per decision.
/// </summary>
public static class LevelMatchDriver
{
    public const string Command = "levels";

    const string Usage =
        "levels [--rounds N] [--games N] [--threads T] [--seed S] [--pair HERO:VILLAIN:SEATS ...]\n" +
        "  levels: easy, normal, hard, naive. Default pairs: the practice aims (hard and normal against easy and naive, at 2 and 4 seats).";

    public static int Run(string[] args)
    {
        int rounds = 10_000, games = 1_000, threads = 4, seed = 1;
        var pairs = new List<(string Hero, string Villain, int Seats)>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Advances i past the value it returns, so the loop's own increment lands on the
                // next option; when nothing follows, i stays put and the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    case "--rounds": rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--games": games = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    // At least 1, because the count is also the stride of the loops over deals in
                    // RunPair, where 0 would never advance.
                    case "--threads": threads = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 64); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--pair":
                        var parts = Value().Split(':');
                        if (parts.Length != 3 || !int.TryParse(parts[2], out var seats) || seats is < 2 or > 4)
                            throw new ArgumentException("A pair is HERO:VILLAIN:SEATS, e.g. hard:easy:4.");
                        // Built only to be thrown away: Make throws on an unknown name, so a
                        // misspelt level ends in the usage text here and not in the middle of a
                        // long run.
                        Make(parts[0], 0);
                        Make(parts[1], 0);
                        pairs.Add((parts[0], parts[1], seats));
                        break;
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
        if (pairs.Count == 0)
            foreach (var hero in new[] { "hard", "normal" })
                foreach (var villain in new[] { "easy", "naive" })
                    foreach (var seats in new[] { 2, 4 })
                        pairs.Add((hero, villain, seats));

        Console.WriteLine($"Match runner: {rounds:N0} rounds and {games:N0} games per pair, {threads} threads, seed {seed}");
        foreach (var (hero, villain, seats) in pairs)
            RunPair(hero, villain, seats, rounds, games, threads, seed);
        return 0;
    }

    static ILevelPlayer Make(string name, int seed) => name.ToLowerInvariant() switch
    {
        "easy" => new EasyPlayer(),
        "naive" => new NaivePlayer(),
        "quick" => new QuickPlayer(),
        "normal" => new SearchPlayer(SearchSettings.Normal, seed),
        "hard" => new SearchPlayer(SearchSettings.Hard, seed),
        _ => throw new ArgumentException($"No level '{name}'."),
    };

    static LevelTable TableOf(int seats) => seats == 4 ? LevelTable.Solo : LevelTable.Pvp(seats);

    static void RunPair(string hero, string villain, int seats, int rounds, int games, int threads, int seed)
    {
        // Rounds include the rotation of seats: 10,000 rounds at 4 seats are 2,500 deals played
        // four times. The division rounds down but never below one deal, so 3 rounds at 2 seats
        // play one deal, twice.
        var deals = Math.Max(1, rounds / seats);
        var gameDeals = games <= 0 ? 0 : Math.Max(1, games / seats);
        var clock = Stopwatch.StartNew();
        var results = new PairTally[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            var tally = results[t] = new PairTally();
            var sim = new RoundSimulator(TableOf(seats));
            var heroSeat = -1;
            // The callback reads heroSeat at the moment it is called, so both loops below must set
            // it before play starts; the villains' decisions are left out of the timings.
            sim.DecisionTimed = (seat, time) =>
            {
                if (seat == heroSeat)
                    tally.DecisionMs.Add(time.TotalMilliseconds);
            };
            var hands = new ulong[seats];
            var rotated = new ulong[seats];
            var points = new int[seats];
            // Worker t takes deals t, t + threads, t + 2 * threads and so on: with 4 threads,
            // worker 1 plays 1, 5, 9. Each deal has exactly one owner without a shared counter.
            for (var d = t; d < deals; d += threads)
            {
                // Seeded by deal number and not by worker, so within a run deal d gets the same
                // random source whichever thread plays it, and pairs with the same number of seats
                // meet the same deals.
                sim.Deal(new Random(HashCode.Combine(seed, d)), hands);
                for (var r = 0; r < seats; r++)
                {
                    heroSeat = r;
                    var players = Players(hero, villain, seats, r, seed + d);
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    sim.PlayFirstRound(players, hands, points);
                    if (players[r] is SearchPlayer search && villain is "naive" or "normal" or "hard")
                    {
                        // Without the seed's player (which allocates as it always has), the round's bytes are the search's.
                        tally.Bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                        tally.Plays += search.SimulatedPlays;
                    }
                    // One plus the number of seats with strictly more points, so equal scores
                    // share the better place: with 5, 3, 3 and 1 points, both seats on 3 are
                    // second.
                    var place = 0;
                    for (var s = 0; s < seats; s++)
                        if (points[s] > points[r])
                            place++;
                    tally.Places.Add(place + 1);
                }
            }
            for (var g = t; g < gameDeals; g += threads)
            {
                for (var r = 0; r < seats; r++)
                {
                    heroSeat = r;
                    var result = sim.PlayGame(Players(hero, villain, seats, r, seed + g), new Random(HashCode.Combine(seed, -1 - g)));
                    tally.GameWins.Add(result.Winner == r ? 1 : 0);
                }
            }
        });

        var places = results.SelectMany(r => r.Places).ToArray();
        var wins = results.SelectMany(r => r.GameWins).ToArray();
        var times = results.SelectMany(r => r.DecisionMs).Order().ToArray();
        var first = places.Select(p => p == 1 ? 1.0 : 0.0).ToArray();
        Console.WriteLine();
        var bytes = results.Sum(r => r.Bytes);
        var plays = results.Sum(r => r.Plays);
        Console.WriteLine($"{hero} vs {villain} at {seats} seats ({places.Length:N0} rounds, {wins.Length:N0} games, {clock.Elapsed.TotalSeconds:0} s)");
        Console.WriteLine($"  first place  {Interval(first, percent: true)}   (even: {100.0 / seats:0}%)");
        Console.WriteLine($"  mean place   {Interval(places.Select(p => (double)p).ToArray(), percent: false)}   (even: {(seats + 1) / 2.0:0.00})");
        if (wins.Length > 0)
            Console.WriteLine($"  games won    {Interval(wins.Select(w => (double)w).ToArray(), percent: true)}");
        if (times.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  decision     median {Percentile(times, 0.5):0.00} ms, p99 {Percentile(times, 0.99):0.00} ms, max {times[^1]:0.00} ms over {times.Length:N0} decisions"));
        // Both sums stay 0 unless the hero is a search player and the villain one of the names
        // tested above; the allocation line is then skipped, which also avoids a division by zero.
        if (plays > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  allocation   {(double)bytes / plays:0.000} bytes per simulated play ({plays:N0} plays; the whole round's bytes, views and reports included)"));
    }

    static ILevelPlayer[] Players(string hero, string villain, int seats, int heroSeat, int seed)
    {
        // With at most four seats, a step of 7 keeps the players' seeds of neighbouring deals
        // apart: seed 10 uses 70 to 73, seed 11 uses 77 to 80.
        var players = new ILevelPlayer[seats];
        for (var s = 0; s < seats; s++)
            players[s] = Make(s == heroSeat ? hero : villain, seed * 7 + s);
        return players;
    }

    // Mean with a normal 95% interval (the samples are many; a mirrored deal's rounds are not independent,
    // which makes this interval if anything a little wide for the difference between levels).
    static string Interval(double[] xs, bool percent)
    {
        if (xs.Length == 0)
            return "-";
        var mean = xs.Average();
        var variance = xs.Length > 1 ? xs.Sum(x => (x - mean) * (x - mean)) / (xs.Length - 1) : 0;
        var half = 1.96 * Math.Sqrt(variance / xs.Length);
        // A rate's bounds are cut to 0 and 100%. For example, 60 wins in 100 give a variance of
        // 0.2424, a half-width of 0.0965 and the text 60.0% ± 9.7 [50.3, 69.7].
        return percent
            ? string.Create(CultureInfo.InvariantCulture, $"{mean * 100:0.0}% ± {half * 100:0.0} [{Math.Max(0, mean - half) * 100:0.0}, {Math.Min(1, mean + half) * 100:0.0}]")
            : string.Create(CultureInfo.InvariantCulture, $"{mean:0.000} ± {half:0.000}");
    }

    /// <summary>
    /// Reads one position without interpolation: for 200 values, q = 0.99 takes index 198 and q =
    /// 0.5 index 100, the upper of the two middle ones. The input must be ascending and not empty.
    /// </summary>
    static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    sealed class PairTally
    {
        public readonly List<int> Places = new();
        public readonly List<int> GameWins = new();
        public readonly List<double> DecisionMs = new();
        public long Bytes;
        public long Plays;
    }
}
