using Ascent.Backend.Client;
using Ascent.Backend.Storage;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Backend;

/// <summary>
/// Transactions on one hot node (a tournament score): four devices of one account each add
/// points 25 times at once; every retry on conflict counts in the time. SQLite store.
/// </summary>
[MemoryDiagnoser]
public class HotNodeTransactionBenchmark
{
    const int Devices = 4;
    const int PerDevice = 25;
    string m_dir = null!;
    BenchBackend m_backend = null!;
    readonly List<DatabaseReference> m_refs = [];

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("ascent-bench-tx-").FullName;
        m_backend = new BenchBackend(new SqliteBackendStore(Path.Combine(m_dir, "backend.db")));
        var first = m_backend.Client(out var uid);
        for (var i = 0; i < Devices; i++)
            m_refs.Add((i == 0 ? first : m_backend.SameAccount(first)).GetReference($"Tournaments/trophies/Scores/{uid}/score"));
    }

    [Benchmark(OperationsPerInvoke = Devices * PerDevice)]
    public void ContendedTransactions()
    {
        var tasks = new List<Task>(Devices * PerDevice);
        for (var round = 0; round < PerDevice; round++)
        {
            foreach (var r in m_refs)
                tasks.Add(r.RunTransaction(d =>
                {
                    d.Value = (d.Value is long n ? n : 0) + 1;
                    return TransactionResult.Success(d);
                }, maxAttempts: 1000));
        }
        m_backend.Main.Wait(Task.WhenAll(tasks));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_backend.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }
}
