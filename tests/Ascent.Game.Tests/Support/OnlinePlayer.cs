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
        Client = new RealtimeClient(transport ?? world.ClientTransport, host.SynchronizationContext, host.TimeProvider);
        Adapter = new PhotonClientHandler(Client, id => TokenFor?.Invoke(id) ?? world.Tokens.Issue(id, TimeSpan.FromHours(1)));
        Settings = new GlobalGameManager(host.Settings) { RefereedPublicTables = world.Refereed };
        Network = new NetworkManager();
        Network.AddDelegate((e, data) => Events.Add((e, data)));
        Client.LevelLoadRequested += scene => LevelLoads.Add((scene, host.Clock.RealTime));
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

    // ---- the gathering before play ----

    /// <summary>Scenes this client was told to load, with the host time of the request.</summary>
    public List<(string Scene, TimeSpan At)> LevelLoads { get; } = new();

    public FakePopups Popups { get; } = new();
    public List<(GameRoomCommencingEvents Event, GameRoomCommencingEventData? Data)> CommencingEvents { get; } = new();
    public IEnumerable<GameRoomCommencingEvents> CommencingEventNames => CommencingEvents.Select(e => e.Event);

    IndexHandler? m_seats;
    GameRoomCommencingHandler? m_commencing;

    /// <summary>This player's seat map, seating in the mode of its current game settings.</summary>
    public IndexHandler Seats => m_seats ??= new IndexHandler(() => Settings.CurrentGamePlayType);

    public GameRoomCommencingHandler Commencing => m_commencing ?? throw new InvalidOperationException("call Gathering() first");

    /// <summary>Signs in and sets up the room commencing handler as at start-up, pumped every frame.</summary>
    public OnlinePlayer Gathering()
    {
        if (!Get(n => n.IsSetupDone))
            SignedIn();
        Host.Pump(() =>
        {
            m_commencing = new GameRoomCommencingHandler(Host.Scheduler, Host.TimeProvider, Popups, Host.Logger);
            m_commencing.SetupHandler(Network, Seats, Settings);
            m_commencing.AddDelegate((e, data) => CommencingEvents.Add((e, data)));
            Host.Scheduler.OnFrame(m_commencing.OnUpdate);
        });
        return this;
    }

    /// <summary>Runs an action on the commencing handler on this host's main thread.</summary>
    public void Rooms(Action<GameRoomCommencingHandler> action) => Host.Pump(() => action(Commencing));

    /// <summary>The seat map as (user, seat) pairs in map order.</summary>
    public List<(string, int)> SeatList() => Seats.GetPlayerIndexes().Select(kv => (kv.Key, kv.Value)).ToList();

    public override string ToString() => UserId;
}
