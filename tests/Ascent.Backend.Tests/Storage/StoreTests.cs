using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;

namespace Ascent.Backend.Tests.Storage;

public sealed class StoreTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-store-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public static TheoryData<string> Kinds => ["sqlite", "memory"];

    IBackendStore Open(string kind) => kind == "sqlite" ? new SqliteBackendStore(Path.Combine(m_dir, "backend.db")) : new InMemoryBackendStore();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Subtree_writes_replace_only_their_subtree(string kind)
    {
        using var store = Open(kind);
        var db = new DatabaseCore(store);
        db.SetTrusted(DbPath.Parse("a"), JsonNode.Parse("{\"b\":{\"c\":1,\"d\":2},\"b0\":3}"));
        db.SetTrusted(DbPath.Parse("a/b"), JsonNode.Parse("{\"e\":4}"));
        db.SetTrusted(DbPath.Parse("a/b0/x"), JsonNode.Parse("5")); // a leaf becomes an object
        db.SetTrusted(DbPath.Parse("ab"), JsonNode.Parse("\"it's; DROP TABLE tree; --\""));
        Assert.Equal(
            [new("a/b/e", "4"), new("a/b0/x", "5"), new("ab", "\"it's; DROP TABLE tree; --\"")],
            store.LoadTree().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
        db.SetTrusted(DbPath.Parse("a"), null);
        Assert.Equal([new("ab", "\"it's; DROP TABLE tree; --\"")], store.LoadTree());
    }

    [Fact]
    public void The_sqlite_store_brings_the_tree_and_records_back_after_a_reopen()
    {
        var file = Path.Combine(m_dir, "backend.db");
        using (var store = new SqliteBackendStore(file))
        {
            var db = new DatabaseCore(store);
            db.SetTrusted(DbPath.Parse("Players/u1"), JsonNode.Parse("{\"_pn_\":\"ë ç —\",\"points\":-5,\"ratio\":0.25,\"ok\":true}"));
            store.WriteRecords([new RecordWrite("link", "code", "https://x.test/"), new RecordWrite("link", "gone", "y")]);
            store.WriteRecords([new RecordWrite("link", "gone", null)]);
        }
        using (var store = new SqliteBackendStore(file))
        {
            var db = new DatabaseCore(store);
            var expected = JsonNode.Parse("{\"_pn_\":\"ë ç —\",\"points\":-5,\"ratio\":0.25,\"ok\":true}");
            Assert.Equal(JsonTree.Canonical(expected), JsonTree.Canonical(db.ReadTrusted(DbPath.Parse("Players/u1"))));
            Assert.Equal("https://x.test/", store.GetRecord("link", "code"));
            Assert.Null(store.GetRecord("link", "gone"));
            Assert.Single(store.ListRecords("link"));
        }
    }
}
