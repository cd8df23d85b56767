/*
 * Checks ordered, limited and filtered reads through the client's query calls, and the server's
 * own refusal of bad queries. Data is seeded on the server or written by a guest, and the keys of
 * the result are compared in order, since the order is part of what a query promises. One test
 * attaches a listener to a query and expects events only when the filtered result changes.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Database;

public sealed class QueryTests(PostgresFixture postgres) : IAsyncLifetime
{
    TestBackend? m_onStore;
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    /// <summary>
    /// Writes straight to the server's database, so no guest needs the right to write these paths.
    /// </summary>
    void Seed(string path, string json) => m_backend.Server.Database.SetTrusted(DbPath.Parse(path), JsonNode.Parse(json));

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Order_by_child_limited_to_last(string store)
    {
        Use(store);
        var c = m_backend.Guest();
        Seed("Tournaments/trophies/Scores", "{\"u1\":{\"score\":5},\"u2\":{\"score\":20},\"u3\":{\"score\":10},\"u4\":{\"name\":\"no score\"}}");
        var top = m_backend.Main.Wait(c.GetReference("Tournaments/trophies/Scores").OrderByChild("score").LimitToLast(2).GetValueAsync());
        // The scores in order are 5, 10, 20. The last two are 10 and 20, returned in ascending
        // order, so the best player comes last.
        Assert.Equal(["u3", "u2"], top.Children.Select(s => s.Key));
        var all = m_backend.Main.Wait(c.GetReference("Tournaments/trophies/Scores").OrderByChild("score").GetValueAsync());
        // A child without the ordering value sorts first.
        Assert.Equal(["u4", "u1", "u3", "u2"], all.Children.Select(s => s.Key));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Order_by_value_equal_to_finds_a_social_id(string store)
    {
        Use(store);
        var c = m_backend.Guest();
        Seed("PlayersSocialIDs", "{\"u1\":\"anna_b\",\"u2\":\"bob_c\",\"u3\":\"anna_b2\"}");
        var hit = m_backend.Main.Wait(c.GetReference("PlayersSocialIDs").OrderByValue().EqualTo("anna_b").GetValueAsync());
        // The match is on the whole text: anna_b2 begins with anna_b but is not found.
        Assert.Equal(["u1"], hit.Children.Select(s => s.Key));
        var miss = m_backend.Main.Wait(c.GetReference("PlayersSocialIDs").OrderByValue().EqualTo("nobody").GetValueAsync());
        // A query that matches nothing reads like a node that does not exist.
        Assert.False(miss.Exists);
        var from = m_backend.Main.Wait(c.GetReference("PlayersSocialIDs").OrderByValue().StartAt("anna_b2").GetValueAsync());
        // The start is inclusive, so anna_b2 itself is returned, followed by bob_c; anna_b sorts
        // before it.
        Assert.Equal(["u3", "u2"], from.Children.Select(s => s.Key));
        // Texts sort after every number.
        var fromNumber = m_backend.Main.Wait(c.GetReference("PlayersSocialIDs").OrderByValue().StartAt(3).GetValueAsync());
        Assert.Equal(3, fromNumber.ChildrenCount);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Order_by_key_start_at_and_a_query_listener_see_only_newer_messages(string store)
    {
        Use(store);
        var a = m_backend.Guest(out var ua);
        // Two ten-character parts joined by an underscore. The first is cut from the guest's id,
        // which must be at least that long; the second belongs to no guest here.
        var chat = ua[..10] + "_" + "otherplaye";
        var msgs = a.GetReference("FriendsChat/" + chat);
        m_backend.Main.Wait(msgs.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["1700000000001"] = new Dictionary<string, object?> { ["_ms_"] = "hi", ["_sbu_"] = ua },
            ["1700000000005"] = new Dictionary<string, object?> { ["_ms_"] = "there", ["_sbu_"] = ua },
        }));
        var last = m_backend.Main.Wait(msgs.OrderByKey().LimitToLast(1).GetValueAsync());
        Assert.Equal(["1700000000005"], last.Children.Select(s => s.Key));

        var delivered = new List<string>();
        // Starts one above the newest stored key, so neither existing message matches and the
        // first event joins no keys into an empty text.
        using var h = msgs.OrderByKey().StartAt("1700000000006").AddValueListener(s => delivered.Add(string.Join(",", s.Children.Select(x => x.Key))));
        m_backend.Main.Pump();
        m_backend.Main.Wait(msgs.Child("1700000000009").SetValueAsync(new Dictionary<string, object?> { ["_ms_"] = "new", ["_sbu_"] = ua }));
        m_backend.Main.Wait(msgs.Child("1700000000002").SetValueAsync(new Dictionary<string, object?> { ["_ms_"] = "late", ["_sbu_"] = ua })); // before the start: unseen
        // The key ending in 02 is stored but lies below the start, so the filtered result stays
        // the same and no third event comes.
        Assert.Equal(["", "1700000000009"], delivered);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Bad_queries_are_refused(string store)
    {
        Use(store);
        var c = m_backend.Guest();
        // Both of these throw while the query is being built, before any read is asked for.
        Assert.Throws<BackendException>(() => c.GetReference("PlayersSocialIDs").LimitToLast(0));
        Assert.Throws<BackendException>(() => c.GetReference("PlayersSocialIDs").OrderByChild("a..b"));
        // A session takes a hand-made QuerySpec, which skips the client's query calls and reaches
        // the server's own checks.
        var session = m_backend.Server.OpenSession(_ => { });
        // Signed in first, so that a missing sign-in cannot be the reason for the refusals below.
        session.SignInAnonymously();
        Assert.Throws<BackendException>(() => session.Get("PlayersSocialIDs", new QuerySpec { OrderBy = QueryOrder.Child, ChildPath = "" }));
        // EqualTo holds JSON text, and here that text is an object, which is refused as a value to
        // match.
        Assert.Throws<BackendException>(() => session.Get("PlayersSocialIDs", new QuerySpec { EqualTo = "{\"a\":1}" }));
    }
}
