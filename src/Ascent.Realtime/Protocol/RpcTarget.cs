namespace Ascent.Realtime.Protocol;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Runs at once on the sender, then on every other member.</summary>
    All = 0,
    /// <summary>As <see cref="All"/>, and kept for members who join or rejoin later.</summary>
    AllBuffered = 1,
    /// <summary>Delivered to every member, the sender included, in the server's order, and kept.</summary>
    AllBufferedViaServer = 2,
    /// <summary>Delivered to every member, the sender included, in the server's order.</summary>
    AllViaServer = 3,
}
