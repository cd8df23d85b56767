namespace Ascent.Backend.Client;

/// <summary>An attached listener; disposing it detaches it. Safe to dispose more than once.</summary>
public sealed class ListenerHandle : IDisposable
{
    readonly Action m_detach;
    int m_done;

    internal ListenerHandle(long id, Action detach)
    {
        Id = id;
        m_detach = detach;
    }

    public long Id { get; }
    public bool IsAttached => Volatile.Read(ref m_done) == 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_done, 1) == 0)
            m_detach();
    }

    internal void MarkDetached() => Interlocked.Exchange(ref m_done, 1);
}
