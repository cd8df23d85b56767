using Orleans.Concurrency;

namespace Ascent.Cluster;

/// <summary>
/// The cluster's one lobby: the room list, and matchmaking. Random joins and join-or-create pass
/// through it one at a time, so that requests from any node at the same moment fill one room.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A create, random join or join-or-create frame: the lobby picks or names the room.</summary>
    Task<RoomAnswer> Match(string userId, string nickName, byte[] frame, IRoomMemberObserver member, SiloAddress frontEnd);

    /// <summary>A room's listing changed (rooms also repeat it now and then, so a new lobby fills up).</summary>
    [OneWay]
    Task Listed(ListedRoom room);

    /// <summary>A front end asks for the whole list and what changes in it; it asks again now and then to stay on.</summary>
    Task<ListedRoom[]> Subscribe(ILobbyObserver frontEnd);
}
