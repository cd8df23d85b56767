using System.Net;
using Ascent.Realtime.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Ascent.Cluster;

/// <summary>
/// Makes this server a node of a cluster when the "Cluster" section asks for it: an Orleans silo that
/// holds rooms as grains, beside the SignalR front end whose connections forward to them. Only called
/// when a cluster is configured, so that a server without one never loads Orleans.
/// </summary>
public static class ClusterServiceExtensions
{
    public static void AddRoomCluster(this WebApplicationBuilder builder, ClusterOptions options)
    {
        var clustering = options.Clustering.Trim();
        if (!clustering.Equals("AdoNet", StringComparison.OrdinalIgnoreCase) && !clustering.Equals("Localhost", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Cluster:Clustering must be AdoNet or Localhost, not \"{clustering}\"");
        var adoNet = clustering.Equals("AdoNet", StringComparison.OrdinalIgnoreCase);
        if (adoNet && string.IsNullOrWhiteSpace(options.ConnectionString))
            throw new InvalidOperationException("Cluster:Clustering AdoNet needs Cluster:ConnectionString (PostgreSQL)");
        if (adoNet && options.CreateSchema)
            MembershipDatabase.CreateSchema(options.ConnectionString!);
        if (adoNet)
            MembershipDatabase.Check(options.ConnectionString!);
        if (options.ProbeTimeout is { } probe && (probe <= TimeSpan.Zero || probe > TimeSpan.FromMinutes(5)))
            throw new InvalidOperationException($"Cluster:ProbeTimeout must be above zero and at most 5 minutes, not {probe}");
        if (options.MissedProbesLimit is { } missed && (missed < 1 || missed > 20))
            throw new InvalidOperationException($"Cluster:MissedProbesLimit must be 1 to 20, not {missed}");
        IPAddress? advertised = null;
        if (options.AdvertisedAddress is { Length: > 0 } text && !IPAddress.TryParse(text, out advertised))
            throw new InvalidOperationException($"Cluster:AdvertisedAddress \"{text}\" is not an IP address");

        builder.UseOrleans(silo =>
        {
            // A room must never run twice: the default directory can, for a moment, while a node leaves
            // (a second, empty activation of a living room answered calls in a three-node test).
#pragma warning disable ORLEANSEXP003 // marked for evaluation in Orleans 10.4; the strongly consistent directory
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                if (options.ProbeTimeout is { } timeout)
                    o.ProbeTimeout = timeout;
                if (options.MissedProbesLimit is { } limit)
                    o.NumMissedProbesLimit = limit;
            });
            if (adoNet)
            {
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = options.ConnectionString;
                });
                silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = options.ServiceId;
                });
                silo.ConfigureEndpoints(advertised ?? IPAddress.Loopback, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: advertised is not null);
            }
            else
            {
                var primary = new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort ?? options.SiloPort);
                silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, primary, options.ServiceId, options.ClusterId);
            }
        });
        builder.Services.AddSingleton<OrleansRoomCluster>();
        builder.Services.AddSingleton<IRoomCluster>(sp => sp.GetRequiredService<OrleansRoomCluster>());
        builder.Services.AddSingleton<LobbyFeed>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<LobbyFeed>());
        builder.Services.AddHostedService<LostRoomWatch>();
    }
}
