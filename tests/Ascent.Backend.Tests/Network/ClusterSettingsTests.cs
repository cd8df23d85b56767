/*
 * Checks how the server reads its cluster settings while it is being built, and how the PostgreSQL
 * membership schema is created. Bad settings must make AscentServer.Build throw with a message
 * that names the problem, so those tests never start a server. Builds use a temporary data
 * directory that is deleted in a finally block, and tests that need a database get a new one from
 * the fixture.
 */
using Microsoft.Extensions.DependencyInjection;
using Ascent.Backend.Tests.Support;
using Ascent.Server;

namespace Ascent.Backend.Tests.Network;

/// <summary>Cluster settings the server cannot use stop it with a plain message that keeps the password out.</summary>
public sealed class ClusterSettingsTests(PostgresFixture postgres)
{
    /// <summary>
    /// One string carries several arguments separated by |, which the test splits before it passes
    /// them on. The last case uses well-formed settings that point to a port where no database is
    /// expected to answer, so it fails on connecting and not on parsing.
    /// </summary>
    [Theory]
    [InlineData("--Cluster:Clustering=Zookeeper", "Cluster:Clustering must be AdoNet or Localhost")]
    [InlineData("--Cluster:Clustering=AdoNet", "needs Cluster:ConnectionString")]
    [InlineData("--Cluster:Clustering=Localhost|--Cluster:AdvertisedAddress=node-b", "\"node-b\" is not an IP address")]
    [InlineData("--Cluster:Clustering=AdoNet|--Cluster:ConnectionString=Hots=x", "not a valid PostgreSQL connection string")]
    [InlineData("--Cluster:Clustering=Localhost|--Cluster:ProbeTimeout=00:00:00", "Cluster:ProbeTimeout must be above zero and at most 5 minutes")]
    [InlineData("--Cluster:Clustering=Localhost|--Cluster:ProbeTimeout=01:00:00", "Cluster:ProbeTimeout must be above zero and at most 5 minutes")]
    [InlineData("--Cluster:Clustering=Localhost|--Cluster:MissedProbesLimit=0", "Cluster:MissedProbesLimit must be 1 to 20")]
    [InlineData("--Cluster:Clustering=AdoNet|--Cluster:ConnectionString=Host=127.0.0.1;Port=9;Username=ascent;Timeout=5;Password=" + PostgresFixture.Password,
        "the cluster's PostgreSQL at 127.0.0.1:9/ascent as ascent cannot be used")]
    public void Settings_the_server_cannot_use_are_refused(string args, string expected)
    {
        var data = Directory.CreateTempSubdirectory("ascent-cluster-settings-").FullName;
        try
        {
            // Port 0 lets the system choose a free port, so cases cannot clash over one.
            var e = Assert.Throws<InvalidOperationException>(() => AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data, .. args.Split('|')]));
            Assert.Contains(expected, e.Message);
            // The last case really passes this password, and its message quotes host, port,
            // database and user, so this is where a leak would show.
            Assert.DoesNotContain(PostgresFixture.Password, e.Message);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_failure_detection_window_reaches_the_membership()
    {
        var data = Directory.CreateTempSubdirectory("ascent-cluster-settings-").FullName;
        try
        {
            await using var app = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data, "--Cluster:Clustering=Localhost",
                "--Cluster:ProbeTimeout=00:00:02", "--Cluster:MissedProbesLimit=4"]);
            // Reads the options Orleans itself is given, so it proves that the two settings are
            // passed on and not merely parsed. The app is built but not started.
            var membership = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Orleans.Configuration.ClusterMembershipOptions>>().Value;
            Assert.Equal(TimeSpan.FromSeconds(2), membership.ProbeTimeout);
            Assert.Equal(4, membership.NumMissedProbesLimit);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_database_without_the_membership_tables_is_named_with_the_scripts_it_needs()
    {
        // A new database accepts connections but has no tables, which separates this failure from
        // an unreachable server.
        var db = postgres.NewDatabase();
        var data = Directory.CreateTempSubdirectory("ascent-cluster-settings-").FullName;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data,
                "--Cluster:Clustering=AdoNet", "--Cluster:ConnectionString=" + db]));
            Assert.Contains("has no Orleans membership tables: run src/Ascent.Cluster/MembershipSchema.sql", e.Message);
            Assert.DoesNotContain(PostgresFixture.Password, e.Message);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Nodes_that_start_together_all_create_the_membership_schema_without_failing()
    {
        var db = postgres.NewDatabase();
        // Concurrent CREATE TABLE IF NOT EXISTS of one table can fail in PostgreSQL: the nodes must take turns.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Ascent.Cluster.MembershipDatabase.CreateSchema(db), TestContext.Current.CancellationToken)));
        // Passes by not throwing: the check that Build's refusal is about must be content with the
        // schema just created.
        Ascent.Cluster.MembershipDatabase.Check(db);
        await using var conn = new Npgsql.NpgsqlConnection(db);
        await conn.OpenAsync(TestContext.Current.CancellationToken);
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT count(*) FROM OrleansQuery", conn);
        // Ten rows in total mean that four concurrent runs filled the table only once.
        // PostgreSQL's count is a bigint, hence the long.
        Assert.Equal(10L, await cmd.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }
}
