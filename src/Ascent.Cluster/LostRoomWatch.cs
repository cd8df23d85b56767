using Ascent.Realtime.Server;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Cluster;

/// <summary>
/// When a node leaves the cluster, the rooms that lived on it are gone (rooms are kept in memory only).
/// Their members connected here are told at once (closed with ServerGone, so that they reconnect and
/// their rejoin says the room no longer exists) instead of waiting in a room that no longer answers.
/// </summary>
public sealed class LostRoomWatch(IClusterMembershipService membership, OrleansRoomCluster cluster, RoomServer rooms, ILogger<LostRoomWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var newlyDead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (newlyDead.Count == 0)
                    continue;
                try
                {
                    var lost = await cluster.FindLostMembers();
                    log.LogInformation("{Nodes} left the cluster; {Members} members here lost their room", string.Join(", ", newlyDead.Select(m => m.SiloAddress)), lost.Count);
                    foreach (var link in lost)
                        rooms.DropMember(link, "the room was lost with the server that held it");
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    log.LogWarning(e, "could not check the rooms after a node left");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
