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

    /// <summary>
    /// Told again by the node that holds the connection, after a node died (this grain may have lived
    /// there and started empty): added unless already known, without changing which connection is latest.
    /// </summary>
    Task RestoreConnection(string connectionId, string? roomName, SiloAddress node);

    /// <summary>Told again by a room the user is a member of, after a node died; never refused.</summary>
    Task RestoreRoom(string roomName);

    /// <summary>The rooms counted for the user (tests and diagnostics).</summary>
    Task<int> RoomCount();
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
