/*
 * Runs DatabaseCore over a ControlledStore, which wraps a real SQLite or PostgreSQL store and lets
 * a test stop a commit part way or make it fail. Three of the tests hold a commit, start more
 * writes on threads of their own, and check that memory already shows them while their callers
 * still wait. They then release the commit and reopen the database to see what was stored. The
 * remaining test fails a commit and compares memory with storage. The order of steps matters
 * throughout: a write must be seen as started or queued before the next is issued, or the groups
 * would form differently.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

/// <summary>Writers that arrive while a commit runs share the next one and return only after it.</summary>
public sealed class GroupCommitTests(PostgresFixture postgres) : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-group-").FullName;
    /// <summary>
    /// Set by the first PostgreSQL Open and kept, so that later stores of the same test reach the
    /// same database; it stays null in SQLite cases.
    /// </summary>
    string? m_database;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public static TheoryData<string> Kinds => ["sqlite", "postgres"];

    // Each writer blocks until its group is durable: on pool threads twenty of them wait for the pool to
    // grow, which a loaded machine can stretch past the test's waits.
    static Task Blocking(Action write, CancellationToken ct) =>
        Task.Factory.StartNew(write, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Two calls with one kind give separate store objects over the same data, which is what lets a
    /// test reopen and read back what was committed.
    /// </summary>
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
            // Must precede the first write, so that this write's commit is the one that stops.
            store.Hold();
            var first = Blocking(() => db.SetTrusted(DbPath.Parse("w/first"), JsonValue.Create(0)), TestContext.Current.CancellationToken);
            // Without this wait the twenty writers could join the first group, and the commit
            // count at the end would be 1 instead of 2.
            Assert.True(store.Entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            var returned = 0;
            var writers = Enumerable.Range(0, Waiting).Select(i => Blocking(() =>
            {
                db.SetTrusted(DbPath.Parse($"w/{i}"), JsonValue.Create(i));
                Interlocked.Increment(ref returned);
            }, TestContext.Current.CancellationToken)).ToArray();
            // Applied in memory (so queued) while the first commit is still held.
            SpinWait.SpinUntil(() => (db.ReadTrusted(DbPath.Parse("w")) as JsonObject)?.Count == Waiting + 1, TimeSpan.FromSeconds(10));
            // The spin above ignores its own timeout, so this is the check that reports one: 20
            // writers plus w/first make 21 children.
            Assert.Equal(Waiting + 1, ((JsonObject)db.ReadTrusted(DbPath.Parse("w"))!).Count);
            // A writer counts itself only after SetTrusted returns, so zero here, with all values
            // already readable, shows that callers wait for the commit and not just for memory.
            Assert.Equal(0, Volatile.Read(ref returned));
            Assert.Equal(1, store.Commits);
            store.Release();
            await Task.WhenAll([first, .. writers]).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            // One commit for w/first and a single one for all twenty writers.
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
        // The failing write would replace all of p, so undoing it means both restoring coins to 10
        // and dropping gems, which the next check compares as one text.
        Assert.Throws<IOException>(() => db.SetTrusted(DbPath.Parse("p"), JsonNode.Parse("{\"coins\":99,\"gems\":1}")));
        Assert.Equal("{\"coins\":10}", JsonTree.Canonical(db.ReadTrusted(DbPath.Parse("p"))));
        // A further write shows that the database still works after the failure; the stored list
        // then holds gems as 2, with no trace of the 99 or the 1.
        db.SetTrusted(DbPath.Parse("p/gems"), JsonValue.Create(2));
        Assert.Equal([new("p/coins", "10"), new("p/gems", "2")], store.LoadTree());
    }

    /// <summary>With lanes to spare, a group commits beside a held one unless their paths meet.</summary>
    [Fact]
    public async Task Groups_on_other_paths_commit_beside_a_held_one_and_groups_on_its_paths_wait()
    {
        using (var store = new ControlledStore(Open("postgres"), lanes: 4))
        {
            var db = new DatabaseCore(store);
            // Only a group that writes exactly w/held stops. The later writes to w/held/a and w do
            // not match, so if they wait it is because their paths meet the held one.
            store.HoldOnly = writes => writes.Any(w => w.Path.Text == "w/held");
            store.Hold();
            var held = Blocking(() => db.SetTrusted(DbPath.Parse("w/held"), JsonNode.Parse("{\"a\":1}")), TestContext.Current.CancellationToken);
            Assert.True(store.Entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));

            // Beside it: a sibling and an unrelated path, both durable while the first is still held.
            var beside = Blocking(() =>
            {
                // One thread makes both writes in turn, so w/other is committed before v is even
                // issued and they count as two commits.
                db.SetTrusted(DbPath.Parse("w/other"), JsonValue.Create(2));
                db.SetTrusted(DbPath.Parse("v"), JsonValue.Create(3));
            }, TestContext.Current.CancellationToken);
            try
            {
                await beside.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            }
            finally
            {
                // If the wait above failed, the held commit is let go so that the blocked threads
                // can finish before the store is disposed.
                if (!beside.IsCompleted)
                    store.Release();
            }
            // Below and above the held path: each must wait, and commit after it.
            var below = Blocking(() => db.SetTrusted(DbPath.Parse("w/held/a"), JsonValue.Create(4)), TestContext.Current.CancellationToken);
            SpinWait.SpinUntil(() => db.ReadTrusted(DbPath.Parse("w/held/a"))?.ToJsonString() == "4", TimeSpan.FromSeconds(10));
            // Replaces the whole parent of the held path. The value repeats other and a, so only b
            // is new, and reading b tells that this write is queued.
            var above = Blocking(() => db.SetTrusted(DbPath.Parse("w"), JsonNode.Parse("{\"other\":2,\"held\":{\"a\":4,\"b\":5}}")), TestContext.Current.CancellationToken);
            SpinWait.SpinUntil(() => db.ReadTrusted(DbPath.Parse("w/held/b")) is not null, TimeSpan.FromSeconds(10));
            Assert.False(held.IsCompleted || below.IsCompleted || above.IsCompleted);
            // The held commit counts from its start: w/held, w/other and v make 3, so neither
            // waiting write has begun.
            Assert.Equal(3, store.Commits);
            // A second store on the same database sees committed data only, so w/held is missing
            // here although memory already has it.
            using (var peek = new PostgresBackendStore(m_database!))
                Assert.Equal([new("v", "3"), new("w/other", "2")], peek.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());

            store.Release();
            await Task.WhenAll(held, below, above).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        }
        using var reopened = Open("postgres");
        // Had the held write landed last, a would be 1 and b would be gone.
        Assert.Equal([new("v", "3"), new("w/held/a", "4"), new("w/held/b", "5"), new("w/other", "2")],
            reopened.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
    }

    /// <summary>A waiting group that more writes join is checked again with all of them before it starts.</summary>
    [Fact]
    public async Task A_waiting_group_waits_for_every_running_group_its_later_writes_touch()
    {
        // The gates are declared outside the store's block so that they outlive it, since commits
        // running in the store wait on them.
        using var releaseA = new ManualResetEventSlim();
        using var releaseB = new ManualResetEventSlim();
        using var inA = new ManualResetEventSlim();
        using var inB = new ManualResetEventSlim();
        using (var store = new ControlledStore(Open("postgres"), lanes: 4))
        {
            var db = new DatabaseCore(store);
            store.BeforeCommit = writes =>
            {
                if (writes.Any(w => w.Path.Text == "a"))
                {
                    inA.Set();
                    releaseA.Wait();
                }
                if (writes.Any(w => w.Path.Text == "b"))
                {
                    inB.Set();
                    releaseB.Wait();
                }
            };
            var ct = TestContext.Current.CancellationToken;
            var a = Blocking(() => db.SetTrusted(DbPath.Parse("a"), JsonNode.Parse("{\"v\":1}")), ct);
            // Group a must be inside its commit before b is issued, or both writes could share one
            // group.
            Assert.True(inA.Wait(TimeSpan.FromSeconds(10), ct));
            var b = Blocking(() => db.SetTrusted(DbPath.Parse("b"), JsonNode.Parse("{\"v\":1}")), ct);
            try
            {
                Assert.True(inB.Wait(TimeSpan.FromSeconds(10), ct));
                // The next group waits for a; then b's path joins it.
                var later = Blocking(() => db.SetTrusted(DbPath.Parse("a/v"), JsonValue.Create(2)), ct);
                // Makes sure a/v is queued, and so waiting on a, before b/v is added behind it.
                SpinWait.SpinUntil(() => db.ReadTrusted(DbPath.Parse("a/v"))?.ToJsonString() == "2", TimeSpan.FromSeconds(10));
                var joined = Blocking(() => db.SetTrusted(DbPath.Parse("b/v"), JsonValue.Create(2)), ct);
                SpinWait.SpinUntil(() => db.ReadTrusted(DbPath.Parse("b/v"))?.ToJsonString() == "2", TimeSpan.FromSeconds(10));

                // Ends the only conflict the waiting group had when it was formed. A check made
                // just once, at that point, would now let it commit beside b.
                releaseA.Set();
                await a.WaitAsync(TimeSpan.FromSeconds(30), ct);
                // b still runs: the group holding b/v must not commit before it.
                var first = await Task.WhenAny(joined, Task.Delay(TimeSpan.FromSeconds(2), ct));
                // The delay has to win: b/v still being pending after two seconds shows that its
                // group waits for b.
                Assert.NotSame(joined, first);
                releaseB.Set();
                await Task.WhenAll(b, later, joined).WaitAsync(TimeSpan.FromSeconds(30), ct);
            }
            finally
            {
                // Setting a gate twice does no harm, and after a failed check it frees commits
                // that wait without a timeout.
                releaseA.Set();
                releaseB.Set();
            }
        }
        using var reopened = Open("postgres");
        Assert.Equal([new("a/v", "2"), new("b/v", "2")], reopened.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
    }
}
