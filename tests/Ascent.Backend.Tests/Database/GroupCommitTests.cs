using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

/// <summary>Writers that arrive while a commit runs share the next one and return only after it.</summary>
public sealed class GroupCommitTests(PostgresFixture postgres) : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-group-").FullName;
    string? m_database;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public static TheoryData<string> Kinds => ["sqlite", "postgres"];

    IBackendStore Open(string kind) => kind == "sqlite"
        ? new SqliteBackendStore(Path.Combine(m_dir, "backend.db"))
        : new PostgresBackendStore(m_database ??= postgres.NewDatabase());

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Waiting_writers_commit_in_one_group_and_return_only_after_it(string kind)
    {
        const int Waiting = 20;
        using (var store = new ControlledStore(Open(kind)))
        {
            var db = new DatabaseCore(store);
            store.Hold();
            var first = Task.Run(() => db.SetTrusted(DbPath.Parse("w/first"), JsonValue.Create(0)), TestContext.Current.CancellationToken);
            Assert.True(store.Entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            var returned = 0;
            var writers = Enumerable.Range(0, Waiting).Select(i => Task.Run(() =>
            {
                db.SetTrusted(DbPath.Parse($"w/{i}"), JsonValue.Create(i));
                Interlocked.Increment(ref returned);
            }, TestContext.Current.CancellationToken)).ToArray();
            // Applied in memory (so queued) while the first commit is still held.
            SpinWait.SpinUntil(() => (db.ReadTrusted(DbPath.Parse("w")) as JsonObject)?.Count == Waiting + 1, TimeSpan.FromSeconds(10));
            Assert.Equal(Waiting + 1, ((JsonObject)db.ReadTrusted(DbPath.Parse("w"))!).Count);
            Assert.Equal(0, Volatile.Read(ref returned));
            Assert.Equal(1, store.Commits);
            store.Release();
            await Task.WhenAll([first, .. writers]).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            Assert.Equal(2, store.Commits);
        }
        using (var reopened = Open(kind))
            Assert.Equal(Waiting + 1, reopened.LoadTree().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failed_commit_reports_the_error_and_the_tree_shows_what_is_stored(string kind)
    {
        using var store = new ControlledStore(Open(kind));
        var db = new DatabaseCore(store);
        db.SetTrusted(DbPath.Parse("p/coins"), JsonValue.Create(10));
        store.FailNext = true;
        Assert.Throws<IOException>(() => db.SetTrusted(DbPath.Parse("p"), JsonNode.Parse("{\"coins\":99,\"gems\":1}")));
        Assert.Equal("{\"coins\":10}", JsonTree.Canonical(db.ReadTrusted(DbPath.Parse("p"))));
        db.SetTrusted(DbPath.Parse("p/gems"), JsonValue.Create(2));
        Assert.Equal([new("p/coins", "10"), new("p/gems", "2")], store.LoadTree());
    }
}
