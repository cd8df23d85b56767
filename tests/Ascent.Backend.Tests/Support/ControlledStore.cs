using Ascent.Backend.Database;
using Ascent.Backend.Storage;

namespace Ascent.Backend.Tests.Support;

/// <summary>
/// A real store with tree commits that a test can hold back, fail, and count. It offers the given
/// number of commit lanes; with <see cref="HoldOnly"/> set, only commits it matches are held.
/// </summary>
public sealed class ControlledStore(IBackendStore inner, int lanes = 1) : IBackendStore
{
    readonly ManualResetEventSlim m_release = new(true);
    int m_commits;

    public int Commits => Volatile.Read(ref m_commits);
    public ManualResetEventSlim Entered { get; } = new(false);
    public bool FailNext { get; set; }
    public Func<IReadOnlyList<TreeWrite>, bool>? HoldOnly { get; set; }
    /// <summary>Runs first in every tree commit, on the committing thread (a test may block it there).</summary>
    public Action<IReadOnlyList<TreeWrite>>? BeforeCommit { get; set; }
    public int CommitLanes => lanes;

    /// <summary>The next commits wait in the store until <see cref="Release"/>.</summary>
    public void Hold() => m_release.Reset();

    public void Release() => m_release.Set();

    public void ApplyTree(IReadOnlyList<TreeWrite> writes)
    {
        Interlocked.Increment(ref m_commits);
        BeforeCommit?.Invoke(writes);
        if (HoldOnly is null || HoldOnly(writes))
        {
            Entered.Set();
            m_release.Wait();
        }
        if (FailNext)
        {
            FailNext = false;
            throw new IOException("disk full");
        }
        inner.ApplyTree(writes);
    }

    public IReadOnlyList<KeyValuePair<string, string>> LoadTree() => inner.LoadTree();
    public IReadOnlyList<KeyValuePair<string, string>> LoadSubtree(DbPath path) => inner.LoadSubtree(path);
    public string? GetRecord(string kind, string key) => inner.GetRecord(kind, key);
    public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind) => inner.ListRecords(kind);
    public void WriteRecords(IReadOnlyList<RecordWrite> writes) => inner.WriteRecords(writes);
    public void Dispose() => inner.Dispose();
}
