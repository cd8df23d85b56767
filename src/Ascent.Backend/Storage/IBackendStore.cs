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
}
