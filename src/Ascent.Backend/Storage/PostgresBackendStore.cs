using Ascent.Backend.Database;
using Npgsql;

namespace Ascent.Backend.Storage;

/// <summary>
/// The store in PostgreSQL, for servers that share one database. Each write call is one batch
/// sent in one round trip, which PostgreSQL runs as one implicit transaction: it is committed
/// (and, with the default synchronous_commit, flushed) when the call returns. Paths and keys use
/// the "C" collation so ranges and order are by code point, as in the SQLite store. All values go
/// in as bound parameters. Every tree write also adds, in the same transaction, a row naming its
/// paths to a change log, so the log holds exactly what was committed. After the commit one NOTIFY
/// wakes the other servers' stores (one at a time, however many commits it covers: a NOTIFY inside
/// each transaction would serialise the commits); they read the log from where they were and raise
/// <see cref="ChangedElsewhere"/>, and read it every second as well in case a wake-up was lost.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    // Any fixed number: it serialises schema creation between servers starting together.
    const long SchemaLockId = 0x417363656E74;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS backend_tree (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            value text NOT NULL);
        CREATE TABLE IF NOT EXISTS backend_records (
            kind text COLLATE "C" NOT NULL,
            key text COLLATE "C" NOT NULL,
            value text NOT NULL,
            PRIMARY KEY (kind, key));
        CREATE TABLE IF NOT EXISTS backend_changes (
            seq bigserial PRIMARY KEY,
            tx xid8 NOT NULL DEFAULT pg_current_xact_id(),
            at timestamptz NOT NULL DEFAULT now(),
            instance text NOT NULL,
            paths text NOT NULL);
        CREATE INDEX IF NOT EXISTS backend_changes_tx ON backend_changes (tx);
        """;

    // One statement logs the group's change and deletes what it replaces, as ranges: the children of
    // a written path sort between "p/" and "p0" ('0' follows '/'); a path alone (a leaf ancestor that
    // gives way to a new object) is the range from "p" to "p\u0001", as keys hold no control characters.
    const string LogAndDeleteSql = """
        WITH logged AS (INSERT INTO backend_changes (instance, paths) VALUES ($3, $4))
        DELETE FROM backend_tree t USING unnest($1::text[], $2::text[]) AS r(lo, hi)
        WHERE t.path >= r.lo AND t.path < r.hi
        """;
    const string DeleteAllSql = "DELETE FROM backend_tree";
    const string InsertLeavesSql = """
        INSERT INTO backend_tree (path, value) SELECT * FROM unnest($1::text[], $2::text[])
        ON CONFLICT (path) DO UPDATE SET value = excluded.value
        """;
    const string PutRecordSql = """
        INSERT INTO backend_records (kind, key, value) VALUES ($1, $2, $3)
        ON CONFLICT (kind, key) DO UPDATE SET value = excluded.value
        """;
    const string DeleteRecordSql = "DELETE FROM backend_records WHERE kind = $1 AND key = $2";

    const string Channel = "backend_changes";
    const string NotifySql = "NOTIFY " + Channel;
    // Sequence numbers are taken before commit, so they commit out of order: a reader cannot go by
    // "above the last one seen". Transaction ids below a snapshot's xmin have all ended, though, so
    // every change of those is visible to any later statement; only the rest must be read again.
    const string HorizonSql = "SELECT pg_snapshot_xmin(pg_current_snapshot())::text";
    const string ChangesSinceSql = "SELECT seq, tx::text, instance, paths FROM backend_changes WHERE tx >= $1::xid8";
    const string PruneSql = "DELETE FROM backend_changes WHERE at < now() - interval '60 seconds'";
    // A reader that has not read the log for this long may have lost rows to pruning: it reloads all.
    static readonly TimeSpan MaxReadGap = TimeSpan.FromSeconds(30);
    static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    static readonly TimeSpan NotifyPause = TimeSpan.FromMilliseconds(5);
    // A longer list of paths names the root instead: the readers reload everything.
    const int MaxPayloadChars = 7000;
    // With the NOTIFY out of the transactions, 8 lanes beat 4 at 64 writers (0.54-0.89x raw against
    // 0.25-0.63x, machine shared); 16 made more, smaller groups and did no better.
    const int Lanes = 8;

    readonly NpgsqlDataSource m_source;
    // LISTEN stays with its connection: that one never goes back to the pool.
    readonly NpgsqlDataSource m_listenSource;
    // Tells this instance's notifications from the others'.
    readonly string m_instance = Guid.NewGuid().ToString("N");
    readonly object m_listenGate = new();
    readonly CancellationTokenSource m_stop = new();
    Action<IReadOnlyList<DbPath>>? m_changedElsewhere;
    Task? m_listener;
    readonly Timer m_pruning;
    // 0: no NOTIFY in flight; 1: one in flight; 2: one in flight and another wanted after it.
    int m_notifying;
    // The listener's place in the log: transactions from this id on may still add rows, and the rows
    // of those already read (by sequence number, with their transaction).
    string m_horizon = "0";
    readonly Dictionary<long, ulong> m_read = new();
    DateTime m_lastRead;
    volatile bool m_woken;

    /// <summary>Connects and creates the tables when they are missing.</summary>
    /// <exception cref="StoreUnavailableException">The setting is malformed or the database cannot be used.</exception>
    public PostgresBackendStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The builder's message names the bad keyword, never a value.
            throw new StoreUnavailableException("The PostgreSQL connection string is not valid: " + e.Message);
        }
        // The same few statements run for every write: let the driver prepare them.
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 16;
        // The store changes no session state on a pooled connection (the listening one is not pooled),
        // so a connection taken from the pool needs no reset statements before its first command.
        settings.NoResetOnClose = true;
        Target = $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username} as {settings.Username}";
        m_source = NpgsqlDataSource.Create(settings);
        m_listenSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Pooling = false });
        try
        {
            using var conn = m_source.OpenConnection();
            using var tx = conn.BeginTransaction();
            using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", conn, tx))
            {
                lockCmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = SchemaLockId });
                lockCmd.ExecuteNonQuery();
            }
            using (var create = new NpgsqlCommand(Schema, conn, tx))
                create.ExecuteNonQuery();
            tx.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            m_source.Dispose();
            m_listenSource.Dispose();
            throw new StoreUnavailableException($"PostgreSQL at {Target} cannot be used: {e.Message}", e);
        }
        m_pruning = new Timer(_ => Prune(), null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
    }

    /// <summary>Where the store is, for messages: host, port, database and user, never the password.</summary>
    public string Target { get; }

    /// <summary>
    /// PostgreSQL commits transactions of separate connections side by side and shares their WAL
    /// flushes, so a few groups in flight hide each other's round trips and wake-ups.
    /// </summary>
    public int CommitLanes => Lanes;

    public IReadOnlyList<KeyValuePair<string, string>> LoadTree()
    {
        using var cmd = m_source.CreateCommand("SELECT path, value FROM backend_tree ORDER BY path");
        return ReadPairs(cmd);
    }

    public void ApplyTree(IReadOnlyList<TreeWrite> writes)
    {
        if (writes.Count == 0)
            return;
        var net = NetWrite.Of(writes);
        using var conn = m_source.OpenConnection();
        using var batch = new NpgsqlBatch(conn);
        // A group is folded into two statements (three after a root write), however many writes it
        // holds: the cost of a commit is then its flush, not statements per write.
        if (net.ClearAll)
            batch.BatchCommands.Add(new NpgsqlBatchCommand(DeleteAllSql));
        // A path that gets a leaf again is overwritten in place by the insert: deleting it first
        // would only add a dead row and an index entry.
        net.Exact.ExceptWith(net.Leaves.Keys);
        var lo = new List<string>(net.Exact.Count + net.Subtrees.Count);
        var hi = new List<string>(lo.Capacity);
        foreach (var path in net.Exact)
        {
            lo.Add(path);
            hi.Add(path + "\u0001");
        }
        foreach (var path in net.Subtrees)
        {
            lo.Add(path + "/");
            hi.Add(path + "0");
        }
        var logAndDelete = ArrayCommand(LogAndDeleteSql, [.. lo], [.. hi]);
        logAndDelete.Parameters.Add(Text(m_instance));
        logAndDelete.Parameters.Add(Text(ChangedPaths(writes)));
        batch.BatchCommands.Add(logAndDelete);
        if (net.Leaves.Count > 0)
            batch.BatchCommands.Add(ArrayCommand(InsertLeavesSql, [.. net.Leaves.Keys], [.. net.Leaves.Values]));
        batch.ExecuteNonQuery();
        Wake();
    }

    /// <summary>After a commit: a NOTIFY starts unless one is in flight, in which case one more follows it.</summary>
    void Wake()
    {
        var state = Volatile.Read(ref m_notifying);
        while (state != 2)
        {
            var seen = Interlocked.CompareExchange(ref m_notifying, state == 0 ? 1 : 2, state);
            if (seen == state)
            {
                if (state == 0)
                    _ = Task.Run(NotifyLoop);
                return;
            }
            state = seen;
        }
    }

    async Task NotifyLoop()
    {
        while (true)
        {
            try
            {
                await using var conn = await m_source.OpenConnectionAsync();
                await using var notify = new NpgsqlCommand(NotifySql, conn);
                await notify.ExecuteNonQueryAsync();
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or ObjectDisposedException)
            {
                // The readers' poll finds the commits all the same.
            }
            if (Interlocked.CompareExchange(ref m_notifying, 0, 1) == 1)
                return;
            // Commits asked for another while this one ran: it follows after a pause, so that under a
            // stream of commits the readers are woken, and read the log, a bounded number of times.
            Volatile.Write(ref m_notifying, 1);
            await Task.Delay(NotifyPause);
        }
    }

    void Prune()
    {
        try
        {
            using var conn = m_source.OpenConnection();
            using var prune = new NpgsqlCommand(PruneSql, conn);
            prune.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or ObjectDisposedException)
        {
            // The next round prunes.
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> LoadSubtree(DbPath path)
    {
        if (path.IsRoot)
            return LoadTree();
        using var cmd = m_source.CreateCommand("SELECT path, value FROM backend_tree WHERE path = $1 OR (path >= $2 AND path < $3) ORDER BY path");
        cmd.Parameters.Add(Text(path.Text));
        cmd.Parameters.Add(Text(path.Text + "/"));
        cmd.Parameters.Add(Text(path.Text + "0"));
        return ReadPairs(cmd);
    }

    /// <summary>
    /// The listening connection opens with the first handler, which returns once it listens: a
    /// write committed after that is heard.
    /// </summary>
    public event Action<IReadOnlyList<DbPath>>? ChangedElsewhere
    {
        add
        {
            lock (m_listenGate)
            {
                m_changedElsewhere += value;
                if (m_listener is null)
                {
                    NpgsqlConnection? first = null;
                    try
                    {
                        first = OpenListening();
                    }
                    catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
                    {
                        // The loop keeps trying; writes meanwhile are caught up on with a reload.
                    }
                    m_listener = Task.Run(() => ListenAsync(first));
                }
            }
        }
        remove
        {
            lock (m_listenGate)
                m_changedElsewhere -= value;
        }
    }

    /// <summary>The written paths, one a line (keys hold no control characters); empty for "everything".</summary>
    static string ChangedPaths(IReadOnlyList<TreeWrite> writes)
    {
        var text = string.Join("\n", writes.Select(w => w.Path.Text));
        return text.Length <= MaxPayloadChars && !writes.Any(w => w.Path.IsRoot) ? text : "";
    }

    /// <summary>Listens, then takes its place in the log: what commits from here on is read.</summary>
    NpgsqlConnection OpenListening()
    {
        var conn = m_listenSource.OpenConnection();
        try
        {
            conn.Notification += (_, _) => m_woken = true;
            using (var listen = new NpgsqlCommand("LISTEN " + Channel, conn))
                listen.ExecuteNonQuery();
            using (var horizon = new NpgsqlCommand(HorizonSql, conn))
                m_horizon = (string)horizon.ExecuteScalar()!;
            m_read.Clear();
            ReadChanges(conn, raise: false);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    async Task ListenAsync(NpgsqlConnection? first)
    {
        var missed = first is null;
        while (!m_stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = first ?? OpenListening();
                first = null;
                // Whatever was written while no connection listened went unheard: reload all.
                if (missed)
                    Raise([DbPath.Root]);
                missed = false;
                while (true)
                {
                    m_woken = false;
                    ReadChanges(conn, raise: true);
                    // A wake-up read during that query has been taken already: read again at once.
                    if (!m_woken)
                        await conn.WaitAsync(PollInterval, m_stop.Token);
                }
            }
            catch (OperationCanceledException) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                missed = true;
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), m_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>The log's rows not read yet, raised together unless they are this instance's own.</summary>
    void ReadChanges(NpgsqlConnection conn, bool raise)
    {
        var gap = DateTime.UtcNow - m_lastRead;
        using var batch = new NpgsqlBatch(conn);
        // The horizon first: every transaction below it has ended, so the rows read next include all of theirs.
        batch.BatchCommands.Add(new NpgsqlBatchCommand(HorizonSql));
        batch.BatchCommands.Add(Command(ChangesSinceSql, m_horizon));
        var changed = new List<DbPath>();
        var everything = raise && m_lastRead != default && gap > MaxReadGap;
        string horizon;
        using (var r = batch.ExecuteReader())
        {
            r.Read();
            horizon = r.GetString(0);
            r.NextResult();
            while (r.Read())
            {
                if (!m_read.TryAdd(r.GetInt64(0), ulong.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture)) || !raise || r.GetString(2) == m_instance)
                    continue;
                var paths = r.GetString(3);
                try
                {
                    if (paths.Length == 0)
                        everything = true;
                    else
                        changed.AddRange(paths.Split('\n').Select(DbPath.Parse));
                }
                catch (BackendException)
                {
                    everything = true;
                }
            }
        }
        m_lastRead = DateTime.UtcNow;
        m_horizon = horizon;
        var below = ulong.Parse(horizon, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (seq, tx) in m_read)
            if (tx < below)
                m_read.Remove(seq);
        if (everything)
            Raise([DbPath.Root]);
        else if (changed.Count > 0)
            Raise(changed);
    }

    void Raise(IReadOnlyList<DbPath> paths)
    {
        Action<IReadOnlyList<DbPath>>? handlers;
        lock (m_listenGate)
            handlers = m_changedElsewhere;
        handlers?.Invoke(paths);
    }

    public string? GetRecord(string kind, string key)
    {
        using var cmd = m_source.CreateCommand("SELECT value FROM backend_records WHERE kind = $1 AND key = $2");
        cmd.Parameters.Add(Text(kind));
        cmd.Parameters.Add(Text(key));
        return cmd.ExecuteScalar() as string;
    }

    public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind)
    {
        using var cmd = m_source.CreateCommand("SELECT key, value FROM backend_records WHERE kind = $1 ORDER BY key");
        cmd.Parameters.Add(Text(kind));
        return ReadPairs(cmd);
    }

    public void WriteRecords(IReadOnlyList<RecordWrite> writes)
    {
        if (writes.Count == 0)
            return;
        using var conn = m_source.OpenConnection();
        using var batch = new NpgsqlBatch(conn);
        foreach (var w in writes)
        {
            batch.BatchCommands.Add(w.Value is null
                ? Command(DeleteRecordSql, w.Kind, w.Key)
                : Command(PutRecordSql, w.Kind, w.Key, w.Value));
        }
        batch.ExecuteNonQuery();
    }

    static List<KeyValuePair<string, string>> ReadPairs(NpgsqlCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<KeyValuePair<string, string>>();
        while (r.Read())
            list.Add(new(r.GetString(0), r.GetString(1)));
        return list;
    }

    static NpgsqlBatchCommand Command(string sql, params string[] values)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var v in values)
            c.Parameters.Add(Text(v));
        return c;
    }

    static NpgsqlBatchCommand ArrayCommand(string sql, params string[][] arrays)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var a in arrays)
            c.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = a });
        return c;
    }

    static NpgsqlParameter<string> Text(string value) => new() { TypedValue = value };

    public void Dispose()
    {
        m_stop.Cancel();
        m_pruning.Dispose();
        try
        {
            m_listener?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It ends with the connection; nothing to keep.
        }
        m_source.Dispose();
        m_listenSource.Dispose();
        m_stop.Dispose();
    }
}
