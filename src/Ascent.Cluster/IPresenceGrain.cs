namespace Ascent.Cluster;

/// <summary>One user's connections on every node and the room of the latest one, for friend look-ups.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    /// <param name="node">The node that holds the connection: its connections go once it is declared dead.</param>
    Task Set(string connectionId, bool online, string? roomName, SiloAddress node);

    Task<Presence> Get();

    /// <summary>The user is to become a member of the room: counted against the limit across the cluster.</summary>
    Task<RoomAdmission> AddRoom(string roomName, int limit);

    Task RemoveRoom(string roomName);
}

[GenerateSerializer]
public enum RoomAdmission
{
    /// <summary>Counted now: take it back if the user does not become a member after all.</summary>
    Added,
    /// <summary>Already counted (a rejoin).</summary>
    Already,
    Refused,
}

[GenerateSerializer, Immutable]
public sealed record Presence([property: Id(0)] bool Online, [property: Id(1)] string RoomName);
