/*
 * Builds a read or listen request step by step from a location and an optional QuerySpec, both
 * fixed at construction. The order, filter and limit methods go through With, which returns a new
 * query with a changed spec, so a partly built query can be kept and branched. GetValueAsync and
 * the listener methods then hand the query to the client, and SnapshotOf or GetValueAsync's own
 * callback turns the JSON that comes back into a DataSnapshot.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Client;

/// <summary>
/// A node with an optional order and filter. Reads and listeners see the children in that
/// order; listeners fire once when attached and again after every change, own writes included.
/// </summary>
public class DatabaseQuery
{
    internal DatabaseQuery(BackendClient client, DbPath path, QuerySpec? spec)
    {
        Client = client;
        DbPath = path;
        Spec = spec;
    }

    internal BackendClient Client { get; }
    internal DbPath DbPath { get; }
    /// <summary>
    /// Null means no order or filter was set, as for a plain DatabaseReference.
    /// </summary>
    internal QuerySpec? Spec { get; }

    public string Path => DbPath.Text;

    /// <summary>
    /// The spec is dropped here: a query's Reference is the bare node, without order or limit.
    /// </summary>
    public DatabaseReference Reference => new(Client, DbPath);

    /// <summary>
    /// A later order call replaces the earlier one, and ChildPath is cleared so no path lingers
    /// from OrderByChild.
    /// </summary>
    public DatabaseQuery OrderByKey() => With(s => s with { OrderBy = QueryOrder.Key, ChildPath = null });
    public DatabaseQuery OrderByValue() => With(s => s with { OrderBy = QueryOrder.Value, ChildPath = null });

    public DatabaseQuery OrderByChild(string childPath)
    {
        // Parsed only to check it; the spec keeps the text as given.
        if (DbPath.Parse(childPath).IsRoot)
            throw new BackendException(BackendException.InvalidPath, "order by child needs a child path");
        return With(s => s with { OrderBy = QueryOrder.Child, ChildPath = childPath });
    }

    public DatabaseQuery EqualTo(string value) => With(s => s with { EqualTo = Bound(value) });
    public DatabaseQuery EqualTo(double value) => With(s => s with { EqualTo = Bound(value) });
    public DatabaseQuery EqualTo(bool value) => With(s => s with { EqualTo = Bound(value) });
    public DatabaseQuery StartAt(string value) => With(s => s with { StartAt = Bound(value) });
    public DatabaseQuery StartAt(double value) => With(s => s with { StartAt = Bound(value) });

    public DatabaseQuery LimitToLast(int count)
    {
        if (count <= 0)
            throw new BackendException(BackendException.InvalidArgument, "limit must be positive");
        return With(s => s with { LimitToLast = count });
    }

    /// <summary>
    /// Bounds travel as JSON text, which keeps types apart: EqualTo("5") stores 5 in quotes,
    /// EqualTo(5.0) stores a bare 5. The value must not be null, since ToJson gives no node for it.
    /// </summary>
    static string Bound(object value) => JsonValues.ToJson(value)!.ToJsonString(JsonTree.Output);

    DatabaseQuery With(Func<QuerySpec, QuerySpec> change) => new(Client, DbPath, change(Spec ?? new QuerySpec()));

    /// <summary>Reads the node once.</summary>
    public Task<DataSnapshot> GetValueAsync() =>
        Client.Complete(Client.Transport.GetAsync(Path, Spec), json => new DataSnapshot(Reference, JsonTree.ParseValue(json)));

    /// <summary>Calls <paramref name="onValue"/> with the whole value now and after every change.</summary>
    public ListenerHandle AddValueListener(Action<DataSnapshot> onValue, Action<BackendException>? onError = null) =>
        Client.Listen(this, ListenKind.Value, onValue, onError);

    /// <summary>Calls <paramref name="onChildAdded"/> for every child present now and every child added later.</summary>
    public ListenerHandle AddChildAddedListener(Action<DataSnapshot> onChildAdded, Action<BackendException>? onError = null) =>
        Client.Listen(this, ListenKind.ChildAdded, onChildAdded, onError);

    /// <summary>
    /// A ChildAdded event carries the child's key and JSON, so a listener on rooms with key a
    /// yields a snapshot of rooms/a. A Value event's key is the node's own, so it must not be
    /// appended to the path.
    /// </summary>
    internal DataSnapshot SnapshotOf(string? key, string? json, ListenKind kind) =>
        kind == ListenKind.ChildAdded && key is not null
            ? new DataSnapshot(Reference.Child(key), JsonTree.ParseValue(json))
            : new DataSnapshot(Reference, JsonTree.ParseValue(json));

    internal static JsonNode? Parse(string? json) => JsonTree.ParseValue(json);

    public override string ToString() => $"{GetType().Name}({Path})";
}
