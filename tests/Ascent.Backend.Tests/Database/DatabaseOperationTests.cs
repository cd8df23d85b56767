/*
 * Exercises reads, writes, updates and path checks of the database through client references, and
 * in places through a server session or the database itself. Store-based tests call Use first,
 * then sign in a guest and work under nodes that carry its uid, where it may write. Operations
 * finish when the Main context is pumped, which Main.Wait and Main.Fails take care of.
 */
using Ascent.Backend.Database;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

public sealed class DatabaseOperationTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend? m_onStore;
    /// <summary>
    /// Builds a default backend on first read unless Use has already chosen one, so Use has to come
    /// first in a test.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Set_get_update_and_remove_round_trip(string store)
    {
        Use(store);
        var c = m_backend.Guest(out var uid);
        var me = c.RootReference.Child("Players").Child(uid);
        var main = m_backend.Main;

        // One value of each leaf kind goes in: text, whole number, fraction and boolean. The whole
        // number is read back as long, the others as string, double and bool.
        main.Wait(me.SetValueAsync(new Dictionary<string, object?> { ["_pn_"] = "anna", ["wins"] = 3, ["ratio"] = 0.5, ["pro"] = true }));
        var snap = main.Wait(me.GetValueAsync());
        Assert.Equal("anna", snap.Child("_pn_").Value);
        Assert.Equal(3L, snap.Child("wins").Value);
        Assert.Equal(0.5, snap.Child("ratio").Value);
        Assert.Equal(true, snap.Child("pro").Value);

        // Update: null removes, nested paths write deep, the rest stays.
        main.Wait(me.UpdateChildrenAsync(new Dictionary<string, object?> { ["wins"] = null, ["gamesPlayedData/gamesCount"] = 1 }));
        snap = main.Wait(me.GetValueAsync());
        Assert.False(snap.HasChild("wins"));
        // The slash in the update key was taken as a path, so gamesCount sits one level below
        // gamesPlayedData.
        Assert.Equal(1L, snap.Child("gamesPlayedData/gamesCount").Value);
        Assert.Equal("anna", snap.Child("_pn_").Value);

        // A raw JSON value replaces the node; a leaf under a leaf turns it into an object.
        main.Wait(me.SetRawJsonValueAsync("{\"_pn_\":\"bob\",\"level\":1}"));
        main.Wait(me.Child("level/deep").SetValueAsync("x"));
        // Writing level/deep discards the old leaf value 1, as a node holds either a value or
        // children.
        Assert.Equal("{\"_pn_\":\"bob\",\"level\":{\"deep\":\"x\"}}", main.Wait(me.GetValueAsync()).GetRawJsonValue());

        // Raw JSON keeps text as it stands, so a reader that strips quotes gets the text back.
        main.Wait(me.Child("_pn_").SetValueAsync("Ëra ç — \"q\""));
        Assert.Equal("\"Ëra ç — \\\"q\\\"\"", main.Wait(me.Child("_pn_").GetValueAsync()).GetRawJsonValue());

        main.Wait(me.RemoveValueAsync());
        Assert.False(main.Wait(me.GetValueAsync()).Exists);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Children_come_in_key_order_integers_first(string store)
    {
        Use(store);
        var c = m_backend.Guest(out var uid);
        var list = c.RootReference.Child($"Players/{uid}/log");
        m_backend.Main.Wait(list.SetRawJsonValueAsync("{\"b\":1,\"10\":2,\"a\":3,\"9\":4,\"007\":5}"));
        var keys = m_backend.Main.Wait(list.GetValueAsync()).Children.Select(s => s.Key).ToList();
        // Integer keys sort by value, so 9 precedes 10, which text order would reverse. The
        // leading zeros make 007 a text key, placed after the integers and before a.
        Assert.Equal(["9", "10", "007", "a", "b"], keys);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Completions_arrive_only_through_the_context(string store)
    {
        Use(store);
        var c = m_backend.Guest(out var uid);
        var task = c.RootReference.Child($"OPL/{uid}").SetValueAsync(0);
        // Holds even if the server has already done the work: the result waits in the context's
        // queue, so client code is not resumed at an unexpected moment.
        Assert.False(task.IsCompleted);
        m_backend.Main.Pump();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("Players//x")]
    [InlineData("Players/a.b")]
    [InlineData("Players/a#b")]
    [InlineData("Players/$x")]
    [InlineData("Players/[0]")]
    [InlineData("Players/a]")]
    [InlineData("/Players")]
    [InlineData("Players/")]
    public void A_bad_path_is_refused_everywhere(string path)
    {
        var c = m_backend.Guest();
        // Thrown at once while the reference is being built, before there is a task to wait for.
        Assert.Equal(BackendException.InvalidPath, Assert.Throws<BackendException>(() => c.GetReference(path)).Code);
        Assert.Equal(BackendException.InvalidPath, Assert.Throws<BackendException>(() => c.RootReference.Child(path)).Code);
        // Sent straight to the server it is refused too and writes nothing.
        var session = m_backend.Server.OpenSession(_ => { });
        session.SignInAnonymously();
        Assert.Equal(BackendException.InvalidPath, Assert.Throws<BackendException>(() => session.Set(path, "1")).Code);
        // Null at the root means the whole tree is empty, so neither the refused write nor the
        // sign-ins left anything there.
        Assert.Null(m_backend.Server.Database.ReadTrusted(DbPath.Root));
    }

    /// <summary>
    /// Keys are checked at every depth, as the nested x/y row shows. Text that does not parse gets
    /// a different code from a forbidden key.
    /// </summary>
    [Theory]
    [InlineData("{\"a.b\":1}", BackendException.InvalidPath)]
    [InlineData("{\"ok\":{\"x/y\":1}}", BackendException.InvalidPath)]
    [InlineData("{not json", BackendException.InvalidArgument)]
    public void A_bad_value_is_refused_and_nothing_changes(string json, string code)
    {
        var c = m_backend.Guest(out var uid);
        var me = c.RootReference.Child($"Players/{uid}");
        // Gives the node a known value first, so that the last assertion can tell an untouched
        // node from a cleared one.
        m_backend.Main.Wait(me.SetValueAsync(new Dictionary<string, object?> { ["wins"] = 1 }));
        Assert.Equal(code, m_backend.Main.Fails(me.SetRawJsonValueAsync(json)).Code);
        Assert.Equal("{\"wins\":1}", m_backend.Main.Wait(me.GetValueAsync()).GetRawJsonValue());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Multi_path_update_at_the_root_is_all_or_nothing(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        // Only the uid of this second guest is needed, as a node the first guest may not write.
        _ = m_backend.Guest(out var ub);
        var main = m_backend.Main;
        // One allowed path and one forbidden path: nothing is written.
        var denied = main.Fails(a.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"OPL/{ua}"] = 0,
            [$"OPL/{ub}"] = 0,
        }));
        Assert.Equal(BackendException.PermissionDenied, denied.Code);
        // The guest's own entry was allowed by itself, so its absence shows that the refusal
        // covered the whole batch.
        Assert.False(main.Wait(a.RootReference.Child($"OPL/{ua}").GetValueAsync()).Exists);

        // The same OPL path succeeds here, so the earlier refusal came from the other guest's
        // path.
        main.Wait(a.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { [$"OPL/{ua}"] = 2, [$"Players/{ua}/wins"] = 1 }));
        Assert.Equal(2L, main.Wait(a.RootReference.Child($"OPL/{ua}").GetValueAsync()).Value);

        // One path lies inside the other, so the result would depend on which was written first;
        // such an update is refused as an invalid argument.
        Assert.Equal(BackendException.InvalidArgument, main.Fails(a.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"Players/{ua}"] = 1,
            [$"Players/{ua}/wins"] = 2,
        })).Code);
    }
}
