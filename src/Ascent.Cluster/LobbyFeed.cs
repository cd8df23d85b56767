using Ascent.Realtime.Server;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Cluster;

/// <summary>
/// Keeps this node's copy of the room list (the one its lobby members see) in step with the cluster's
/// lobby: subscribes at start and again now and then, which also mends the copy after the lobby's node
/// was lost; a listing older than one already seen is ignored.
/// </summary>
public sealed class LobbyFeed(IGrainFactory grains, RoomServer rooms, ILogger<LobbyFeed> log) : BackgroundService, ILobbyObserver
{
    static readonly TimeSpan Renew = TimeSpan.FromSeconds(30);
    static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(1);

    readonly object m_gate = new();
    readonly Dictionary<string, long> m_versions = new(StringComparer.Ordinal);

    public Task Listed(ListedRoom[] rooms)
    {
        lock (m_gate)
            foreach (var room in rooms)
                Take(room);
        return Task.CompletedTask;
    }

    void Take(ListedRoom room)
    {
        if (m_versions.TryGetValue(room.Name, out var seen) && seen >= room.Version)
            return;
        m_versions[room.Name] = room.Version;
        rooms.ListRoom(room.ToEntry());
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var reference = grains.CreateObjectReference<ILobbyObserver>(this);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var wait = Renew;
                try
                {
                    var all = await grains.GetGrain<ILobbyGrain>(0).Subscribe(reference);
                    lock (m_gate)
                    {
                        var present = all.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
                        foreach (var room in all)
                            Take(room);
                        // Gone from the lobby (its room ended while this node did not hear): gone here too.
                        foreach (var name in m_versions.Keys.Where(n => !present.Contains(n)).ToList())
                        {
                            m_versions.Remove(name);
                            rooms.ListRoom(new RoomListEntry(name, 0, 0, false, true, new Ascent.Realtime.Wire.PropertyTable(), 0));
                        }
                    }
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    log.LogWarning(e, "the cluster's lobby could not be reached; trying again");
                    wait = RetryAfterFailure;
                }
                await Task.Delay(wait, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            grains.DeleteObjectReference<ILobbyObserver>(reference);
        }
    }
}
