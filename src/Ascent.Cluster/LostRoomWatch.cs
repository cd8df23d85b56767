using Ascent.Realtime.Server;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Cluster;

/// <summary>
/// When a node leaves the cluster, the rooms that lived on it are gone (rooms are kept in memory only).
/// Their members connected here are told at once (closed with ServerGone, so that they reconnect and
/// their rejoin says the room no longer exists) instead of waiting in a room that no longer answers.
/// The presence grains that lived on it are told this node's connections again.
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
                await RestorePresence(stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Until the dead node's grains are placed anew, calls to them may fail: tried a few times.
    async Task RestorePresence(CancellationToken stop)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await cluster.RestorePresence();
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested && attempt < 5)
            {
                log.LogDebug(e, "presence not told again yet (attempt {Attempt})", attempt);
                await Task.Delay(TimeSpan.FromSeconds(attempt), stop);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.LogWarning(e, "could not tell the presence of this node's connections again after a node left");
                return;
            }
        }
    }
}
