/*
 * Keeps the tree as a sorted map from full leaf path to JSON text, and the records in a second map
 * by kind and key. Reads and writes share one lock and lists are returned as copies, so a caller
 * sees a whole write call or none of it. Nothing outlives the instance.
 */
namespace Ascent.Backend.Storage;

/// <summary>The store for tests and throwaway embedded servers: the same contract, kept in memory.</summary>
public sealed class InMemoryBackendStore : IBackendStore
{
    readonly object m_gate = new();
    readonly SortedDictionary<string, string> m_tree = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), string> m_records = new();

    public IReadOnlyList<KeyValuePair<string, string>> LoadTree()
    {
        lock (m_gate)
            return m_tree.ToList();
    }

    public void ApplyTree(IReadOnlyList<TreeWrite> writes)
    {
        lock (m_gate)
        {
            foreach (var w in writes)
            {
                var p = w.Path.Text;
                // For "a/b" this removes "a/b" and "a/b/c" but keeps "a/bc", because of the added
                // slash. The ToList is needed, as removing while enumerating the keys would throw.
                foreach (var key in m_tree.Keys.Where(k => w.Path.IsRoot || k == p || k.StartsWith(p + "/", StringComparison.Ordinal)).ToList())
                    m_tree.Remove(key);
                // A leaf cannot also have children: writing "a/b" drops a value held at "a".
                for (var a = w.Path.Parent; a is not null && !a.IsRoot; a = a.Parent)
                    m_tree.Remove(a.Text);
                // With no leaves the write is a plain delete.
                foreach (var (k, v) in w.Leaves)
                    m_tree[k] = v;
            }
        }
    }

    public string? GetRecord(string kind, string key)
    {
        lock (m_gate)
            return m_records.TryGetValue((kind, key), out var v) ? v : null;
    }

    public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind)
    {
        // PushRelay.Recorded relies on this key order for oldest first, as its keys begin with a
        // zero-padded time.
        lock (m_gate)
            return m_records.Where(r => r.Key.Item1 == kind).OrderBy(r => r.Key.Item2, StringComparer.Ordinal)
                .Select(r => new KeyValuePair<string, string>(r.Key.Item2, r.Value)).ToList();
    }

    public void WriteRecords(IReadOnlyList<RecordWrite> writes)
    {
        lock (m_gate)
        {
            foreach (var w in writes)
            {
                if (w.Value is null)
                    m_records.Remove((w.Kind, w.Key));
                else
                    m_records[(w.Kind, w.Key)] = w.Value;
            }
        }
    }

    public void Dispose()
    {
    }
}
