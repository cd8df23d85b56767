using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Services;

/// <summary>
/// The app's connections to the game services: the backend, the realtime room service and the HTTP
/// time service. Without a server address the services run inside this process, sharing one token
/// service and one account store, with a signing key kept in the credential store so that a saved
/// session is still good after a restart; with one, the clients talk to that server.
/// </summary>
public sealed class GameConnection : IAsyncDisposable
{
    public const string EmbeddedTokenKeyName = "embedded-server-token-key";

    readonly BackendServer? m_embeddedBackend;
    SignInProviders m_providers = SignInProviders.None;

    GameConnection(AppHost host, Uri? server, BackendServer? embeddedBackend, IBackendTransport backendTransport, IRealtimeTransport realtimeTransport,
        HttpClient http, CredentialStore credentials, ILoggerFactory loggers)
    {
        Server = server;
        m_embeddedBackend = embeddedBackend;
        Credentials = credentials;
        Http = http;
        Backend = new BackendClient(backendTransport, host.SynchronizationContext);
        Client = new RealtimeClient(realtimeTransport, host.SynchronizationContext, host.TimeProvider, logger: loggers.CreateLogger<RealtimeClient>());
        TablePacketTypes.RegisterScoreData(Client);
        TablePacketTypes.RegisterSwapPacket(Client);
    }

    /// <summary>The server inside the app, when it plays on none other.</summary>
    public BackendServer? EmbeddedBackend => m_embeddedBackend;

    /// <summary>The server's address, or null for the embedded one.</summary>
    public Uri? Server { get; }
    public BackendClient Backend { get; }
    public RealtimeClient Client { get; }
    public HttpClient Http { get; }
    public CredentialStore Credentials { get; }

    /// <summary>Opens the providers' sign-in pages; the system's browser when not set.</summary>
    public IBrowserLauncher? Browser { get; set; }

    /// <summary>Where the app plays, for messages.</summary>
    public string Where => Server?.ToString() ?? "the embedded server";

    /// <summary>The registry's view of these connections.</summary>
    public GameFactorySetup FactorySetup()
    {
        var baseAddress = Server ?? EmbeddedAddress;
        return new GameFactorySetup
        {
            Backend = Backend,
            Realtime = Client,
            Http = Http,
            TimeServiceAddress = baseAddress,
            // No public address can be reached from every machine that runs this: the game server is what must answer.
            ProbeAddress = ServerTimeHandler.TimeServicePath(baseAddress),
            Credentials = Credentials,
            SessionKey = "session:" + (Server?.AbsoluteUri ?? "embedded"),
            Where = Where,
            Providers = m_providers,
            Browser = Browser,
            InvitationPayloadAddress = InvitationPayloadAddress(),
        };
    }

    /// <summary>
    /// The address an invitation's query goes on before the server shortens it: the server takes
    /// only addresses under its own host, so it is the server's (the embedded one's link domain).
    /// </summary>
    string InvitationPayloadAddress() =>
        m_embeddedBackend is { } embedded
            ? new Uri(new Uri(embedded.Links.LinkDomain), "/join").AbsoluteUri
            : new Uri(Server!, "join").AbsoluteUri;

    static readonly Uri EmbeddedAddress = new("http://embedded.invalid/");

    public static GameConnection Create(AppHost host, Uri? server, ILoggerFactory loggers)
    {
        var credentials = new CredentialStore(host.DataRoot);
        var providers = ReadProviders(host, loggers);
        if (server is not null)
        {
            var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            return new GameConnection(host, server, null, new SignalRBackendTransport(server), new SignalRRealtimeTransport(server), http, credentials, loggers)
            {
                m_providers = providers,
            };
        }
        var tokens = new SessionTokenService(EmbeddedTokenKey(credentials), TimeProvider.System);
        var backend = BackendServer.CreateEmbedded(Path.Combine(host.DataRoot, "server"), tokens, TimeProvider.System,
            new BackendOptions { Providers = providers.VerifierOptions() });
        var rooms = new RoomServer(new RoomServerOptions { UserExists = backend.Auth.Exists, Referee = room => new Ascent.Referee.TableReferee(room) },
            token => backend.Auth.ValidateSession(token, out var error) is { } userId
                ? AuthenticationResult.Accepted(userId)
                : AuthenticationResult.Refused(error, expired: error == "token expired"),
            TimeProvider.System, loggers.CreateLogger<RoomServer>());
        backend.Auth.AccountDeleted += rooms.DropUser;
        var embeddedHttp = new HttpClient(new EmbeddedTimeService(backend)) { Timeout = TimeSpan.FromSeconds(20) };
        return new GameConnection(host, null, backend, new InProcessBackendTransport(backend), new InProcessRealtimeServer(rooms), embeddedHttp, credentials, loggers)
        {
            m_providers = providers,
        };
    }

    /// <summary>The providers the app is configured for (the embedded server proves their tokens); bad settings leave them out.</summary>
    static SignInProviders ReadProviders(AppHost host, ILoggerFactory loggers)
    {
        try
        {
            return SignInSettingsReader.Read(host.DataRoot);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException)
        {
            loggers.CreateLogger<GameConnection>().LogError("Sign-in settings ignored: {Reason}", e.Message);
            return SignInProviders.None;
        }
    }

    static byte[] EmbeddedTokenKey(CredentialStore credentials)
    {
        if (credentials.Get(EmbeddedTokenKeyName) is { } stored)
        {
            try
            {
                var key = Convert.FromBase64String(stored);
                if (key.Length >= 32)
                    return key;
            }
            catch (FormatException)
            {
            }
        }
        var fresh = SessionTokenService.NewKey();
        credentials.Set(EmbeddedTokenKeyName, Convert.ToBase64String(fresh));
        return fresh;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Client.Disconnect();
        }
        catch (InvalidOperationException)
        {
        }
        await Backend.DisposeAsync();
        m_embeddedBackend?.Dispose();
        Http.Dispose();
    }
}
