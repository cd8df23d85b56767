namespace Ascent.Cluster;

/// <summary>One room of the cluster, keyed by its name; it takes one call at a time, as a room always has.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>
    /// A client frame that enters the room; <paramref name="create"/> makes the room (create, join-or-create).
    /// <paramref name="frontEnd"/> is the node that holds the member's connection.
    /// </summary>
    Task<RoomAnswer> Enter(string userId, string nickName, byte[] frame, bool create, long createdOrder, IRoomMemberObserver member, SiloAddress frontEnd);

    Task<RoomAnswer> Command(string userId, byte[] frame);

    /// <summary>The member's connection through <paramref name="frontEnd"/> is gone.</summary>
    Task ConnectionLost(string userId, SiloAddress frontEnd);

    /// <summary>Whether the user is in the room through a connection (false from a room made anew after its node was lost).</summary>
    Task<bool> HasActiveMember(string userId);

    /// <summary>
    /// Whether the user is a member, active or not, or is entering now (counted already, and perhaps a
    /// member in a moment). Interleaved: a presence grain asks it while this room may itself be waiting
    /// on that presence grain.
    /// </summary>
    [Orleans.Concurrency.AlwaysInterleave]
    Task<bool> IsMember(string userId);

    /// <summary>The node the room lives on (tests and diagnostics).</summary>
    Task<string> Where();
}
