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

/// <summary>
/// The backend and the room service in this process, with a server clock the test moves, and apps
/// started on it as the desktop starts one: the intro scene with its registry on a data folder that
/// survives a restart. The time service and the reachability probe answer from the server clock unless
/// the test takes the network away.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "ascent-startup-tests", Guid.NewGuid().ToString("N"));
    readonly List<StartedApp> m_apps = new();

    public StartupWorld(DateTimeOffset? serverNow = null, BackendOptions? backendOptions = null)
    {
        ServerClock = new FakeTimeProvider(serverNow ?? new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        Tokens = new SessionTokenService(SessionTokenService.NewKey(), ServerClock);
        Backend = BackendServer.CreateEmbedded(null, Tokens, ServerClock, backendOptions);
        Rooms = new RoomServer(new RoomServerOptions(),
            token => Backend.Auth.ValidateSession(token, out var error) is { } userId
                ? AuthenticationResult.Accepted(userId)
                : AuthenticationResult.Refused(error, expired: error == "token expired"),
            ServerClock);
        RoomTransport = new InProcessRealtimeServer(Rooms);
    }

    public FakeTimeProvider ServerClock { get; }
    public SessionTokenService Tokens { get; }
    public BackendServer Backend { get; }
    public RoomServer Rooms { get; }
    public InProcessRealtimeServer RoomTransport { get; }

    /// <summary>While false the time service and the probe fail as an unreachable network does.</summary>
    public bool Online { get; set; } = true;

    public string DataRoot(string name) => Path.Combine(m_root, name);

    /// <summary>Starts an app on a data folder (a restart reuses the name) and loads its intro scene.</summary>
    public StartedApp Start(string name)
    {
        var app = new StartedApp(this, DataRoot(name));
        m_apps.Add(app);
        return app;
    }

    public const string SessionKey = "session:test";

    internal HttpResponseMessage? Answer(HttpRequestMessage request)
    {
        if (!Online)
            return null;
        var body = "{\"timestamp\":" + Backend.NowMilliseconds().ToString(CultureInfo.InvariantCulture) + "}";
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }

    public void Dispose()
    {
        foreach (var app in m_apps)
            app.Dispose();
        Backend.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

