/*
 * Drives each store with a growing number of threads and prints one line of writes per second for
 * each case. Run reads the options and goes through the cases: the core over a store that keeps
 * nothing, then SQLite, then PostgreSQL, the last two both raw and through the core. ThroughCore,
 * RawSqlite and RawPostgres each supply a factory that makes one write action per writer, and
 * Measure runs those actions on threads until the window closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ascent.Bench.Backend;

/// <summary>
/// Point writes per second with many writers at once, on each durable store: raw one-row
/// transactions (each writer its own connection) against point writes through the database core
/// and its store (the backend's write path below the client). Each case runs for a fixed time.
///
///   store-writers [--writers 64] [--seconds 5] [--postgres CONNECTION-STRING] [--only sqlite|postgres]
///
/// Each case runs with 1, 8 and the given number of writers.
/// </summary>
public static class StoreWritersDriver
{
    public const string Command = "store-writers";

    public static int Run(string[] args)
    {
        var writers = 64;
        var seconds = 5.0;
        string? postgres = null;
        string? only = null;
        // Options come as name and value pairs, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--writers": writers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                // Any other value fails the guard and falls to the default case, which ends the
                // run with exit code 2.
                case "--only" when args[i + 1] is "sqlite" or "postgres": only = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        var window = TimeSpan.FromSeconds(seconds);
        var dir = Directory.CreateTempSubdirectory("ascent-bench-writers-").FullName;
        try
        {
            Console.WriteLine($"{"case",-44} {"writers",8} {"writes/s",10}");
            // Distinct does more than save time: with --writers 8 a second pass would reopen
            // raw8.db, and its CREATE TABLE would fail because the table is already there.
            var counts = new[] { 1, 8, writers }.Distinct().ToArray();
            // The core over a store that keeps nothing: the most any durable store can reach through it.
            foreach (var n in only is null ? counts : [])
            {
                using var none = new DiscardingStore();
                Report("core alone (a store that keeps nothing)", n, ThroughCore(none, n, window));
            }
            foreach (var n in only is null or "sqlite" ? counts : [])
            {
                // The writer count is part of the file name, so each case starts on an empty
                // database.
                Report("raw SQLite one-row transaction", n, RawSqlite(Path.Combine(dir, $"raw{n}.db"), n, window));
                using (var store = new SqliteBackendStore(Path.Combine(dir, $"backend{n}.db")))
                    Report("SQLite store, point write", n, ThroughCore(store, n, window));
            }
            if (only == "sqlite")
                return 0;
            if (postgres is null)
            {
                Console.WriteLine("(PostgreSQL skipped: give --postgres CONNECTION-STRING)");
                return 0;
            }
            foreach (var n in counts)
            {
                Report("raw PostgreSQL one-row transaction", n, RawPostgres(postgres, n, window));
                using (var store = new PostgresBackendStore(postgres))
                    Report("PostgreSQL store, point write", n, ThroughCore(store, n, window));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void Report(string name, int writers, double perSecond) =>
        Console.WriteLine($"{name,-44} {writers,8} {perSecond,10:F0}");

    /// <summary>Runs the writers until the window ends; returns writes per second.</summary>
    static double Measure(int writers, TimeSpan window, Func<int, Action<long>> writerFor)
    {
        // Each thread counts its own writes and adds them to the total once, at its end, so the
        // counter causes no contention inside the loop. The factory runs on the writer's thread
        // after the clock has started, so opening a connection is part of the measured time.
        var total = 0L;
        var stop = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            var write = writerFor(w);
            var n = 0L;
            while (stop.Elapsed < window)
                write(++n);
            Interlocked.Add(ref total, n);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // A write begun before the window closed still finishes and counts, so the divisor is the
        // real elapsed time: 50,000 writes in 5.02 s give 9,960 per second, not 10,000.
        return total / stop.Elapsed.TotalSeconds;
    }

    static double ThroughCore(IBackendStore store, int writers, TimeSpan window)
    {
        // All writers share this one core. Each has its own branch (w0, w1 and so on) and cycles
        // through 1000 keys there, so writers never touch the same node but do meet in the core
        // and the store.
        var db = new DatabaseCore(store);
        return Measure(writers, window, w => n =>
            db.SetTrusted(DbPath.Parse($"Players/w{w}/log/{n % 1000}"), JsonValue.Create(n)));
    }

    static double RawSqlite(string file, int writers, TimeSpan window)
    {
        // WAL mode is stored in the database file, so setting it once here covers the connections
        // that the writers open later.
        using (var setup = Open(file))
        {
            foreach (var sql in new[] { "PRAGMA journal_mode=WAL;", "CREATE TABLE tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;" })
            {
                using var c = setup.CreateCommand();
                c.CommandText = sql;
                c.ExecuteNonQuery();
            }
        }
        var conns = new List<SqliteConnection>();
        try
        {
            return Measure(writers, window, w =>
            {
                var conn = Open(file);
                // The factory runs on many writer threads at once, and List is not safe for
                // concurrent adds.
                lock (conns)
                    conns.Add(conn);
                using (var c = conn.CreateCommand())
                {
                    // These two settings belong to a connection, not to the file, so each writer
                    // sets them. The timeout lets a writer wait up to 60 s for the lock before it
                    // gets a busy error.
                    c.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=60000;";
                    c.ExecuteNonQuery();
                }
                var insert = conn.CreateCommand();
                insert.CommandText = "INSERT OR REPLACE INTO tree (path, value) VALUES ($p, $v);";
                insert.Parameters.Add("$p", SqliteType.Text);
                insert.Parameters.Add("$v", SqliteType.Text);
                return n =>
                {
                    // IMMEDIATE: a writer waits for the lock up front instead of failing at commit.
                    using var tx = conn.BeginTransaction(deferred: false);
                    insert.Transaction = tx;
                    insert.Parameters[0].Value = $"Players/w{w}/log/{n % 1000}";
                    insert.Parameters[1].Value = n.ToString(CultureInfo.InvariantCulture);
                    insert.ExecuteNonQuery();
                    tx.Commit();
                };
            });
        }
        finally
        {
            // Measure has joined its threads by now, so no writer uses a connection any more and
            // the list needs no lock.
            conns.ForEach(c => c.Dispose());
        }
    }

    static SqliteConnection Open(string file)
    {
        var conn = new SqliteConnection($"Data Source={file};Pooling=False");
        conn.Open();
        return conn;
    }

    static double RawPostgres(string connectionString, int writers, TimeSpan window)
    {
        using var source = NpgsqlDataSource.Create(connectionString);
        // IF NOT EXISTS lets a run start when the table is already there. The "C" collation
        // compares paths by bytes, without language rules.
        using (var setup = source.CreateCommand("CREATE TABLE IF NOT EXISTS bench_raw (path text COLLATE \"C\" PRIMARY KEY, value text NOT NULL)"))
            setup.ExecuteNonQuery();
        var conns = new List<NpgsqlConnection>();
        try
        {
            return Measure(writers, window, w =>
            {
                var conn = source.OpenConnection();
                lock (conns)
                    conns.Add(conn);
                var insert = new NpgsqlCommand("INSERT INTO bench_raw (path, value) VALUES ($1, $2) ON CONFLICT (path) DO UPDATE SET value = excluded.value", conn);
                // Parameters are matched by position to $1 and $2. Their generic type tells
                // Prepare the column type before any value is set.
                insert.Parameters.Add(new NpgsqlParameter<string>());
                insert.Parameters.Add(new NpgsqlParameter<string>());
                insert.Prepare();
                return n =>
                {
                    // One statement outside a transaction block: its own transaction, one commit.
                    ((NpgsqlParameter<string>)insert.Parameters[0]).TypedValue = $"Players/w{w}/log/{n % 1000}";
                    ((NpgsqlParameter<string>)insert.Parameters[1]).TypedValue = n.ToString(CultureInfo.InvariantCulture);
                    insert.ExecuteNonQuery();
                };
            });
        }
        finally
        {
            conns.ForEach(c => c.Dispose());
            // Runs on failure too, after the writers' connections are closed, so each writer count
            // begins with an empty table. The data source is disposed last, as this command still
            // needs it.
            using var drop = source.CreateCommand("DROP TABLE bench_raw");
            drop.ExecuteNonQuery();
        }
    }

    /// <summary>Takes every write and keeps none of it.</summary>
    sealed class DiscardingStore : IBackendStore
    {
        /// <summary>
        /// An empty tree means that a core over this store starts with no data.
        /// </summary>
        public IReadOnlyList<KeyValuePair<string, string>> LoadTree() => [];
        public void ApplyTree(IReadOnlyList<TreeWrite> writes) { }
        public string? GetRecord(string kind, string key) => null;
        public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind) => [];
        public void WriteRecords(IReadOnlyList<RecordWrite> writes) { }
        public void Dispose() { }
    }
}
