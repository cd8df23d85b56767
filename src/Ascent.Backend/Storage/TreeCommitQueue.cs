namespace Ascent.Backend.Storage;

/// <summary>
/// Commits tree writes in groups: the writes queued while commits run go together into the next,
/// one store transaction (one flush) for all of them. A writer waits until its group is committed;
/// a writer that finds a free commit lane commits the next group itself, so a lone writer commits
/// at once and no thread of its own is needed. Groups start in queue order. A store with more than
/// one lane (<see cref="IBackendStore.CommitLanes"/>) has several groups in flight at once, each on
/// its own connection, as long as none of them writes at, above or below a path that a running
/// group writes: groups that touch the same paths still commit one after the other, in order.
/// A commit wakes only its own writers and one writer of the next group to lead it.
/// </summary>
public sealed class TreeCommitQueue(IBackendStore store)
{
    readonly object m_gate = new();
    readonly int m_lanes = Math.Max(1, store.CommitLanes);
    readonly List<Group> m_running = [];
    Group m_open = new();

    /// <summary>One group's writes and its outcome.</summary>
    public sealed class Group
    {
        internal readonly List<TreeWrite> Writes = [];
        internal int Queued;
        // Under the queue's gate.
        internal bool Barrier;
        internal bool Done;
        internal Exception? Error;
        internal HashSet<string>? Written;
        internal HashSet<string>? Above;
        // The writers asleep until the group is done or one of them is to lead it.
        internal readonly List<ManualResetEventSlim> Sleepers = [];
    }

    // Each writer sleeps on a signal of its own: a commit wakes its group's writers without their
    // taking one lock in turn on waking (a convoy that cost about a millisecond a write under load).
    [ThreadStatic]
    static ManualResetEventSlim? t_signal;

    /// <summary>Queues the writes; the caller orders calls (the database's write lock).</summary>
    public Group Enqueue(IReadOnlyList<TreeWrite> writes)
    {
        lock (m_gate)
        {
            m_open.Writes.AddRange(writes);
            // No writes: the caller waits for every group queued before it.
            if (writes.Count == 0)
                m_open.Barrier = true;
            // A waiting group may have been indexed already: index it again with these writes.
            m_open.Written = null;
            m_open.Above = null;
            m_open.Queued++;
            return m_open;
        }
    }

    /// <summary>Returns when the group is committed; throws what the store threw for it.</summary>
    public void WaitCommitted(Group group)
    {
        while (true)
        {
            Group? lead = null;
            var signal = t_signal ??= new ManualResetEventSlim();
            lock (m_gate)
            {
                if (group.Done)
                    break;
                if (group == m_open && CanStartLocked(group))
                {
                    lead = m_open;
                    m_running.Add(lead);
                    m_open = new Group();
                }
                else
                {
                    signal.Reset();
                    group.Sleepers.Add(signal);
                }
            }
            if (lead is null)
            {
                signal.Wait();
                continue;
            }
            Exception? error = null;
            try
            {
                // A group of no writes is only a barrier (the groups before it are done): nothing to make
                // durable, so a failing store does not fail it.
                if (lead.Writes.Count > 0)
                    store.ApplyTree(lead.Writes);
            }
            catch (Exception e)
            {
                error = e;
            }
            ManualResetEventSlim? promoted = null;
            lock (m_gate)
            {
                lead.Error = error;
                lead.Done = true;
                m_running.Remove(lead);
                // One writer of the open group wakes to lead it (one not asleep yet looks for itself).
                var sleepers = m_open.Sleepers;
                if (sleepers.Count > 0)
                {
                    promoted = sleepers[^1];
                    sleepers.RemoveAt(sleepers.Count - 1);
                }
            }
            // Done is set: the group's sleepers list is no longer added to.
            foreach (var sleeper in lead.Sleepers)
                sleeper.Set();
            promoted?.Set();
        }
        if (group.Error is { } failed)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    bool CanStartLocked(Group group)
    {
        if (m_running.Count == 0)
            return true;
        if (m_running.Count >= m_lanes || group.Barrier)
            return false;
        IndexLocked(group);
        foreach (var running in m_running)
        {
            if (Conflicts(group, running))
                return false;
        }
        return true;
    }

    /// <summary>The group's written paths and their ancestors, for the conflict check (only with lanes to spare).</summary>
    static void IndexLocked(Group group)
    {
        if (group.Written is not null)
            return;
        group.Written = new HashSet<string>(StringComparer.Ordinal);
        group.Above = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in group.Writes)
        {
            group.Written.Add(w.Path.Text);
            for (var a = w.Path.Parent; a is not null; a = a.Parent)
                group.Above.Add(a.Text);
        }
    }

    /// <summary>Whether one group writes at, above or below a path the other writes (the root is above all).</summary>
    static bool Conflicts(Group a, Group b)
    {
        IndexLocked(b);
        foreach (var path in a.Written!)
        {
            if (b.Written!.Contains(path) || b.Above!.Contains(path))
                return true;
        }
        foreach (var path in b.Written!)
        {
            if (a.Above!.Contains(path))
                return true;
        }
        return false;
    }
}
