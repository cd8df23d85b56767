using Npgsql;

namespace Ascent.Cluster;

/// <summary>
/// The PostgreSQL database that holds the cluster's membership table (Orleans' ADO.NET clustering).
/// Checked before the node starts, so that a database that cannot be reached or lacks Orleans' tables
/// stops the server with a plain message instead of a silo failing later with a stack trace.
/// </summary>
public static class MembershipDatabase
{
    /// <summary>The scripts Orleans' ADO.NET clustering needs, run once against the database.</summary>
    public const string Scripts = "PostgreSQL-Main.sql and PostgreSQL-Clustering.sql (Orleans 10.4, src/AdoNet in the Orleans repository)";

    public static void Check(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The builder's message names the bad keyword, never a value.
            throw new InvalidOperationException("Cluster:ConnectionString is not a valid PostgreSQL connection string: " + e.Message);
        }
        var target = $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username} as {settings.Username}";
        bool ready;
        try
        {
            using var source = NpgsqlDataSource.Create(settings);
            using var conn = source.OpenConnection();
            using var cmd = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL AND to_regclass('orleansmembershiptable') IS NOT NULL", conn);
            ready = cmd.ExecuteScalar() is true;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            throw new InvalidOperationException($"the cluster's PostgreSQL at {target} cannot be used: {e.Message}", e);
        }
        if (!ready)
            throw new InvalidOperationException($"the cluster's PostgreSQL at {target} has no Orleans membership tables: run {Scripts} once against it");
    }
}
