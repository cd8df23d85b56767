using Ascent.Backend.Auth;
using Ascent.Backend.Server;
using Ascent.Realtime.Transport;
using Ascent.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Realtime.Tests;

/// <summary>The real server on 127.0.0.1 (a port the OS picks) and network clients, each on its own main thread.</summary>
public sealed class NetworkWorld : IAsyncDisposable
{
    readonly List<TestClient> m_clients = new();
    readonly string m_dataDir;

    NetworkWorld(WebApplication app, Uri address, string dataDir, NetworkTransport transport)
    {
        Transport = transport;
        App = app;
        Address = address;
        m_dataDir = dataDir;
        Tokens = app.Services.GetRequiredService<SessionTokenService>();
        Accounts = app.Services.GetRequiredService<BackendServer>().Auth;
    }

    public WebApplication App { get; }

    /// <summary>How the world's clients reach the room service.</summary>
    public NetworkTransport Transport { get; }
    public Uri Address { get; }
    public SessionTokenService Tokens { get; }

    /// <summary>The server's accounts: the realtime service accepts only tokens of accounts that exist.</summary>
    public AuthService Accounts { get; }

    public static Task<NetworkWorld> StartAsync(params string[] extraArgs) => StartAsync(NetworkTransport.Hub, extraArgs);

    public static async Task<NetworkWorld> StartAsync(NetworkTransport transport, params string[] extraArgs)
    {
        var dataDir = Directory.CreateTempSubdirectory("ascent-rt-").FullName;
        var app = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. extraArgs]);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new NetworkWorld(app, new Uri(address), dataDir, transport);
    }

    public TestClient NewClient(string userId)
    {
        IRealtimeTransport transport = Transport == NetworkTransport.Socket ? new WebSocketRealtimeTransport(Address) : new SignalRRealtimeTransport(Address);
        var c = new TestClient(userId, transport, TimeProvider.System);
        lock (m_clients)
            m_clients.Add(c);
        return c;
    }

    /// <summary>Pumps every client's main thread until the condition holds (or fails after a generous wait).</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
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

    /// <summary>A client of a new guest account, connected with the account's token; <paramref name="name"/> becomes its nick name.</summary>
    public async Task<TestClient> Connected(string name)
    {
        var account = Accounts.SignInAnonymously();
        var c = NewClient(account.User.UserId);
        c.Do(cl => cl.NickName = name.ToUpperInvariant());
        c.Do(cl => cl.Connect(account.Token));
        await Until(() => c.Client.State == Client.ClientState.ConnectedToMaster, name + " to connect");
        c.Events.Clear();
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in m_clients)
            c.Do(cl => cl.Disconnect());
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(m_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The server's two network doors to the room service: the SignalR hub and the plain WebSocket.</summary>
public enum NetworkTransport
{
    Hub,
    Socket,
}
