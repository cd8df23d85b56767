/*
 * Checks what the SQLite, PostgreSQL and in-memory stores must have in common: how tree writes
 * replace subtrees, how records are kept, and what survives a reopen. Tests write through
 * DatabaseCore or directly to the store, then compare everything LoadTree or ListRecords returns,
 * so a leftover row fails as surely as a missing one. The tree comes back flat, as pairs of full
 * leaf path and JSON text. Open remembers the directory and database of the running test, which
 * lets a second store see the first one's data. The last tests cover PostgreSQL connections that
 * cannot be opened.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Storage;

public sealed class StoreTests(PostgresFixture postgres) : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-store-").FullName;
    /// <summary>
    /// Null until the first "postgres" Open, then reused, so later calls in the same test reach the
    /// same database.
    /// </summary>
    string? m_database;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// SQLite file in this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public static TheoryData<string> Kinds => ["sqlite", "postgres", "memory"];

    /// <summary>
    /// Memory is left out because every Open of that kind starts empty.
    /// </summary>
    public static TheoryData<string> DurableKinds => ["sqlite", "postgres"];

    /// <summary>A store of that kind; a second call for a durable kind opens the same data again.</summary>
    IBackendStore Open(string kind) => kind switch
    {
        "sqlite" => new SqliteBackendStore(Path.Combine(m_dir, "backend.db")),
        "postgres" => new PostgresBackendStore(m_database ??= postgres.NewDatabase()),
        _ => new InMemoryBackendStore(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Subtree_writes_replace_only_their_subtree(string kind)
    {
        using var store = Open(kind);
        var db = new DatabaseCore(store);
        // The sibling keys surround the subtree in ordinal order: "a/b-c" sorts before "a/b/" and
        // "a/b0" right after it, while "a/B" differs in case alone. A loose prefix or range match
        // for a/b would take some of them along.
        db.SetTrusted(DbPath.Parse("a"), JsonNode.Parse("{\"b\":{\"c\":1,\"d\":2},\"b0\":3,\"b-c\":6,\"B\":7}"));
        db.SetTrusted(DbPath.Parse("a/b"), JsonNode.Parse("{\"e\":4}"));
        db.SetTrusted(DbPath.Parse("a/b0/x"), JsonNode.Parse("5")); // a leaf becomes an object
        db.SetTrusted(DbPath.Parse("ab"), JsonNode.Parse("\"it's; DROP TABLE tree; --\""));
        // Of the old a/b only e is left; c and d are gone and the siblings remain. Sorting here
        // keeps the check independent of the order LoadTree uses.
        Assert.Equal(
            [new("a/B", "7"), new("a/b-c", "6"), new("a/b/e", "4"), new("a/b0/x", "5"), new("ab", "\"it's; DROP TABLE tree; --\"")],
            store.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
        // Null deletes the subtree. "ab" shares the first letter but not the path segment, so it
        // stays.
        db.SetTrusted(DbPath.Parse("a"), null);
        Assert.Equal([new("ab", "\"it's; DROP TABLE tree; --\"")], store.LoadTree());
        db.SetTrusted(DbPath.Root, JsonNode.Parse("{\"z\":{\"y\":true}}"));
        Assert.Equal([new("z/y", "true")], store.LoadTree());
    }

    /// <summary>
    /// Leaves carry full paths, not paths relative to the write. An empty path means the root, and
    /// a write without leaves is a deletion.
    /// </summary>
    static TreeWrite Write(string path, params (string Leaf, string Json)[] leaves) =>
        new(path.Length == 0 ? DbPath.Root : DbPath.Parse(path), leaves.Select(l => new KeyValuePair<string, string>(l.Leaf, l.Json)).ToList());

    /// <summary>A commit group hands the store many writes at once: the later ones replace what the earlier ones put.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Many_writes_in_one_call_end_as_if_each_ran_alone(string kind)
    {
        using var store = Open(kind);
        // Siblings whose keys sort just after a written path ("a-x", "q-y") are not touched by it.
        store.ApplyTree([Write("a", ("a/keep", "0"), ("a/b/old", "0")), Write("a-x", ("a-x", "0")), Write("q-y", ("q-y", "0"))]);
        // The order within the call decides the result. For w, the first write leaves x=1 and y=2,
        // and the second replaces w/x alone, ending at x=3 and y=2.
        store.ApplyTree([
            Write("a/b/c", ("a/b/c", "1")),
            Write("a/b", ("a/b/d", "2")),       // replaces a/b/c from this call and a/b/old from before
            Write("q", ("q", "5")),
            Write("q/r", ("q/r", "6")),         // the leaf q gives way to an object
            Write("s/t", ("s/t", "7")),
            Write("s", ("s", "8")),             // the object s becomes a leaf
            Write("u/v", ("u/v", "1")),
            Write("u/v"),                       // deleted again
            Write("w/x", ("w/x", "1"), ("w/y", "2")),
            Write("w/x", ("w/x", "3")),
        ]);
        Assert.Equal(
            [new("a-x", "0"), new("a/b/d", "2"), new("a/keep", "0"), new("q-y", "0"), new("q/r", "6"), new("s", "8"), new("w/x", "3"), new("w/y", "2")],
            store.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());

        // The root write in the middle wipes all earlier data and the x written just before it,
        // while z comes later and survives.
        store.ApplyTree([Write("x", ("x", "1")), Write("", ("y", "1")), Write("z", ("z", "2"))]);
        Assert.Equal([new("y", "1"), new("z", "2")], store.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
    }

    [Theory]
    [MemberData(nameof(DurableKinds))]
    public void The_tree_and_records_come_back_after_a_reopen_in_code_point_order(string kind)
    {
        var profile = "{\"_pn_\":\"ë ç —\",\"points\":-5,\"ratio\":0.25,\"ok\":true}";
        // The block disposes the first store before the second opens, so what is read below comes
        // from the durable data and not from a live instance.
        using (var store = Open(kind))
        {
            var db = new DatabaseCore(store);
            db.SetTrusted(DbPath.Parse("Players/u1"), JsonNode.Parse(profile));
            // Ordinal order of these keys is B, "a b", b, z, é. A language-aware collation would
            // order them differently, which the key check below would catch.
            db.SetTrusted(DbPath.Parse("Order"), JsonNode.Parse("{\"b\":1,\"B\":2,\"é\":3,\"a b\":4,\"z\":5}"));
            store.WriteRecords([new RecordWrite("link", "code", "https://x.test/"), new RecordWrite("link", "gone", "y"),
                new RecordWrite("link", "Code", "upper"), new RecordWrite("account", "code", "other kind")]);
            // A null value removes the record, and writing an existing key overwrites it.
            store.WriteRecords([new RecordWrite("link", "gone", null), new RecordWrite("link", "code", "https://x.test/2")]);
        }
        using (var store = Open(kind))
        {
            var db = new DatabaseCore(store);
            // Both sides are made canonical first, so the comparison is about content and not the
            // text's layout.
            Assert.Equal(JsonTree.Canonical(JsonNode.Parse(profile)), JsonTree.Canonical(db.ReadTrusted(DbPath.Parse("Players/u1"))));
            var keys = store.LoadTree().Select(p => p.Key).ToList();
            // Nothing is sorted beforehand here: LoadTree itself must deliver ordinal order.
            Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
            Assert.Equal("https://x.test/2", store.GetRecord("link", "code"));
            Assert.Null(store.GetRecord("link", "gone"));
            Assert.Null(store.GetRecord("link", "missing"));
            // "Code" and "code" are separate keys, upper case first, and the "code" of kind
            // account does not show up.
            Assert.Equal([new("Code", "upper"), new("code", "https://x.test/2")], store.ListRecords("link"));
            Assert.Equal([new("code", "other kind")], store.ListRecords("account"));
        }
    }

    [Fact]
    public void Two_postgres_stores_on_one_database_share_the_data()
    {
        using var a = Open("postgres");
        using var b = Open("postgres");
        // The quote mark and $1, PostgreSQL's parameter marker, must come back unchanged as plain
        // data, in the tree and in a record.
        var quote = "\"it's $1; DROP TABLE backend_tree; --\"";
        a.ApplyTree([new TreeWrite(DbPath.Parse("Rooms/r1"), [new("Rooms/r1/name", quote)])]);
        a.WriteRecords([new RecordWrite("link", "k'; --", quote)]);
        Assert.Equal([new("Rooms/r1/name", quote)], b.LoadTree());
        Assert.Equal(quote, b.GetRecord("link", "k'; --"));
    }

    /// <summary>
    /// The first string fails while being parsed, because of its unknown keyword. The second is
    /// well formed but finds no listener; it names no database, so the user name stands in, giving
    /// "/ascent" in the expected text.
    /// </summary>
    public static TheoryData<string, string> BadConnections => new()
    {
        { "Hots=127.0.0.1;Password=" + PostgresFixture.Password, "not valid" },
        // Port 9 on loopback: nobody listens there.
        { "Host=127.0.0.1;Port=9;Username=ascent;Timeout=5;Password=" + PostgresFixture.Password, "127.0.0.1:9/ascent as ascent cannot be used" },
    };

    [Theory]
    [MemberData(nameof(BadConnections))]
    public void A_postgres_store_that_cannot_open_says_why_without_the_password(string connectionString, string expected)
    {
        // The constructor itself connects and throws, so a store that was constructed has already
        // reached its database.
        var e = Assert.Throws<StoreUnavailableException>(() => new PostgresBackendStore(connectionString));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain(PostgresFixture.Password, e.Message);
    }

    [Fact]
    public void A_missing_postgres_database_is_named_in_the_error()
    {
        // Host and credentials stay those of a working database and just the name changes, so the
        // missing database is the sole cause of failure.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(postgres.NewDatabase()) { Database = "no_such_db" }.ToString();
        var e = Assert.Throws<StoreUnavailableException>(() => new PostgresBackendStore(cs));
        Assert.Contains("no_such_db", e.Message);
        Assert.DoesNotContain(PostgresFixture.Password, e.Message);
    }
}
