using System.Collections.Concurrent;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;
using Npgsql;

namespace Ascent.Backend.Tests.Storage;

/// <summary>
/// The PostgreSQL store's change log as another server reads it: transactions commit in any order
/// of their sequence numbers, some never commit, and a wake-up may be lost.
/// </summary>
public sealed class PostgresChangeLogTests(PostgresFixture postgres)
{
    static TreeWrite Set(string path) => new(DbPath.Parse(path), [new(path, "1")]);

    static string Next(BlockingCollection<string> heard) =>
        heard.TryTake(out var path, TimeSpan.FromSeconds(20)) ? path : throw new TimeoutException("nothing heard");

    static void Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_change_that_commits_after_a_later_numbered_one_is_heard_and_one_rolled_back_is_not()
    {
        var database = postgres.NewDatabase();
        using var writer = new PostgresBackendStore(database);
        using var reader = new PostgresBackendStore(database);
        var heard = new BlockingCollection<string>();
        reader.ChangedElsewhere += paths =>
        {
            foreach (var p in paths)
                heard.Add(p.Text);
        };

        // Two transactions of another server take their place in the log first and end last: one
        // commits, with no wake-up at all (the reader's poll must find it), one rolls back.
        using var late = new NpgsqlConnection(database);
        late.Open();
        var lateTx = late.BeginTransaction();
        Exec(late, lateTx, "INSERT INTO backend_changes (instance, paths) VALUES ('elsewhere', 'late/a')");
        using var lost = new NpgsqlConnection(database);
        lost.Open();
        var lostTx = lost.BeginTransaction();
        Exec(lost, lostTx, "INSERT INTO backend_changes (instance, paths) VALUES ('elsewhere', 'lost/x')");

        writer.ApplyTree([Set("early/b")]);
        Assert.Equal("early/b", Next(heard));

        lateTx.Commit();
        Assert.Equal("late/a", Next(heard));
        lostTx.Rollback();
        writer.ApplyTree([Set("after/c"), Set("after/d")]);
        Assert.Equal("after/c", Next(heard));
        Assert.Equal("after/d", Next(heard));
        // Each change once: nothing more, not even after another poll.
        Assert.False(heard.TryTake(out var extra, TimeSpan.FromSeconds(2)), $"heard {extra} again or from the rolled-back transaction");
        // The writer's own store does not hear its writes.
        var own = new List<DbPath>();
        writer.ChangedElsewhere += own.AddRange;
        writer.ApplyTree([Set("own/e")]);
        Assert.Equal("own/e", Next(heard));
        Assert.Empty(own);
    }
}
