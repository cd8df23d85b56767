/*
 * Builds an app host with backend, realtime and HTTP clients bound to a StartupWorld, then loads
 * the intro scene, so a constructed instance is already past its first frame. Tests move it with
 * RunUntil, which advances the app's clock and the world's server clock together, and reach its
 * objects through Run, which goes through the host's pump. Disposal closes the clients and the
 * host but leaves the world running, so another app can start on the same data folder.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Game.Tests.Support;

/// <summary>One run of the app on the world's services.</summary>
public sealed class StartedApp : IDisposable
{
    readonly StartupWorld m_world;
    bool m_disposed;

    internal StartedApp(StartupWorld world, string dataRoot)
    {
        m_world = world;
        Host = new AppHost(new AppHostOptions { Name = "app", DataRoot = dataRoot });
        Backend = new BackendClient(new InProcessBackendTransport(world.Backend), Host.SynchronizationContext);
        Realtime = new RealtimeClient(world.RoomTransport, Host.SynchronizationContext, Host.TimeProvider);
        Http = new HttpClient(new WorldHttpHandler(world));
        // Kept in the data folder, so an app started again under the same name opens the same
        // store.
        Credentials = new CredentialStore(dataRoot);
        var setup = new GameFactorySetup
        {
            Backend = Backend,
            Realtime = Realtime,
            Http = Http,
            TimeServiceAddress = new Uri("http://server.test/"),
            ProbeAddress = new Uri("http://server.test/getTimeStamp"),
            Credentials = Credentials,
            SessionKey = StartupWorld.SessionKey,
            Where = "the test server",
            DeviceNetwork = () => NetworkReachability.ReachableViaLocalAreaNetwork,
        };
        Host.Scenes.Register("IntroScene", scene => IntroSceneUiController.Build(scene, setup));
        // The login and main menu scenes are empty: a test can see through Scene that the app got
        // there, without their screens being built.
        Host.Scenes.Register(SceneSwitchManager.LoginScene, _ => { });
        Host.Scenes.Register(SceneSwitchManager.MainMenuScene, _ => { });
        Host.Pump(() => Host.Scenes.Load("IntroScene"));
        Host.RunFrame();
    }

    public AppHost Host { get; }
    public BackendClient Backend { get; }
    public RealtimeClient Realtime { get; }
    public HttpClient Http { get; }
    public CredentialStore Credentials { get; }
    public GameFactory Factory => GameFactory.InstanceIn(Host) ?? throw new InvalidOperationException("no registry");
    public string? Scene => Host.Scenes.Active?.Name;

    /// <summary>Moves the app's clock (and the server's, by as much) in steps until the condition holds; false after the limits.</summary>
    public bool RunUntil(Func<bool> done, double virtualSeconds = 60, double step = 0.1)
    {
        // Twenty real seconds bound the wait, however much virtual time is left.
        var realDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (double t = 0; t <= virtualSeconds; t += step)
        {
            Settle();
            if (done())
                return true;
            if (DateTime.UtcNow > realDeadline)
                return false;
            // Both clocks move by the same step; session tokens are timed by the server's, so a
            // drift would make them expire at the wrong moment for the app.
            m_world.ServerClock.Advance(TimeSpan.FromSeconds(step));
            Host.Advance(step);
            Thread.Sleep(1);
        }
        // The last advance has not been looked at yet, so its answers get one more chance.
        Settle();
        return done();
    }

    /// <summary>Lets answers already on their way reach the main thread.</summary>
    public void Settle()
    {
        // Several short rounds, because handling one answer can send a request whose own answer
        // needs another pump.
        for (var i = 0; i < 5; i++)
        {
            Thread.Sleep(1);
            Host.Pump();
        }
    }

    public T Run<T>(Func<T> read)
    {
        // Relies on Pump having run the action when it returns; the result is read straight after.
        T value = default!;
        Host.Pump(() => value = read());
        return value;
    }

    public void Run(Action action) => Host.Pump(action);

    /// <summary>Reads a node of the backend as the server holds it (expanded keys are not applied).</summary>
    public string? Stored(string path) => m_world.Backend.Database.ReadTrusted(Ascent.Backend.Database.DbPath.Parse(path))?.ToJsonString();

    public void Dispose()
    {
        // The world disposes every app it started, including one a test has already closed to
        // restart it.
        if (m_disposed)
            return;
        m_disposed = true;
        try
        {
            // An InvalidOperationException from disconnecting is swallowed so that the rest is
            // still released.
            Realtime.Disconnect();
        }
        catch (InvalidOperationException)
        {
        }
        // Waits at most five seconds, and before the host goes, because the client was given the
        // host's synchronization context.
        Backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Host.Dispose();
        Http.Dispose();
    }
}
