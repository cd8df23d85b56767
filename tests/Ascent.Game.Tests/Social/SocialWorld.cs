using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Backend.Storage;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Social;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Tests.Social;

/// <summary>
/// Several headless apps with their social services against one backend (in process by default, or the
/// real server over the network through <see cref="Transport"/>). A player keeps its data folder and
/// session token across a restart.
/// </summary>
sealed class SocialWorld : IAsyncDisposable
{
    readonly List<SocialPlayer> m_players = [];

    readonly bool m_ownsServer;

    public SocialWorld(BackendServer? server = null, Func<IBackendTransport>? transport = null)
    {
        m_ownsServer = server is null;
        Server = server ?? new BackendServer(new InMemoryBackendStore(), new SessionTokenService(SessionTokenService.NewKey()), TimeProvider.System, new BackendOptions());
        Transport = transport ?? (() => new InProcessBackendTransport(Server));
    }

    /// <summary>The in-process server (also the one the network server wraps, when given).</summary>
    public BackendServer Server { get; }
    public Func<IBackendTransport> Transport { get; }

    /// <param name="transport">This player's own connection; the world's kind by default.</param>
    public SocialPlayer NewPlayer(string name, IBackendTransport? transport = null) => Start(name, null, null, transport);

    /// <summary>The same player started again: a new host and connection over the kept data folder.</summary>
    public SocialPlayer Restart(SocialPlayer old)
    {
        old.Stop();
        return Start(old.Name, old.DataRoot, old.Token, null);
    }

    SocialPlayer Start(string name, string? dataRoot, string? token, IBackendTransport? transport)
    {
        var game = new GameHost(dataRoot: dataRoot);
        var host = game.Host;
        var client = new BackendClient(transport ?? Transport(), host.SynchronizationContext);
        Wait(host, client.ConnectAsync());
        var user = Wait(host, token is null ? client.Auth.SignInAnonymouslyAsync() : client.Auth.ResumeAsync(token));
        if (token is null)
            Wait(host, client.GetReference($"Players/{user.UserId}/_pn_").SetValueAsync(name));
        var profile = new FakeUserData(user.UserId, name);
        var db = new TarvikLocalDB(host.DataFolder.Ensure(), () => user.UserId);
        db.Initialize();
        var presence = new OnlinePlayerListHandler(host, client);
        var notifications = new NotificationHandler(client, NullLogger.Instance);
        var friends = new FriendsManager(host, profile, () => host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds(), db, notifications);
        var events = new List<FriendsDelegateEventType>();
        var device = new DeviceTokenHandler(host);
        host.Pump(() =>
        {
            device.Initialize(client.RootReference, user);
            presence.Initialize(client.RootReference);
            presence.SetupHandler(user);
            friends.Initialize(client.RootReference);
            friends.SetupFriendsManagerForPlayer(user, presence);
            friends.AddDelegate(events.Add);
        });
        var tokenRef = client.GetReference($"Players/{user.UserId}/playerDeviceToken/{device.signedDeviceToken}");
        AccountWorld.PumpUntil(host, () => Wait(host, tokenRef.GetValueAsync()).Exists, "the device token");
        var p = new SocialPlayer(name, game, client, user, friends, presence, db, client.Auth.Token!, events) { Device = device };
        m_players.Add(p);
        AlignClocks();
        return p;
    }

    /// <summary>
    /// Each virtual clock starts at the same instant and moves only while its own app is pumped: after a start
    /// every clock is brought to the newest, a few milliseconds apart, as the server time of real apps is.
    /// </summary>
    void AlignClocks()
    {
        var live = m_players.Where(p => !p.Stopped).ToList();
        var newest = live.Max(p => p.Host.TimeProvider.GetUtcNow());
        for (var i = 0; i < live.Count; i++)
        {
            var behind = newest - live[i].Host.TimeProvider.GetUtcNow() + TimeSpan.FromMilliseconds(3 * i + 1);
            live[i].Host.Advance(behind);
        }
    }

    /// <summary>Pumps every player (real time) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
                throw new TimeoutException("Timed out waiting for " + what);
            foreach (var p in m_players.Where(p => !p.Stopped))
                p.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Pumps until every player's pending backend work is answered: a round trip through each connection.</summary>
    public void Settle()
    {
        foreach (var p in m_players.Where(p => !p.Stopped).ToList())
        {
            var t = p.Client.GetServerTimestampAsync();
            Until(() => t.IsCompleted, "a round trip");
        }
        foreach (var p in m_players.Where(p => !p.Stopped))
            p.Host.RunFrames(3);
    }

    public static T Wait<T>(AppHost host, Task<T> task)
    {
        AccountWorld.PumpUntil(host, () => task.IsCompleted, "a backend answer");
        return task.GetAwaiter().GetResult();
    }

    public static void Wait(AppHost host, Task task)
    {
        AccountWorld.PumpUntil(host, () => task.IsCompleted, "a backend answer");
        task.GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Enumerable.Reverse(m_players))
            await p.DisposeAsync();
        if (m_ownsServer)
            Server.Dispose();
    }
}

sealed class SocialPlayer(string name, GameHost game, BackendClient client, BackendUser user, FriendsManager friends,
    OnlinePlayerListHandler presence, TarvikLocalDB db, string token, List<FriendsDelegateEventType> events) : IAsyncDisposable
{
    public string Name { get; } = name;
    public AppHost Host => game.Host;
    public string DataRoot => game.DataRoot;
    public BackendClient Client { get; } = client;
    public string Id { get; } = user.UserId;
    public FriendsManager Friends { get; } = friends;
    public OnlinePlayerListHandler Presence { get; } = presence;
    public TarvikLocalDB Db { get; } = db;
    public string Token { get; } = token;
    public List<FriendsDelegateEventType> Events { get; } = events;
    public bool Stopped { get; private set; }
    public DeviceTokenHandler Device { get; init; } = null!;

    public void Do(Action a) => Host.Pump(a);

    public State? StateOf(string otherId) => Friends.GetFriendById(otherId)?.state;

    /// <summary>Leaves without signing out, as a closed app does: the connection goes, the data folder stays.</summary>
    public void Stop()
    {
        if (Stopped)
            return;
        Stopped = true;
        Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        game.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
