namespace Ascent.Backend.Storage;

/// <summary>
/// Commits tree writes in groups: the writes queued while one commit runs go together into the
/// next, one store transaction (one flush) for all of them. A writer waits until its group is
/// committed; a writer that finds no commit running commits the next group itself, so a lone
/// writer commits at once and no thread of its own is needed. Groups commit in queue order.
/// Each group is its own monitor, so a commit wakes only its own writers and one writer of the
/// next group to lead it.
/// </summary>
public sealed class TreeCommitQueue(IBackendStore store)
{
    readonly object m_gate = new();
    Group m_open = new();
    bool m_committing;

    /// <summary>One group's writes and its outcome.</summary>
    public sealed class Group
    {
        internal readonly List<TreeWrite> Writes = [];
        internal int Queued;
        // Under the queue's gate.
        internal bool Done;
        internal Exception? Error;
        // Under the group's own monitor.
        internal bool Signalled;
        internal bool Promoted;
    }

    /// <summary>Queues the writes; the caller orders calls (the database's write lock).</summary>
    public Group Enqueue(IReadOnlyList<TreeWrite> writes)
    {
        lock (m_gate)
        {
            m_open.Writes.AddRange(writes);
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
            lock (m_gate)
            {
                if (group.Done)
                    break;
                if (!m_committing)
                {
                    m_committing = true;
                    lead = m_open;
                    m_open = new Group();
                }
            }
            if (lead is null)
            {
                lock (group)
                {
                    while (!group.Signalled && !group.Promoted)
                        Monitor.Wait(group);
                    group.Promoted = false;
                }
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
            Group next;
            lock (m_gate)
            {
                lead.Error = error;
                lead.Done = true;
                m_committing = false;
                next = m_open;
            }
            lock (lead)
            {
                lead.Signalled = true;
                Monitor.PulseAll(lead);
            }
            if (Volatile.Read(ref next.Queued) > 0)
            {
                lock (next)
                {
                    next.Promoted = true;
                    Monitor.Pulse(next);
                }
            }
        }
        if (group.Error is { } failed)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }
}
