using System.Net;
using System.Net.Sockets;
using Ascent.Backend.Auth;
using Ascent.Backend.Server;
using Ascent.Realtime.Transport;
using Ascent.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Realtime.Tests;

/// <summary>
/// Real server nodes on 127.0.0.1 forming one cluster of rooms (Orleans silos on free loopback ports),
/// sharing one data folder so that a token from one node's accounts is good on every node.
/// </summary>
public sealed class ClusterWorld : IAsyncDisposable
{
    readonly List<TestClient> m_clients = new();
    readonly string m_dataDir;
    readonly int m_primarySiloPort;
    readonly string[] m_extra;

    readonly Action<IServiceCollection>? m_services;

    ClusterWorld(string dataDir, int primarySiloPort, string[] extra, Action<IServiceCollection>? services)
    {
        m_dataDir = dataDir;
        m_primarySiloPort = primarySiloPort;
        m_extra = extra;
        m_services = services;
    }

    /// <summary>The settings a node of this cluster starts with, for a node in another process.</summary>
    public string[] NodeArgs(int siloPort) => [
        "--urls", "http://127.0.0.1:0", "--data-dir", m_dataDir,
        "--Cluster:Clustering", "Localhost",
        "--Cluster:SiloPort", siloPort.ToString(),
        "--Cluster:GatewayPort", FreePort().ToString(),
        "--Cluster:PrimarySiloPort", m_primarySiloPort.ToString(),
        "--Logging:LogLevel:Default", "Warning",
        .. m_extra,
    ];

    public List<Node> Nodes { get; } = new();

    public sealed record Node(WebApplication App, Uri Address)
    {
        public bool Stopped { get; set; }
    }

    /// <summary>The first node's accounts; the others read the same store.</summary>
    public AuthService Accounts => Nodes[0].App.Services.GetRequiredService<BackendServer>().Auth;

    /// <param name="extra">Settings every node gets (the failure detection window, say).</param>
    public static Task<ClusterWorld> StartAsync(int nodes, params string[] extra) => StartAsync(nodes, null, extra);

    /// <param name="services">Added to every in-process node's services (a grain call filter, say).</param>
    public static async Task<ClusterWorld> StartAsync(int nodes, Action<IServiceCollection>? services, params string[] extra)
    {
        var world = new ClusterWorld(Directory.CreateTempSubdirectory("ascent-cluster-").FullName, FreePort(), extra, services);
        for (var i = 0; i < nodes; i++)
            await world.AddNode();
        return world;
    }

    public async Task<Node> AddNode()
    {
        var siloPort = Nodes.Count == 0 ? m_primarySiloPort : FreePort();
        var app = AscentServer.Build(NodeArgs(siloPort), m_services);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var node = new Node(app, new Uri(address));
        Nodes.Add(node);
        return node;
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public TestClient NewClient(string userId, Node node)
    {
        var c = new TestClient(userId, new SignalRRealtimeTransport(node.Address), TimeProvider.System);
        lock (m_clients)
            m_clients.Add(c);
        return c;
    }

    /// <summary>A client of a new guest account connected to the given node; <paramref name="name"/> becomes its nick name.</summary>
    public async Task<TestClient> Connected(string name, Node node)
    {
        var c = await ConnectedAs(Accounts.SignInAnonymously(), node, name + " to connect", name.ToUpperInvariant());
        c.Events.Clear();
        return c;
    }

    /// <summary>A new connection of an existing account to the given node (a second device, or the same one coming back).</summary>
    public async Task<TestClient> ConnectedAs(Ascent.Backend.Wire.AuthReply account, Node node, string what, string? nickName = null)
    {
        var c = NewClient(account.User.UserId, node);
        if (nickName is not null)
            c.Do(cl => cl.NickName = nickName);
        c.Do(cl => cl.Connect(account.Token));
        await Until(() => c.Client.State == Client.ClientState.ConnectedToMaster, what);
        return c;
    }

    /// <summary>Pumps every client's main thread until the condition holds (or fails after a generous wait).</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            foreach (var c in m_clients.ToList())
                c.Context.RunPending();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what + "; " + string.Join(" | ", m_clients.Select(c => c.UserId + ": " + string.Join(" ", c.Events))));
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Stops a node: to its clients it is gone (the connections drop and its rooms go). It leaves the
    /// cluster in order; a node that dies unannounced is noticed only after the membership's probes fail.
    /// </summary>
    public async Task Stop(Node node)
    {
        node.Stopped = true;
        await node.App.StopAsync();
        await node.App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in m_clients)
            c.Do(cl => cl.Disconnect());
        // The first node holds the cluster's membership: it goes last.
        foreach (var node in Enumerable.Reverse(Nodes).Where(n => !n.Stopped))
        {
            await node.App.StopAsync();
            await node.App.DisposeAsync();
        }
        try
        {
            Directory.Delete(m_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
