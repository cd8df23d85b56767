namespace Ascent.Realtime.Server;

/// <summary>One authenticated client connection on the server.</summary>
public sealed class ServerSession
{
    int m_closed;

    internal ServerSession(string userId, IClientLink link)
    {
        UserId = userId;
        Link = link;
        NickName = "";
    }

    internal IClientLink Link { get; }

    /// <summary>The user id the token proved; the only identity the server uses for this connection.</summary>
    public string UserId { get; }

    internal string NickName { get; set; }

    /// <summary>The room this connection is an active member of; written under that room's lock.</summary>
    internal ServerRoom? Room { get; set; }

    /// <summary>Name of that room, read by friend look-ups without the room's lock.</summary>
    internal volatile string? RoomName;

    internal int ProtocolErrors;

    /// <summary>With rooms in a cluster: the room this connection is in there; written in its frame order.</summary>
    internal volatile string? ClusterRoom;

    /// <summary>Tells this connection from the user's others on any node.</summary>
    internal readonly string ConnectionId = Guid.NewGuid().ToString("N");

    /// <summary>With rooms in a cluster: the last of this connection's frames handed on, so the next waits for it.</summary>
    internal Task ClusterTail = Task.CompletedTask;

    public bool IsClosed => Volatile.Read(ref m_closed) != 0;

    internal void Send(byte[] frame)
    {
        if (!IsClosed)
            Link.Send(frame);
    }

    /// <summary>Takes over one reference of the frame.</summary>
    internal void Send(SharedFrame frame)
    {
        if (IsClosed)
            frame.Release();
        else
            Link.Send(frame);
    }

    /// <summary>Marks the session closed; true for the first caller only.</summary>
    internal bool MarkClosed() => Interlocked.Exchange(ref m_closed, 1) == 0;

    internal void CloseLink() => Link.Close();
}
