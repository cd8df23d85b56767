using System.Text.Json.Nodes;
using Ascent.Backend.Rules;
using Ascent.Backend.Storage;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Database;

/// <summary>
/// The JSON-tree database on the server: the whole tree in memory, every write stored
/// (durably) before it is acknowledged, access rules checked for every request, and listeners
/// told of every change in write order. One lock serialises all writes; their commits to the
/// store go in groups (<see cref="TreeCommitQueue"/>), so many writers share one transaction.
/// </summary>
public sealed class DatabaseCore
{
    readonly object m_gate = new();
    readonly JsonObject m_root = new();
    readonly IBackendStore m_store;
    readonly TreeCommitQueue m_commits;
    readonly List<Subscription> m_subscriptions = [];
    readonly Dictionary<IListenerOwner, int> m_listenersByOwner = [];

    public DatabaseCore(IBackendStore store, DatabaseLimits? limits = null)
    {
        m_store = store;
        m_commits = new TreeCommitQueue(store);
        Limits = limits ?? new DatabaseLimits();
        // Listen before loading, so no other server's write falls between; one heard meanwhile
        // waits for the lock and then reads its paths again.
        store.ChangedElsewhere += OnChangedElsewhere;
        lock (m_gate)
        {
            foreach (var (path, json) in store.LoadTree())
            {
                var value = JsonTree.ParseValue(json);
                if (value is not null)
                    JsonTree.SetAt(m_root, DbPath.Parse(path), value);
            }
        }
    }

    /// <summary>
    /// Another server wrote to the shared store: take those subtrees as committed now and tell the
    /// listeners. Read under the write lock, so no write of this server's falls between.
    /// </summary>
    void OnChangedElsewhere(IReadOnlyList<DbPath> paths)
    {
        lock (m_gate)
            ReloadLocked(paths);
    }

    /// <summary>Takes the subtrees as the store holds them, once this server's queued writes are in.</summary>
    void ReloadLocked(IReadOnlyList<DbPath> paths)
    {
        m_commits.WaitCommitted(m_commits.Enqueue([]));
        foreach (var path in paths)
        {
            var fresh = new JsonObject();
            foreach (var (leaf, json) in m_store.LoadSubtree(path))
            {
                if (JsonTree.ParseValue(json) is { } value)
                    JsonTree.SetAt(fresh, DbPath.Parse(leaf), value);
            }
            JsonTree.SetAt(m_root, path, path.IsRoot ? fresh : JsonTree.GetAt(fresh, path)?.DeepClone());
        }
        var views = new Dictionary<(string, QuerySpec?), (JsonNode? Node, string? Json)>();
        foreach (var sub in m_subscriptions.ToList())
        {
            if (paths.Any(p => p.Overlaps(sub.Path)))
                RefreshOrDrop(sub, views);
        }
    }

    public DatabaseLimits Limits { get; }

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
        RequireChildCount(children.Count);
        var writes = new List<(DbPath Path, JsonNode? Value)>();
        foreach (var (rel, value) in children)
            writes.Add((path.IsRoot ? DbPath.Parse(rel) : path.Child(rel), JsonTree.Normalize(value)));
        // In segment order every descendant directly follows its ancestor, so neighbours suffice.
        writes.Sort((a, b) => DbPath.CompareSegments(a.Path, b.Path));
        for (var i = 1; i < writes.Count; i++)
        {
            if (writes[i - 1].Path.Overlaps(writes[i].Path))
                throw new BackendException(BackendException.InvalidArgument,
                    $"update paths \"{writes[i - 1].Path}\" and \"{writes[i].Path}\" overlap");
        }
        Apply(auth, writes, check: true);
    }

    /// <summary>Writes the value only if the node still holds what the caller last saw.</summary>
    public CasReply CompareAndSet(string? auth, DbPath path, JsonNode? expected, JsonNode? value)
    {
        var next = JsonTree.Normalize(value);
        var expect = JsonTree.Canonical(JsonTree.Normalize(expected));
        TreeCommitQueue.Group group;
        CasReply reply;
        lock (m_gate)
        {
            RequireRead(auth, path);
            var current = JsonTree.GetAt(m_root, path);
            if (JsonTree.Canonical(current) != expect)
                return new CasReply(false, current?.ToJsonString(JsonTree.Output));
            group = ApplyLocked(auth, [(path, next)], check: true);
            reply = new CasReply(true, JsonTree.GetAt(m_root, path)?.ToJsonString(JsonTree.Output));
        }
        AwaitCommit(group, [path]);
        return reply;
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

    /// <summary>Refused past the children bound, before any child is parsed.</summary>
    public void RequireChildCount(int count)
    {
        if (count > Limits.MaxChildrenPerUpdate)
            throw new BackendException(BackendException.TooManyChildren,
                $"an update may hold at most {Limits.MaxChildrenPerUpdate} children");
    }

    /// <summary>Refused when the JSON texts of one write together pass the write bound.</summary>
    public void RequireWriteSize(long bytes)
    {
        if (bytes > Limits.MaxWriteBytes)
            throw new BackendException(BackendException.TooLarge, $"a write may hold at most {Limits.MaxWriteBytes} bytes");
    }

    /// <summary>Checks a write now, as it would be checked at this moment (for writes queued for later).</summary>
    public void RequireWrite(string? auth, DbPath path, JsonNode? value)
    {
        var next = JsonTree.Normalize(value);
        RequireDepth(path, next);
        lock (m_gate)
        {
            if (!AccessRules.CanWrite(auth, path, Read, NewValueFunc([(path, next)])))
                throw Denied("write", path);
        }
    }

    void Apply(string? auth, List<(DbPath Path, JsonNode? Value)> writes, bool check)
    {
        TreeCommitQueue.Group group;
        lock (m_gate)
            group = ApplyLocked(auth, writes, check);
        AwaitCommit(group, writes.Select(w => w.Path).ToList());
    }

    /// <summary>
    /// A write returns only once its group is durable. Outside the write lock, so the writes that
    /// come meanwhile join the next group. When the store fails, the paths are read back from it, so
    /// the tree and the listeners show what is really stored.
    /// </summary>
    void AwaitCommit(TreeCommitQueue.Group group, List<DbPath> paths)
    {
        try
        {
            m_commits.WaitCommitted(group);
        }
        catch (Exception)
        {
            lock (m_gate)
            {
                try
                {
                    ReloadLocked(paths);
                }
                catch (Exception)
                {
                    // The store is still failing: the write's own error is the one to report.
                }
            }
            throw;
        }
    }

    /// <summary>Runs a write queued earlier, checked again as its user at this moment.</summary>
    public void SetAs(string? auth, DbPath path, JsonNode? value) => Apply(auth, [(path, JsonTree.Normalize(value))], check: true);

    void RequireDepth(DbPath path, JsonNode? value)
    {
        if (path.Segments.Count + JsonTree.Depth(value) > Limits.MaxDepth)
            throw new BackendException(BackendException.TooDeep, $"nodes may nest at most {Limits.MaxDepth} levels deep");
    }

    TreeCommitQueue.Group ApplyLocked(string? auth, List<(DbPath Path, JsonNode? Value)> writes, bool check)
    {
        foreach (var (path, value) in writes)
        {
            if (path.IsRoot && value is not null and not JsonObject)
                throw new BackendException(BackendException.InvalidArgument, "the root holds only an object");
            RequireDepth(path, value);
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
        var group = m_commits.Enqueue(storeWrites);

        foreach (var (path, value) in writes)
            JsonTree.SetAt(m_root, path, value?.DeepClone());

        // Listeners of one node and query share one evaluation per write.
        var views = new Dictionary<(string, QuerySpec?), (JsonNode? Node, string? Json)>();
        foreach (var sub in m_subscriptions.ToList())
        {
            if (writes.Any(w => w.Path.Overlaps(sub.Path)))
                RefreshOrDrop(sub, views);
        }
        return group;
    }

    /// <summary>The write is stored: a listener that fails to read its node is cancelled, and the write still succeeds.</summary>
    void RefreshOrDrop(Subscription sub, Dictionary<(string, QuerySpec?), (JsonNode? Node, string? Json)>? views)
    {
        try
        {
            Refresh(sub, initial: false, views);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or ArgumentException)
        {
            RemoveSubscription(sub);
            sub.Owner.Deliver(new BackendEvent(sub.Id, BackendEventKind.Cancelled, sub.Path.Key, null,
                new BackendException(BackendException.Internal, "the listener could not read its node").ToWire()));
        }
    }

    void RemoveSubscription(Subscription sub)
    {
        if (!m_subscriptions.Remove(sub))
            return;
        if (m_listenersByOwner.TryGetValue(sub.Owner, out var n))
        {
            if (n <= 1)
                m_listenersByOwner.Remove(sub.Owner);
            else
                m_listenersByOwner[sub.Owner] = n - 1;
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
            var count = m_listenersByOwner.GetValueOrDefault(owner);
            if (count >= Limits.MaxListenersPerConnection)
                throw new BackendException(BackendException.TooManyListeners,
                    $"a connection may hold at most {Limits.MaxListenersPerConnection} listeners");
            if (m_subscriptions.Any(s => s.Owner == owner && s.Id == id))
                throw new BackendException(BackendException.InvalidArgument, "listener id already in use");
            var sub = new Subscription { Owner = owner, Id = id, Path = path, Query = query, Kind = kind };
            // Registered only once its first read has been delivered.
            Refresh(sub, initial: true);
            m_subscriptions.Add(sub);
            m_listenersByOwner[owner] = count + 1;
        }
    }

    internal void Unsubscribe(IListenerOwner owner, long id)
    {
        lock (m_gate)
        {
            if (m_subscriptions.Find(s => s.Owner == owner && s.Id == id) is { } sub)
                RemoveSubscription(sub);
        }
    }

    internal void UnsubscribeAll(IListenerOwner owner)
    {
        lock (m_gate)
        {
            m_subscriptions.RemoveAll(s => s.Owner == owner);
            m_listenersByOwner.Remove(owner);
        }
    }

    /// <summary>Re-checks every listener of the owner after its sign-in changed; drops those no longer allowed.</summary>
    internal void RecheckListeners(IListenerOwner owner)
    {
        lock (m_gate)
        {
            foreach (var sub in m_subscriptions.Where(s => s.Owner == owner).ToList())
                RefreshOrDrop(sub, null);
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
            RemoveSubscription(sub);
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
