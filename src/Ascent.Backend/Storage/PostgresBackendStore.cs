using Npgsql;

namespace Ascent.Backend.Storage;

/// <summary>
/// The store in PostgreSQL, for servers that share one database. Each write call is one batch
/// sent in one round trip, which PostgreSQL runs as one implicit transaction: it is committed
/// (and, with the default synchronous_commit, flushed) when the call returns. Paths and keys use
/// the "C" collation so ranges and order are by code point, as in the SQLite store. All values go
/// in as bound parameters.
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
        """;

    // Children of p sort between "p/" and "p0" ('0' follows '/').
    const string DeleteSubtreeSql = "DELETE FROM backend_tree WHERE path = $1 OR (path >= $2 AND path < $3)";
    const string DeleteAncestorsSql = "DELETE FROM backend_tree WHERE path = ANY($1)";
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

    readonly NpgsqlDataSource m_source;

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
        Target = $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username} as {settings.Username}";
        m_source = NpgsqlDataSource.Create(settings);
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
            throw new StoreUnavailableException($"PostgreSQL at {Target} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Where the store is, for messages: host, port, database and user, never the password.</summary>
    public string Target { get; }

    public IReadOnlyList<KeyValuePair<string, string>> LoadTree()
    {
        using var cmd = m_source.CreateCommand("SELECT path, value FROM backend_tree ORDER BY path");
        return ReadPairs(cmd);
    }

    public void ApplyTree(IReadOnlyList<TreeWrite> writes)
    {
        using var conn = m_source.OpenConnection();
        using var batch = new NpgsqlBatch(conn);
        foreach (var w in writes)
        {
            if (w.Path.IsRoot)
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand(DeleteAllSql));
            }
            else
            {
                batch.BatchCommands.Add(Command(DeleteSubtreeSql, w.Path.Text, w.Path.Text + "/", w.Path.Text + "0"));
                // A leaf ancestor gives way to the new object.
                var ancestors = new List<string>();
                for (var a = w.Path.Parent; a is not null && !a.IsRoot; a = a.Parent)
                    ancestors.Add(a.Text);
                if (ancestors.Count > 0)
                    batch.BatchCommands.Add(ArrayCommand(DeleteAncestorsSql, ancestors.ToArray()));
            }
            if (w.Leaves.Count > 0)
            {
                // One statement may not touch a row twice: the last leaf for a path wins, as in SQLite.
                var leaves = new Dictionary<string, string>(w.Leaves.Count, StringComparer.Ordinal);
                foreach (var (k, v) in w.Leaves)
                    leaves[k] = v;
                batch.BatchCommands.Add(ArrayCommand(InsertLeavesSql, leaves.Keys.ToArray(), leaves.Values.ToArray()));
            }
        }
        if (batch.BatchCommands.Count > 0)
            batch.ExecuteNonQuery();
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

    public void Dispose() => m_source.Dispose();
}
