/*
 * Compares one-row writes through the backend client with the same kind of write on a bare SQLite
 * connection. Setup creates both databases in one temporary folder, and each benchmark does its
 * writes strictly one after another, so the reported time is that of a single committed write.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Storage;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace Ascent.Bench.Backend;

/// <summary>
/// Point writes through the whole client library, rules and SQLite store, against raw SQLite
/// inserts of one row each on the same machine with the same journal settings (the baseline:
/// the Ratio column is the cost of the backend over the bare store).
/// </summary>
[MemoryDiagnoser]
public class PointWriteBenchmark
{
    const int Writes = 200;
    string m_dir = null!;
    BenchBackend m_backend = null!;
    DatabaseReference m_node = null!;
    SqliteConnection m_raw = null!;
    SqliteCommand m_insert = null!;
    /// <summary>
    /// Shared by both benchmarks and never reset. Keys are n % 1000, so 1000 maps to key 0 and 1001
    /// to key 1: after the first thousand, writes replace rows instead of adding them.
    /// </summary>
    long m_n;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("ascent-bench-write-").FullName;
        m_backend = new BenchBackend(new SqliteBackendStore(Path.Combine(m_dir, "backend.db")));
        var client = m_backend.Client(out var uid);
        m_node = client.GetReference($"Players/{uid}/log");

        m_raw = new SqliteConnection($"Data Source={Path.Combine(m_dir, "raw.db")};Pooling=False");
        m_raw.Open();
        foreach (var sql in new[] { "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=NORMAL;",
                     "CREATE TABLE tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;" })
        {
            using var c = m_raw.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        // Built once and reused for each insert; the loop sets its parameters by position, so $p
        // must be added before $v.
        m_insert = m_raw.CreateCommand();
        m_insert.CommandText = "INSERT OR REPLACE INTO tree (path, value) VALUES ($p, $v);";
        m_insert.Parameters.Add("$p", SqliteType.Text);
        m_insert.Parameters.Add("$v", SqliteType.Text);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Writes)]
    public void RawSqliteInsert()
    {
        for (var i = 0; i < Writes; i++)
        {
            using var tx = m_raw.BeginTransaction();
            // SQLite commands must carry the transaction that is open on their connection, or
            // executing them throws.
            m_insert.Transaction = tx;
            var n = ++m_n;
            m_insert.Parameters[0].Value = "Players/u/log/" + (n % 1000);
            m_insert.Parameters[1].Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_insert.ExecuteNonQuery();
            tx.Commit();
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void BackendPointWrite()
    {
        for (var i = 0; i < Writes; i++)
        {
            var n = ++m_n;
            m_backend.Main.Wait(m_node.Child((n % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)).SetValueAsync(n));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Everything that holds a file open goes before the folder is deleted. Pooling=False makes
        // disposing the raw connection really close its file.
        m_insert.Dispose();
        m_raw.Dispose();
        m_backend.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }
}
