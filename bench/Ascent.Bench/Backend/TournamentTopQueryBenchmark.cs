/*
 * Measures a ranking query over a large set of scores, once as the bare query and once with the
 * result turned into records. Setup fills the in-memory store and builds the query a single time;
 * both benchmarks then run that same query object and pump the shared context until the answer is
 * there.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Ascent.Game.Tournaments;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Backend;

/// <summary>
/// The tournament panel's ranking: the top 100 of 100,000 score records, ordered by "score" and read
/// through the client library and the access rules, then read into records as the handler does.
/// </summary>
[MemoryDiagnoser]
public class TournamentTopQueryBenchmark
{
    [Params(100_000)]
    public int Scores;

    BenchBackend m_backend = null!;
    Ascent.Backend.Client.DatabaseQuery m_top = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_backend = new BenchBackend(new InMemoryBackendStore());
        var client = m_backend.Client(out _);
        // The fixed seed gives the same scores on each run, so results can be compared.
        var random = new Random(7);
        var scores = new JsonObject();
        for (var i = 0; i < Scores; i++)
        {
            // Scores run from -50 to 4999, which is 5050 values for 100,000 players: about 20
            // players share each score, so the query also has to order many ties.
            scores["player" + i.ToString("D6")] = new JsonObject
            {
                ["name"] = "Player " + i,
                ["crown"] = random.Next(0, 5) + 0.5,
                ["fbID"] = "",
                ["gold"] = random.Next(0, 10),
                ["silver"] = random.Next(0, 10),
                ["bronze"] = random.Next(0, 10) * 1.0,
                ["score"] = random.Next(-50, 5000),
            };
        }
        // Writes the whole map in one call on the server's database instead of one client write
        // per player.
        m_backend.Server.Database.SetTrusted(DbPath.Parse("Tournaments/trophies/Scores"), scores);
        m_top = client.GetReference("Tournaments/trophies/Scores").OrderByChild("score").LimitToLast(100);
    }

    [Benchmark]
    public int Top100Query()
    {
        var t = m_top.GetValueAsync();
        m_backend.Main.Wait(t);
        // Returning the count keeps the result in use, so the work can't be optimised away.
        return (int)t.Result.ChildrenCount;
    }

    [Benchmark]
    public int Top100QueryIntoRecords()
    {
        var t = m_top.GetValueAsync();
        m_backend.Main.Wait(t);
        var list = new List<TournamentPlayerData>(100);
        foreach (var child in t.Result.Children)
        {
            // FromJson may give null for a child; such a child is left out of the list.
            if (TournamentPlayerData.FromJson(child.GetRawJsonValue()) is { } record)
                list.Add(record);
        }
        // The query yields ascending scores with the best last, so reversing puts the leader
        // first.
        list.Reverse();
        return list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => m_backend.Dispose();
}
