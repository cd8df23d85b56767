using Npgsql;

namespace Ascent.Cluster;

/// <summary>
/// The PostgreSQL database that holds the cluster's membership table (Orleans' ADO.NET clustering).
/// Checked before the node starts, so that a database that cannot be reached or lacks Orleans' tables
/// stops the server with a plain message instead of a silo failing later with a stack trace.
/// </summary>
public static class MembershipDatabase
{
    /// <summary>The script that makes the tables Orleans' ADO.NET clustering needs (also embedded, for <see cref="CreateSchema"/>).</summary>
    public const string Scripts = "src/Ascent.Cluster/MembershipSchema.sql (or start one node with Cluster:CreateSchema=true)";

    /// <summary>
    /// Creates or brings up to date the membership tables and Orleans' stored queries. Nodes that start
    /// together may all run it: an advisory lock makes them take turns, and the script is idempotent.
    /// </summary>
    public static void CreateSchema(string connectionString)
    {
        string script;
        using (var stream = typeof(MembershipDatabase).Assembly.GetManifestResourceStream("Ascent.Cluster.MembershipSchema.sql")
            ?? throw new InvalidOperationException("the membership schema is missing from the build"))
        using (var reader = new StreamReader(stream))
            script = reader.ReadToEnd();
        Use(connectionString, conn =>
        {
            using var tx = conn.BeginTransaction();
            using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext('ascent-membership-schema'))", conn, tx))
                lockCmd.ExecuteNonQuery();
            using (var cmd = new NpgsqlCommand(script, conn, tx))
                cmd.ExecuteNonQuery();
            tx.Commit();
            return true;
        });
    }

    public static void Check(string connectionString)
    {
        var ready = Use(connectionString, conn =>
        {
            using var cmd = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL AND to_regclass('orleansmembershiptable') IS NOT NULL", conn);
            return cmd.ExecuteScalar() is true;
        });
        if (!ready)
            throw new InvalidOperationException($"the cluster's PostgreSQL at {Target(connectionString)} has no Orleans membership tables: run {Scripts} once against it");
    }

    static NpgsqlConnectionStringBuilder Parse(string connectionString)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The builder's message names the bad keyword, never a value.
            throw new InvalidOperationException("Cluster:ConnectionString is not a valid PostgreSQL connection string: " + e.Message);
        }
    }

    // Where, never the password.
    static string Target(string connectionString)
    {
        var settings = Parse(connectionString);
        return $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username} as {settings.Username}";
    }

    static T Use<T>(string connectionString, Func<NpgsqlConnection, T> work)
    {
        var settings = Parse(connectionString);
        try
        {
            using var source = NpgsqlDataSource.Create(settings);
            using var conn = source.OpenConnection();
            return work(conn);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            throw new InvalidOperationException($"the cluster's PostgreSQL at {Target(connectionString)} cannot be used: {e.Message}", e);
        }
    }
}
