namespace Ascent.Realtime.Server;

/// <summary>One authenticated client connection on the server.</summary>
public sealed class ServerSession
{
    readonly IClientLink m_link;
    int m_closed;

    internal ServerSession(string userId, IClientLink link)
    {
        UserId = userId;
        m_link = link;
        NickName = "";
    }

    /// <summary>The user id the token proved; the only identity the server uses for this connection.</summary>
    public string UserId { get; }

    internal string NickName { get; set; }

    /// <summary>The room this connection is an active member of; written under that room's lock.</summary>
    internal ServerRoom? Room { get; set; }

    /// <summary>Name of that room, read by friend look-ups without the room's lock.</summary>
    internal volatile string? RoomName;

    internal int ProtocolErrors;

    public bool IsClosed => Volatile.Read(ref m_closed) != 0;

    internal void Send(byte[] frame)
    {
        if (!IsClosed)
            m_link.Send(frame);
    }

    /// <summary>Marks the session closed; true for the first caller only.</summary>
    internal bool MarkClosed() => Interlocked.Exchange(ref m_closed, 1) == 0;

    internal void CloseLink() => m_link.Close();
}
