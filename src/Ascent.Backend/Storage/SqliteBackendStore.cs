/*
 * Keeps two tables behind one open connection: a tree of path and value rows, and records keyed by
 * kind and key. The constructor fixes the file's permissions, opens the connection and creates
 * missing tables, so the other methods can rely on both being there. Public methods then take the
 * same lock, which keeps commands and transactions on the shared connection from overlapping. Tree
 * and record writes each run as one transaction, so a batch lands whole or not at all. Tree writes
 * reuse a set of commands that must be bound to the current transaction before use.
 */
using Microsoft.Data.Sqlite;

namespace Ascent.Backend.Storage;

/// <summary>
/// The store in one SQLite file. WAL journal: a write is in the log when its transaction
/// commits, so it survives a kill of the process. All values go in as bound parameters.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    public const string DefaultFileName = "backend.db";

    readonly object m_gate = new();
    readonly SqliteConnection m_conn;

    public SqliteBackendStore(string filePath)
    {
        // GetFullPath gives a bare file name a directory too; only a root path yields none.
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Must run before the open: otherwise SQLite would create the file itself, with the
        // process's default permissions.
        RestrictToOwner(filePath);
        // With pooling off, disposing the connection really closes the file instead of keeping a
        // handle in a pool.
        m_conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        m_conn.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // In WAL mode NORMAL syncs at checkpoints, not at each commit: a power cut may lose the
        // latest commits but leaves the database consistent.
        Exec("PRAGMA synchronous=NORMAL;");
        // WITHOUT ROWID stores rows in path order, so a subtree is one contiguous key range to
        // delete.
        Exec("CREATE TABLE IF NOT EXISTS tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
        Exec("CREATE TABLE IF NOT EXISTS records (kind TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (kind, key)) WITHOUT ROWID;");
    }

    /// <summary>
    /// The database holds every player's data: only its owner may read it. SQLite gives its WAL and
    /// shared-memory files the mode of the database file, so creating that one owner-only is enough;
    /// files left readable by an older version are tightened.
    /// </summary>
    static void RestrictToOwner(string filePath)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(filePath))
        {
            try
            {
                // CreateNew sets the mode as the file is made, leaving no moment when others could
                // open it. SQLite accepts the resulting empty file as a new database.
                using var created = new FileStream(filePath, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = ownerOnly,
                });
            }
            catch (IOException) when (File.Exists(filePath))
            {
                // Created at the same moment by another opener: tightened below.
            }
        }
        foreach (var f in new[] { filePath, filePath + "-wal", filePath + "-shm" })
        {
            // Acts only if a bit beyond owner read and write is set: 0644 becomes 0600, while 0400
            // stays as it is.
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~ownerOnly) != 0)
                File.SetUnixFileMode(f, ownerOnly);
        }
    }

    void Exec(string sql)
    {
        using var cmd = m_conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyList<KeyValuePair<string, string>> LoadTree()
    {
        lock (m_gate)
        {
            using var cmd = m_conn.CreateCommand();
            cmd.CommandText = "SELECT path, value FROM tree ORDER BY path;";
            using var r = cmd.ExecuteReader();
            var list = new List<KeyValuePair<string, string>>();
            while (r.Read())
                list.Add(new(r.GetString(0), r.GetString(1)));
            // The rows are copied out before the lock is released, so the caller can enumerate
            // them without holding the connection.
            return list;
        }
    }

    public void ApplyTree(IReadOnlyList<TreeWrite> writes)
    {
        lock (m_gate)
        {
            m_treeCommands ??= new TreeCommands(m_conn);
            var c = m_treeCommands;
            using var tx = m_conn.BeginTransaction();
            // The provider refuses to run a command whose transaction is not the connection's
            // active one, so the reused commands are rebound each time.
            c.Use(tx);
            // Order matters: a later write in the batch deletes or replaces what an earlier one
            // stored.
            foreach (var w in writes)
            {
                if (w.Path.IsRoot)
                {
                    c.DeleteAll.ExecuteNonQuery();
                }
                else
                {
                    c.DeleteSubtree.Parameters[0].Value = w.Path.Text;
                    // For a/b the range runs from a/b/ up to, but not including, a/b0: a/b/c is
                    // deleted, while a/b-c and a/bc stay.
                    c.DeleteSubtree.Parameters[1].Value = w.Path.Text + "/";
                    c.DeleteSubtree.Parameters[2].Value = w.Path.Text + "0";
                    c.DeleteSubtree.ExecuteNonQuery();
                    // A leaf ancestor gives way to the new object.
                    for (var a = w.Path.Parent; a is not null && !a.IsRoot; a = a.Parent)
                    {
                        // Matches the exact path only, so siblings survive: writing a/b/c removes
                        // rows a/b and a, but not a/d.
                        c.DeleteOne.Parameters[0].Value = a.Text;
                        c.DeleteOne.ExecuteNonQuery();
                    }
                }
                // Leaf keys are stored as given, without the write's path being prepended. With no
                // leaves the write is a plain delete.
                foreach (var (k, v) in w.Leaves)
                {
                    c.Insert.Parameters[0].Value = k;
                    c.Insert.Parameters[1].Value = v;
                    c.Insert.ExecuteNonQuery();
                }
            }
            // If anything above throws, disposing the uncommitted transaction rolls the whole
            // batch back.
            tx.Commit();
        }
    }

    /// <summary>
    /// Created by the first ApplyTree under the lock, and bound to this connection for its
    /// lifetime.
    /// </summary>
    TreeCommands? m_treeCommands;

    /// <summary>The tree's statements, prepared once and reused by every write.</summary>
    sealed class TreeCommands : IDisposable
    {
        public readonly SqliteCommand DeleteSubtree;
        public readonly SqliteCommand DeleteOne;
        public readonly SqliteCommand Insert;
        public readonly SqliteCommand DeleteAll;

        public TreeCommands(SqliteConnection conn)
        {
            // Children of p sort between "p/" and "p0" ('0' follows '/').
            DeleteSubtree = Make(conn, "DELETE FROM tree WHERE path = $p OR (path >= $lo AND path < $hi);", "$p", "$lo", "$hi");
            DeleteOne = Make(conn, "DELETE FROM tree WHERE path = $p;", "$p");
            Insert = Make(conn, "INSERT OR REPLACE INTO tree (path, value) VALUES ($p, $v);", "$p", "$v");
            DeleteAll = Make(conn, "DELETE FROM tree;");
        }

        static SqliteCommand Make(SqliteConnection conn, string sql, params string[] names)
        {
            var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            // The order of names is a contract: ApplyTree sets the values by index, not by name.
            foreach (var n in names)
                cmd.Parameters.Add(n, SqliteType.Text);
            return cmd;
        }

        public void Use(SqliteTransaction tx)
        {
            DeleteSubtree.Transaction = tx;
            DeleteOne.Transaction = tx;
            Insert.Transaction = tx;
            DeleteAll.Transaction = tx;
        }

        public void Dispose()
        {
            DeleteSubtree.Dispose();
            DeleteOne.Dispose();
            Insert.Dispose();
            DeleteAll.Dispose();
        }
    }

    public string? GetRecord(string kind, string key)
    {
        lock (m_gate)
        {
            using var cmd = m_conn.CreateCommand();
            cmd.CommandText = "SELECT value FROM records WHERE kind = $k AND key = $key;";
            cmd.Parameters.AddWithValue("$k", kind);
            cmd.Parameters.AddWithValue("$key", key);
            // The value column is NOT NULL, so a null result means that no such record exists.
            return cmd.ExecuteScalar() as string;
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind)
    {
        lock (m_gate)
        {
            using var cmd = m_conn.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM records WHERE kind = $k ORDER BY key;";
            cmd.Parameters.AddWithValue("$k", kind);
            using var r = cmd.ExecuteReader();
            var list = new List<KeyValuePair<string, string>>();
            while (r.Read())
                list.Add(new(r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    public void WriteRecords(IReadOnlyList<RecordWrite> writes)
    {
        lock (m_gate)
        {
            // One transaction covers the list; if a key occurs twice, the later entry wins.
            using var tx = m_conn.BeginTransaction();
            foreach (var w in writes)
            {
                using var cmd = m_conn.CreateCommand();
                cmd.Transaction = tx;
                // Deleting a key that is not there changes nothing and raises no error.
                if (w.Value is null)
                {
                    cmd.CommandText = "DELETE FROM records WHERE kind = $k AND key = $key;";
                }
                else
                {
                    cmd.CommandText = "INSERT OR REPLACE INTO records (kind, key, value) VALUES ($k, $key, $v);";
                    cmd.Parameters.AddWithValue("$v", w.Value);
                }
                cmd.Parameters.AddWithValue("$k", w.Kind);
                cmd.Parameters.AddWithValue("$key", w.Key);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public void Dispose()
    {
        // Waits for a running operation to finish, then releases the commands before the
        // connection they belong to.
        lock (m_gate)
        {
            m_treeCommands?.Dispose();
            m_conn.Dispose();
        }
    }
}
