/*
 * Runs two servers, each with its own store object, on one PostgreSQL database and checks that
 * writes made through one reach listeners and transactions on the other. News from the other
 * server arrives some time after the write, so the tests pump until the expected event is there
 * instead of pumping once. Each test gets a new database, and both servers must be given the same
 * one.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

/// <summary>Two servers on one PostgreSQL database: each hears the other's writes.</summary>
public sealed class SharedStoreTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend m_a = null!;
    TestBackend m_b = null!;

    public ValueTask InitializeAsync()
    {
        var database = postgres.NewDatabase();
        // One key for both servers, so that a token issued by the first is accepted by the second.
        var key = SessionTokenService.NewKey();
        m_a = new TestBackend(new PostgresBackendStore(database), tokenKey: key);
        m_b = new TestBackend(new PostgresBackendStore(database), tokenKey: key);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await m_a.DisposeAsync();
        await m_b.DisposeAsync();
    }

    [Fact]
    public void A_listener_on_one_server_hears_writes_made_through_the_other()
    {
        var writer = m_a.Guest(out var uid);
        var watcher = m_b.Guest(out var watcherId);
        var seen = new List<string?>();
        using var handle = watcher.RootReference.Child($"OPL/{uid}").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        // The attach event has to be in before the first write, or the null at the head of the
        // list could be missed.
        m_b.Main.PumpUntil(() => seen.Count == 1);

        m_a.Main.Wait(writer.RootReference.Child($"OPL/{uid}").SetValueAsync(1));
        // Waiting after each write keeps the changes apart, so that the list below has one entry
        // for each.
        m_b.Main.PumpUntil(() => seen.Count == 2);
        // A whole subtree replaced at once, and a removal.
        m_a.Main.Wait(writer.RootReference.Child($"OPL").UpdateChildrenAsync(new Dictionary<string, object?> { [uid] = 7L }));
        m_b.Main.PumpUntil(() => seen.Count == 3);
        m_a.Main.Wait(writer.RootReference.Child($"OPL/{uid}").RemoveValueAsync());
        m_b.Main.PumpUntil(() => seen.Count == 4);
        Assert.Equal([null, "1", "7", null], seen);

        // The other way round, and a server's own write is not heard twice.
        var back = new List<string?>();
        using var backHandle = writer.RootReference.Child($"OPL/{watcherId}").AddValueListener(s => back.Add(s.GetRawJsonValue()));
        m_a.Main.PumpUntil(() => back.Count == 1);
        m_b.Main.Wait(watcher.RootReference.Child($"OPL/{watcherId}").SetValueAsync(2));
        m_a.Main.PumpUntil(() => back.Count == 2);
        Assert.Equal("2", m_a.Main.Wait(writer.RootReference.Child($"OPL/{watcherId}").GetValueAsync()).GetRawJsonValue());
        m_b.Main.Pump();
        // The write of 2 was to the watcher's own node, so the first listener must have nothing
        // new.
        Assert.Equal([null, "1", "7", null], seen);
    }

    [Fact]
    public void A_transaction_on_one_server_builds_on_a_value_written_through_the_other()
    {
        var a = m_a.Guest(out var uid);
        var b = m_b.NewClient();
        // Resuming with the first client's token makes this client the same user on the second
        // server, so it works on that user's own coins.
        m_b.Main.Wait(b.Auth.ResumeAsync(a.Auth.Token!));
        var node = $"Players/{uid}/coins";
        m_a.Main.Wait(a.RootReference.Child(node).SetValueAsync(10));
        var heard = new List<string?>();
        using var handle = b.RootReference.Child(node).AddValueListener(s => heard.Add(s.GetRawJsonValue()));
        // Waits until the second server knows the 10, which the transaction builds on. Contains is
        // used because the 10 may come with the attach or after it.
        m_b.Main.PumpUntil(() => heard.Contains("10"));
        m_b.Main.Wait(b.RootReference.Child(node).RunTransaction(d =>
        {
            // The cast needs a value to be present, which the wait above ensures: 10 + 5 gives the
            // 15 checked next.
            d.Value = (long)d.Value! + 5;
            return TransactionResult.Success(d);
        }));
        Assert.Equal("15", m_b.Main.Wait(b.RootReference.Child(node).GetValueAsync()).GetRawJsonValue());
        // The first server hears it when the notification arrives, not at once.
        var onA = new List<string?>();
        using var aHandle = a.RootReference.Child(node).AddValueListener(s => onA.Add(s.GetRawJsonValue()));
        // The first event here may still be 10, so the test looks for 15 anywhere in the list and
        // not for a fixed count.
        m_a.Main.PumpUntil(() => onA.Contains("15"));
    }
}
