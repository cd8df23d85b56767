using Ascent.Backend.Database;

namespace Ascent.Backend.Storage;

/// <summary>
/// Durable storage of the backend: the database tree as leaves (full path → JSON text of a
/// text, number or bool) and small records by kind and key (accounts, links, notifications).
/// Every write call is atomic and durable when it returns.
/// </summary>
public interface IBackendStore : IDisposable
{
    IReadOnlyList<KeyValuePair<string, string>> LoadTree();

    /// <summary>Each write replaces the subtree at its path by its leaves, in one transaction.</summary>
    void ApplyTree(IReadOnlyList<TreeWrite> writes);

    string? GetRecord(string kind, string key);

    IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind);

    /// <summary>Puts or (with a null value) deletes records, in one transaction.</summary>
    void WriteRecords(IReadOnlyList<RecordWrite> writes);

    /// <summary>The leaves at or under the path (every leaf for the root), as they are committed now.</summary>
    IReadOnlyList<KeyValuePair<string, string>> LoadSubtree(DbPath path) =>
        path.IsRoot
            ? LoadTree()
            : LoadTree().Where(p => p.Key == path.Text || p.Key.StartsWith(path.Text + "/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// How many tree commits may run at once (on separate connections); the commit queue keeps
    /// writes to the same paths in order. A store with one writer at a time keeps the default.
    /// </summary>
    int CommitLanes => 1;

    /// <summary>
    /// Raised, on a thread of the store's own, with the subtrees that another server changed in a
    /// store they share; never for this instance's own writes. A store that only one process uses
    /// (the default) never raises it.
    /// </summary>
    event Action<IReadOnlyList<DbPath>>? ChangedElsewhere
    {
        add { }
        remove { }
    }
}
