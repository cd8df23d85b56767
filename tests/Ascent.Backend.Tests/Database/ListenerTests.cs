/*
 * Checks which events a listener gets, and when it is cut off, with guests of one TestBackend as
 * writers and watchers. A write goes through the server, and the resulting callbacks run while
 * Main pumps or waits, so each test pumps before it looks at its list. Attaching gives the present
 * state first and later changes after it. Most tests compare the whole list of events, so an extra
 * event fails them just as a missing one does. Refused and signed-out listeners are checked
 * through their error callback and the listener counts.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

public sealed class ListenerTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend? m_onStore;
    /// <summary>
    /// Created on first use, so a test must call Use before it touches this; otherwise a default
    /// backend is made first and then replaced without being disposed.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Value_listener_fires_on_attach_own_and_others_writes_only_on_change(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        var b = m_backend.Guest(out var ub);
        var main = m_backend.Main;
        var seen = new List<string?>();
        // b watches a's presence.
        using var handle = b.RootReference.Child($"OPL/{ua}").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        main.Pump();
        // Attaching to a node with no value still gives one event, with null.
        Assert.Equal([null], seen);

        main.Wait(a.RootReference.Child($"OPL/{ua}").SetValueAsync(1));
        main.Fails(a.RootReference.Child($"OPL/{ub}").RemoveValueAsync()); // refused: no event
        main.Wait(b.RootReference.Child($"OPL/{ub}").SetValueAsync(2)); // another node: no event
        main.Wait(a.RootReference.Child($"OPL/{ua}").SetValueAsync(1)); // unchanged: no event
        main.Wait(a.RootReference.Child($"OPL/{ua}").RemoveValueAsync());
        // Five calls give only two events after the attach: the first write of 1 and the removal.
        Assert.Equal([null, "1", null], seen);

        // A's own listener hears its own write.
        var own = new List<string?>();
        using var ownHandle = a.RootReference.Child($"OPL/{ua}").AddValueListener(s => own.Add(s.GetRawJsonValue()));
        main.Wait(a.RootReference.Child($"OPL/{ua}").SetValueAsync(0));
        // The node was removed above, so this listener starts from null and then hears 0.
        Assert.Equal([null, "0"], own);

        handle.Dispose();
        main.Wait(a.RootReference.Child($"OPL/{ua}").SetValueAsync(3));
        // The first listener was still attached for the 0, hence the fourth entry; the 3 came
        // after Dispose and is missing.
        Assert.Equal([null, "1", null, "0"], seen);
        Assert.False(handle.IsAttached);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Parent_listener_sees_deep_changes(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        var main = m_backend.Main;
        var count = 0;
        DataSnapshot? last = null;
        using var h = a.RootReference.Child($"Players/{ua}").AddValueListener(s => { count++; last = s; });
        main.Wait(a.RootReference.Child($"Players/{ua}/gamesPlayedData/gamesCount").SetValueAsync(4));
        // One call for the attach and one for the write two levels further down; the snapshot is
        // of the listened node, so the child path below is relative to it.
        Assert.Equal(2, count);
        Assert.Equal(4L, last!.Child("gamesPlayedData/gamesCount").Value);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Child_added_fires_for_present_children_then_each_new_one(string store)
    {
        Use(store);
        var owner = m_backend.Guest(out var uo);
        var main = m_backend.Main;
        // Results are written by operators, through the server's trusted path.
        var results = $"TournamentsResults/{uo}";
        // Stored before the listener exists, to cover children that are already present when it
        // attaches.
        m_backend.Server.Database.SetTrusted(Ascent.Backend.Database.DbPath.Parse(results + "/trophies_1"), System.Text.Json.Nodes.JsonNode.Parse("{\"rank\":1}"));
        var added = new List<string?>();
        using var h = owner.RootReference.Child(results).AddChildAddedListener(s => added.Add(s.Key + "=" + s.Child("rank").Value));
        main.Pump();
        Assert.Equal(["trophies_1=1"], added);

        m_backend.Server.Database.SetTrusted(Ascent.Backend.Database.DbPath.Parse(results + "/solo_4"), System.Text.Json.Nodes.JsonNode.Parse("{\"rank\":2}"));
        m_backend.Server.Database.SetTrusted(Ascent.Backend.Database.DbPath.Parse(results + "/solo_4/rank"), System.Text.Json.Nodes.JsonNode.Parse("3")); // a change, not an addition
        main.Wait(owner.RootReference.Child(results + "/trophies_1").RemoveValueAsync());
        main.Pump();
        // solo_4 appears with rank 2 although 3 was written before the next pump, so the event
        // carries the child as it was when added. The rank change and the removal add no entry.
        Assert.Equal(["trophies_1=1", "solo_4=2"], added);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void A_listener_on_a_forbidden_node_reports_the_refusal(string store)
    {
        Use(store);
        var a = m_backend.Guest();
        // Needed only for its id: the first guest may not read another player's results.
        _ = m_backend.Guest(out var ub);
        BackendException? error = null;
        var calls = 0;
        var h = a.RootReference.Child($"TournamentsResults/{ub}").AddValueListener(_ => calls++, e => error = e);
        m_backend.Main.Pump();
        Assert.Equal(BackendException.PermissionDenied, error?.Code);
        Assert.Equal(0, calls);
        // The refusal detaches the listener by itself, with no Dispose, and leaves none counted on
        // the client.
        Assert.False(h.IsAttached);
        Assert.Equal(0, a.ListenerCount);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Signing_out_cancels_listeners_that_need_a_sign_in(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        BackendException? error = null;
        using var h = a.RootReference.Child($"OPL/{ua}").AddValueListener(_ => { }, e => error = e);
        // Lets the attach finish first, so that the sign-out meets a live listener.
        m_backend.Main.Pump();
        m_backend.Main.Wait(a.Auth.SignOutAsync());
        Assert.Equal(BackendException.PermissionDenied, error?.Code);
        // The listener must be gone from the server's database too, not just reported as cancelled
        // to the client.
        Assert.Equal(0, m_backend.Server.Database.ListenerCount);
    }
}
