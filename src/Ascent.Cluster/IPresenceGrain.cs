namespace Ascent.Cluster;

/// <summary>One user's connections on every node and the room of the latest one, for friend look-ups.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Set(string connectionId, bool online, string? roomName);

    Task<Presence> Get();
}

[GenerateSerializer, Immutable]
public sealed record Presence([property: Id(0)] bool Online, [property: Id(1)] string RoomName);
