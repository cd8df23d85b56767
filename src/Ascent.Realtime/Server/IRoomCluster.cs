namespace Ascent.Realtime.Server;

/// <summary>
/// Rooms that live elsewhere (a cluster of nodes). With one set, a <see cref="RoomServer"/> keeps only
/// its connections and the lobby's copy of the room list, and hands each room frame on, in the order
/// its connection sent them. The room answers the member through the link given on entering.
/// </summary>
public interface IRoomCluster
{
    /// <summary>
    /// A frame that enters a room. <paramref name="roomName"/> names the room for a join or rejoin;
    /// null lets matchmaking choose (random join, join-or-create) or name a new room (create).
    /// </summary>
    Task<RoomReply> Enter(string userId, string nickName, string? roomName, byte[] frame, IClientLink link);

    /// <summary>A frame of a member inside the room: its commands, and leaving.</summary>
    Task<RoomReply> Command(string roomName, string userId, byte[] frame);

    Task ConnectionLost(string roomName, string userId);

    /// <summary>Whether each user is connected to any node, and the room it is in ("" for none).</summary>
    Task<IReadOnlyList<(bool Online, string RoomName)>> FindUsers(IReadOnlyList<string> userIds);

    /// <summary>One connection of the user came, left, or entered or left a room (null: none).</summary>
    Task SetPresence(string userId, string connectionId, bool online, string? roomName);
}
