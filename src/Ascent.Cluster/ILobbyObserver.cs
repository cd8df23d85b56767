using Orleans.Concurrency;

namespace Ascent.Cluster;

/// <summary>A front-end node's copy of the room list, kept current by the lobby.</summary>
public interface ILobbyObserver : IGrainObserver
{
    [OneWay]
    Task Listed(ListedRoom[] rooms);
}
