/*
 * Checks writes that a client registers in advance and the server runs when that client's session
 * ends. Disposing the client plays the lost connection, and a second guest, still connected,
 * observes the result. Each registration is waited for before the dispose, so the server holds it
 * by then.
 */
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

public sealed class OnDisconnectTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend? m_onStore;
    /// <summary>
    /// Use has to come first in a test, since reading this creates the default backend.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public async Task A_lost_connection_removes_the_presence_and_watchers_see_it(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        var b = m_backend.Guest();
        var main = m_backend.Main;
        var presence = a.GetReference($"OPL/{ua}");
        main.Wait(presence.SetValueAsync(0));
        main.Wait(presence.OnDisconnect().RemoveValue());
        var seen = new List<object?>();
        using var h = b.GetReference($"OPL/{ua}").AddValueListener(s => seen.Add(s.Value));
        main.Pump();

        // The client sends no removal itself; what the watcher sees next comes from the registered
        // write.
        await a.DisposeAsync();
        main.Pump();
        // The 0 is the value at attach and the null is the removal.
        Assert.Equal([0L, null], seen);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public async Task Cancelled_or_forbidden_disconnect_writes_do_not_run(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        var b = m_backend.Guest(out var ub);
        var main = m_backend.Main;
        main.Wait(b.GetReference($"OPL/{ub}").SetValueAsync(0));
        // Permission is checked when the write is registered, so the error comes back here and not
        // at the disconnect.
        Assert.Equal(BackendException.PermissionDenied, main.Fails(a.GetReference($"OPL/{ub}").OnDisconnect().RemoveValue()).Code);

        main.Wait(a.GetReference($"OPL/{ua}").SetValueAsync(2));
        main.Wait(a.GetReference($"OPL/{ua}").OnDisconnect().RemoveValue());
        // Drops the removal registered just above, which is why the 2 is still there after the
        // dispose.
        main.Wait(a.GetReference($"OPL/{ua}").OnDisconnect().Cancel());
        await a.DisposeAsync();
        Assert.Equal(2L, main.Wait(b.GetReference($"OPL/{ua}").GetValueAsync()).Value);
        Assert.Equal(0L, main.Wait(b.GetReference($"OPL/{ub}").GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_store_that_fails_a_disconnect_write_still_closes_the_session_and_runs_the_other_writes()
    {
        var store = new ControlledStore(new Ascent.Backend.Storage.InMemoryBackendStore());
        await using var backend = new TestBackend(store);
        var a = backend.Guest(out var ua);
        var b = backend.Guest();
        var main = backend.Main;
        main.Wait(a.GetReference($"OPL/{ua}").SetValueAsync(0));
        main.Wait(a.GetReference($"Players/{ua}/wins").SetValueAsync(1));
        main.Wait(a.GetReference($"OPL/{ua}").OnDisconnect().RemoveValue());
        main.Wait(a.GetReference($"Players/{ua}/wins").OnDisconnect().RemoveValue());
        // Read after both guests have joined, so the only change the dispose can bring is the loss
        // of one session.
        var sessions = backend.Server.SessionCount;
        // Set after the setup writes, which would otherwise use up the single failure.
        store.FailNext = true;
        await a.DisposeAsync();
        Assert.Equal(sessions - 1, backend.Server.SessionCount);
        // One of the two writes met the failing store; the other one ran.
        var left = new[] { $"OPL/{ua}", $"Players/{ua}/wins" }.Count(p => main.Wait(b.GetReference(p).GetValueAsync()).Exists);
        // Counts what is left instead of naming a path, so the test does not depend on which write
        // runs first.
        Assert.Equal(1, left);
    }
}
