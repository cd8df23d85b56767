namespace Ascent.Backend.Storage;

/// <summary>
/// What a list of tree writes, applied in order, does in the end: rows to delete (every row, the
/// written paths with their leaf ancestors, the subtrees under the written paths) and then the
/// leaves to put. A leaf that a later write in the list replaces or clears is left out, so the
/// deletes can all run before the puts.
/// </summary>
public sealed class NetWrite
{
    NetWrite()
    {
    }

    /// <summary>A root write came: every stored row goes first.</summary>
    public bool ClearAll { get; private set; }

    /// <summary>Rows deleted by exact path.</summary>
    public HashSet<string> Exact { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose descendants are deleted.</summary>
    public HashSet<string> Subtrees { get; } = new(StringComparer.Ordinal);

    /// <summary>The leaves put after the deletes, the last value for a path winning.</summary>
    public Dictionary<string, string> Leaves { get; } = new(StringComparer.Ordinal);

    public static NetWrite Of(IReadOnlyList<TreeWrite> writes)
    {
        var net = new NetWrite();
        foreach (var w in writes)
        {
            if (w.Path.IsRoot)
            {
                net.ClearAll = true;
                net.Exact.Clear();
                net.Subtrees.Clear();
                net.Leaves.Clear();
            }
            else
            {
                var path = w.Path.Text;
                net.Exact.Add(path);
                net.Subtrees.Add(path);
                for (var a = w.Path.Parent; a is not null && !a.IsRoot; a = a.Parent)
                    net.Exact.Add(a.Text);
                if (net.Leaves.Count > 0)
                    net.DropPendingUnder(path);
            }
            foreach (var (k, v) in w.Leaves)
                net.Leaves[k] = v;
        }
        return net;
    }

    /// <summary>Earlier leaves this write replaces: at the path, under it, or a leaf ancestor of it.</summary>
    void DropPendingUnder(string path)
    {
        List<string>? gone = null;
        foreach (var key in Leaves.Keys)
        {
            if (Covers(path, key) || Covers(key, path))
                (gone ??= []).Add(key);
        }
        gone?.ForEach(k => Leaves.Remove(k));
    }

    static bool Covers(string ancestor, string path) =>
        path.StartsWith(ancestor, StringComparison.Ordinal)
        && (path.Length == ancestor.Length || path[ancestor.Length] == '/');
}
