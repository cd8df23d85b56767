using Ascent.Realtime.Server;

namespace Ascent.Cluster;

/// <summary>
/// A member's connection as its room reaches it: puts the room's numbered messages back in order and
/// passes them to the connection's link.
/// </summary>
public sealed class MemberObserver(IClientLink link) : IRoomMemberObserver
{
    readonly object m_gate = new();
    readonly SortedDictionary<long, byte[]?> m_early = new();
    long m_next = 1;

    public IClientLink Link => link;

    public Task Frame(long sequence, byte[] frame)
    {
        Arrive(sequence, frame);
        return Task.CompletedTask;
    }

    public Task Close(long sequence)
    {
        Arrive(sequence, null);
        return Task.CompletedTask;
    }

    // A null frame stands for the close. The link queues without blocking, so it is fed under the lock.
    void Arrive(long sequence, byte[]? frame)
    {
        lock (m_gate)
        {
            if (sequence < m_next)
                return;
            m_early[sequence] = frame;
            while (m_early.Remove(m_next, out var next))
            {
                m_next++;
                if (next is null)
                    link.Close();
                else
                    link.Send(next);
            }
        }
    }
}
