using System.Text.Json.Nodes;
using Ascent.Backend.Rules;
using Ascent.Backend.Storage;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Database;

/// <summary>
/// The JSON-tree database on the server: the whole tree in memory, every write stored
/// (durably) before it is applied and acknowledged, access rules checked for every request,
/// and listeners told of every change in write order. One lock serialises all writes.
/// </summary>
public sealed class DatabaseCore
{
    readonly object m_gate = new();
    readonly JsonObject m_root = new();
    readonly IBackendStore m_store;
    readonly List<Subscription> m_subscriptions = [];

    public DatabaseCore(IBackendStore store)
    {
        m_store = store;
        foreach (var (path, json) in store.LoadTree())
        {
            var value = JsonTree.ParseValue(json);
            if (value is not null)
                JsonTree.SetAt(m_root, DbPath.Parse(path), value);
        }
    }

    public JsonNode? Get(string? auth, DbPath path, QuerySpec? query)
    {
        QueryEvaluator.Validate(query);
        lock (m_gate)
        {
            RequireRead(auth, path);
            return QueryEvaluator.Apply(JsonTree.GetAt(m_root, path), query);
        }
    }

    public void Set(string? auth, DbPath path, JsonNode? value) =>
        Apply(auth, [(path, JsonTree.Normalize(value))], check: true);

    /// <summary>Writes each child path under <paramref name="path"/>; a null value removes it. All or nothing.</summary>
    public void Update(string? auth, DbPath path, IReadOnlyDictionary<string, JsonNode?> children)
    {
        if (children.Count == 0)
            return;
        var writes = new List<(DbPath, JsonNode?)>();
        foreach (var (rel, value) in children)
            writes.Add((path.IsRoot ? DbPath.Parse(rel) : path.Child(rel), JsonTree.Normalize(value)));
        for (var i = 0; i < writes.Count; i++)
        {
            for (var j = i + 1; j < writes.Count; j++)
            {
                if (writes[i].Item1.Overlaps(writes[j].Item1))
                    throw new BackendException(BackendException.InvalidArgument,
                        $"update paths \"{writes[i].Item1}\" and \"{writes[j].Item1}\" overlap");
            }
        }
        Apply(auth, writes, check: true);
    }

    /// <summary>Writes the value only if the node still holds what the caller last saw.</summary>
    public CasReply CompareAndSet(string? auth, DbPath path, JsonNode? expected, JsonNode? value)
    {
        var next = JsonTree.Normalize(value);
        var expect = JsonTree.Canonical(JsonTree.Normalize(expected));
        lock (m_gate)
        {
            RequireRead(auth, path);
            var current = JsonTree.GetAt(m_root, path);
            if (JsonTree.Canonical(current) != expect)
                return new CasReply(false, current?.ToJsonString(JsonTree.Output));
            ApplyLocked(auth, [(path, next)], check: true);
            return new CasReply(true, JsonTree.GetAt(m_root, path)?.ToJsonString(JsonTree.Output));
        }
    }

    /// <summary>Writes without rules: for the server's own duties (disconnect clean-up, operators, deletion).</summary>
    public void SetTrusted(DbPath path, JsonNode? value) => Apply(null, [(path, JsonTree.Normalize(value))], check: false);

    /// <summary>Several trusted writes at once, stored all or nothing; the paths must not overlap.</summary>
    public void UpdateTrusted(IReadOnlyList<(DbPath Path, JsonNode? Value)> writes)
    {
        if (writes.Count > 0)
            Apply(null, writes.Select(w => (w.Path, JsonTree.Normalize(w.Value))).ToList(), check: false);
    }

    public JsonNode? ReadTrusted(DbPath path)
    {
        lock (m_gate)
            return JsonTree.GetAt(m_root, path)?.DeepClone();
    }

    /// <summary>Checks a write now, as it would be checked at this moment (for writes queued for later).</summary>
    public void RequireWrite(string? auth, DbPath path, JsonNode? value)
    {
        var next = JsonTree.Normalize(value);
        lock (m_gate)
        {
            if (!AccessRules.CanWrite(auth, path, Read, NewValueFunc([(path, next)])))
                throw Denied("write", path);
        }
    }

    void Apply(string? auth, List<(DbPath Path, JsonNode? Value)> writes, bool check)
    {
        lock (m_gate)
            ApplyLocked(auth, writes, check);
    }

    void ApplyLocked(string? auth, List<(DbPath Path, JsonNode? Value)> writes, bool check)
    {
        foreach (var (path, value) in writes)
        {
            if (path.IsRoot && value is not null and not JsonObject)
                throw new BackendException(BackendException.InvalidArgument, "the root holds only an object");
        }
        if (check)
        {
            var newValueAt = NewValueFunc(writes);
            foreach (var (path, _) in writes)
            {
                if (!AccessRules.CanWrite(auth, path, Read, newValueAt))
                    throw Denied("write", path);
            }
        }

        var storeWrites = new List<TreeWrite>(writes.Count);
        foreach (var (path, value) in writes)
        {
            var leaves = new List<KeyValuePair<string, string>>();
            JsonTree.Flatten(path, value, leaves);
            storeWrites.Add(new TreeWrite(path, leaves));
        }
        m_store.ApplyTree(storeWrites);

        foreach (var (path, value) in writes)
            JsonTree.SetAt(m_root, path, value?.DeepClone());

        // Listeners of one node and query share one evaluation per write.
        var views = new Dictionary<(string, QuerySpec?), (JsonNode? Node, string? Json)>();
        foreach (var sub in m_subscriptions.ToList())
        {
            if (writes.Any(w => w.Path.Overlaps(sub.Path)))
                Refresh(sub, initial: false, views);
        }
    }

    JsonNode? Read(DbPath p) => JsonTree.GetAt(m_root, p);

    /// <summary>The value a node would have after the writes, without changing the tree.</summary>
    Func<DbPath, JsonNode?> NewValueFunc(List<(DbPath Path, JsonNode? Value)> writes) => node =>
    {
        JsonNode? result = JsonTree.GetAt(m_root, node)?.DeepClone();
        foreach (var (path, value) in writes)
        {
            if (path.IsAncestorOrSelfOf(node))
            {
                result = value is JsonObject o
                    ? JsonTree.GetAt(o, Relative(path, node))?.DeepClone()
                    : path.Equals(node) ? value?.DeepClone() : null;
            }
            else if (node.IsAncestorOrSelfOf(path))
            {
                var holder = result as JsonObject ?? new JsonObject();
                JsonTree.SetAt(holder, Relative(node, path), value?.DeepClone());
                result = holder.Count == 0 ? null : holder;
            }
        }
        return result;
    };

    static DbPath Relative(DbPath ancestor, DbPath descendant) =>
        DbPath.Parse(string.Join('/', descendant.Segments.Skip(ancestor.Segments.Count)));

    internal void Subscribe(IListenerOwner owner, long id, DbPath path, QuerySpec? query, ListenKind kind)
    {
        QueryEvaluator.Validate(query);
        lock (m_gate)
        {
            RequireRead(owner.Auth, path);
            if (m_subscriptions.Any(s => s.Owner == owner && s.Id == id))
                throw new BackendException(BackendException.InvalidArgument, "listener id already in use");
            var sub = new Subscription { Owner = owner, Id = id, Path = path, Query = query, Kind = kind };
            m_subscriptions.Add(sub);
            Refresh(sub, initial: true);
        }
    }

    internal void Unsubscribe(IListenerOwner owner, long id)
    {
        lock (m_gate)
            m_subscriptions.RemoveAll(s => s.Owner == owner && s.Id == id);
    }

    internal void UnsubscribeAll(IListenerOwner owner)
    {
        lock (m_gate)
            m_subscriptions.RemoveAll(s => s.Owner == owner);
    }

    /// <summary>Re-checks every listener of the owner after its sign-in changed; drops those no longer allowed.</summary>
    internal void RecheckListeners(IListenerOwner owner)
    {
        lock (m_gate)
        {
            foreach (var sub in m_subscriptions.Where(s => s.Owner == owner).ToList())
                Refresh(sub, initial: false);
        }
    }

    public int ListenerCount
    {
        get
        {
            lock (m_gate)
                return m_subscriptions.Count;
        }
    }

    void Refresh(Subscription sub, bool initial, Dictionary<(string, QuerySpec?), (JsonNode? Node, string? Json)>? views = null)
    {
        if (!AccessRules.CanRead(sub.Owner.Auth, sub.Path, Read))
        {
            m_subscriptions.Remove(sub);
            sub.Owner.Deliver(new BackendEvent(sub.Id, BackendEventKind.Cancelled, sub.Path.Key, null,
                Denied("read", sub.Path).ToWire()));
            return;
        }
        var viewKey = (sub.Path.Text, sub.Query);
        if (views is null || !views.TryGetValue(viewKey, out var view))
        {
            var node = QueryEvaluator.Apply(JsonTree.GetAt(m_root, sub.Path), sub.Query);
            view = (node, node?.ToJsonString(JsonTree.Output));
            views?.Add(viewKey, view);
        }
        var value = view.Node;
        if (sub.Kind == ListenKind.Value)
        {
            var json = view.Json;
            if (!initial && json == sub.LastJson)
                return;
            sub.LastJson = json;
            sub.Owner.Deliver(new BackendEvent(sub.Id, BackendEventKind.Value, sub.Path.Key, json));
            return;
        }
        var present = new HashSet<string>(StringComparer.Ordinal);
        if (value is JsonObject obj)
        {
            foreach (var (key, child) in obj)
            {
                present.Add(key);
                if (sub.Seen.Add(key))
                    sub.Owner.Deliver(new BackendEvent(sub.Id, BackendEventKind.ChildAdded, key, child?.ToJsonString(JsonTree.Output)));
            }
        }
        // A child that left and comes back is added again.
        sub.Seen.IntersectWith(present);
    }

    void RequireRead(string? auth, DbPath path)
    {
        if (!AccessRules.CanRead(auth, path, Read))
            throw Denied("read", path);
    }

    static BackendException Denied(string what, DbPath path) =>
        new(BackendException.PermissionDenied, $"{what} of \"{path.Text}\" is not allowed");
}
