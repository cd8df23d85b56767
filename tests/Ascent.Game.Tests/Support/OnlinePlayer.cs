using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Transport;

namespace Ascent.Game.Tests.Support;

/// <summary>One app host with its realtime client, network manager, game settings and recorded events.</summary>
public sealed class OnlinePlayer
{
    public OnlinePlayer(OnlineWorld world, AppHost host, string userId, string name, IRealtimeTransport? transport = null)
    {
        World = world;
        Host = host;
        UserId = userId;
        User = new FakeUserData(userId, name);
        Client = new RealtimeClient(transport ?? world.Transport, host.SynchronizationContext, host.TimeProvider);
        Adapter = new PhotonClientHandler(Client, id => TokenFor?.Invoke(id) ?? world.Tokens.Issue(id, TimeSpan.FromHours(1)));
        Settings = new GlobalGameManager(host.Settings);
        Network = new NetworkManager();
        Network.AddDelegate((e, data) => Events.Add((e, data)));
    }

    public OnlineWorld World { get; }
    public AppHost Host { get; }
    public string UserId { get; }
    public FakeUserData User { get; }
    public RealtimeClient Client { get; }
    public PhotonClientHandler Adapter { get; }
    public GlobalGameManager Settings { get; }
    public NetworkManager Network { get; }
    public FakePresence Presence { get; } = new();
    public List<(NetworkEvent Event, NetworkEventData? Data)> Events { get; } = new();

    /// <summary>Replaces the token the adapter presents (tests of refused or expired tokens).</summary>
    public Func<string, string?>? TokenFor { get; set; }

    public IEnumerable<NetworkEvent> EventNames => Events.Select(e => e.Event);

    /// <summary>Runs an action on this host's main thread.</summary>
    public void Do(Action<NetworkManager> action) => Host.Pump(() => action(Network));

    public T Get<T>(Func<NetworkManager, T> read)
    {
        T result = default!;
        Host.Pump(() => result = read(Network));
        return result;
    }

    /// <summary>Sets up the network manager as after sign-in and waits until the lobby is joined.</summary>
    public OnlinePlayer SignedIn()
    {
        Do(n => n.SetupNetworkManager(User, Adapter, Presence, Settings));
        World.Run(0.1);
        return this;
    }

    public override string ToString() => UserId;
}
