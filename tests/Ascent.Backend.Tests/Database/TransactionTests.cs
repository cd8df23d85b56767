/*
 * Runs read-modify-write transactions against a test backend, once for each store that
 * TestBackend.Stores supplies. A test first calls Use to pick the store, then makes clients from
 * m_backend and drives their tasks to the end through m_backend.Main. The cases cover two sessions
 * of one account racing on a node, an abort, a refusal by the access rules, and the context the
 * transaction function runs on.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

public sealed class TransactionTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend? m_onStore;
    /// <summary>
    /// Falls back to a default backend if nothing was chosen, so Use has to run before the first
    /// read of this property.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    /// <summary>
    /// A node without a value starts from a score of 0, so adding 10 to nothing stores 10. The
    /// whole record is assigned back to d.Value, which keeps its other fields.
    /// </summary>
    static TransactionResult AddPoints(MutableData d, long points)
    {
        var record = d.Value as IDictionary<string, object?> ?? new Dictionary<string, object?> { ["name"] = "new", ["score"] = 0L };
        record["score"] = Convert.ToInt64(record["score"]) + points;
        d.Value = record;
        return TransactionResult.Success(d);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Two_clients_racing_on_one_node_lose_no_update(string store)
    {
        Use(store);
        // Two devices of one account add points to the same score record at the same time.
        var first = m_backend.NewClient();
        var token = m_backend.Main.Wait(first.Auth.SignInAnonymouslyAsync()).UserId;
        var second = m_backend.NewClient();
        // Resuming with the first client's token makes both connections the same user, so both may
        // write the one score node.
        m_backend.Main.Wait(second.Auth.ResumeAsync(first.Auth.Token!));
        var path = $"Tournaments/trophies/Scores/{token}";
        var calls = 0;
        var tasks = new List<Task<DataSnapshot>>();
        for (var i = 0; i < 10; i++)
        {
            // Every transaction reads the node before any function runs: all but one must retry.
            tasks.Add(first.GetReference(path).RunTransaction(d => { calls++; return AddPoints(d, 1); }));
            tasks.Add(second.GetReference(path).RunTransaction(d => { calls++; return AddPoints(d, 10); }));
        }
        m_backend.Main.Wait(Task.WhenAll(tasks));
        var stored = m_backend.Main.Wait(first.GetReference(path + "/score").GetValueAsync());
        // Ten additions of 1 and ten of 10 give 110; any lost update would leave less.
        Assert.Equal(110L, stored.Value);
        // Twenty transactions need twenty calls at least, so only a higher count proves that some
        // function was run again.
        Assert.True(calls > 20, "the race was not contended");
        // The score only grows, so the transaction that committed last returns the full total.
        Assert.Equal(110L, tasks.Max(t => (long)t.Result.Child("score").Value!));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void An_aborted_transaction_writes_nothing_and_a_forbidden_one_is_refused(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        _ = m_backend.Guest(out var ub);
        var own = a.GetReference($"Tournaments/solo/Scores/{ua}");
        var abort = m_backend.Main.Fails(own.RunTransaction(_ => TransactionResult.Abort()));
        Assert.Equal(BackendException.TransactionAborted, abort.Code);
        Assert.False(m_backend.Main.Wait(own.GetValueAsync()).Exists);

        var other = a.GetReference($"Tournaments/solo/Scores/{ub}");
        Assert.Equal(BackendException.PermissionDenied, m_backend.Main.Fails(other.RunTransaction(d => AddPoints(d, 5))).Code);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void The_function_runs_on_the_context(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        SynchronizationContext? ranOn = null;
        var t = a.GetReference($"Tournaments/solo/Scores/{ua}").RunTransaction(d =>
        {
            ranOn = SynchronizationContext.Current;
            return AddPoints(d, 1);
        });
        m_backend.Main.Wait(t);
        // Compares the instance itself, so another context of the same type would fail.
        Assert.Same(m_backend.Main, ranOn);
    }
}
