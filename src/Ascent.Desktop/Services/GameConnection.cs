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
/// The app's way to the game services: the backend with a guest account and the realtime room service.
/// Without a server address both run inside this process, sharing one token service and one account
/// store, and the clients use the in-process transports; with one, the clients talk to that server.
/// </summary>
public sealed class GameConnection : IAsyncDisposable
{
    readonly BackendServer? m_embeddedBackend;

    GameConnection(AppHost host, Uri? server, BackendServer? embeddedBackend, IBackendTransport backendTransport, IRealtimeTransport realtimeTransport, ILoggerFactory loggers)
    {
        Server = server;
        m_embeddedBackend = embeddedBackend;
        Backend = new BackendClient(backendTransport, host.SynchronizationContext);
        Client = new RealtimeClient(realtimeTransport, host.SynchronizationContext, host.TimeProvider, logger: loggers.CreateLogger<RealtimeClient>());
        ScoreData.RegisterType(Client);
        SwapPacket.RegisterType(Client);
        Settings = new GlobalGameManager(host.Settings);
        Network = new NetworkManager(loggers.CreateLogger<NetworkManager>());
        Seats = new IndexHandler(() => Settings.CurrentGamePlayType);
    }

    /// <summary>The server's address, or null for the embedded one.</summary>
    public Uri? Server { get; }
    public BackendClient Backend { get; }
    public RealtimeClient Client { get; }
    public GlobalGameManager Settings { get; }
    public NetworkManager Network { get; }
    public IndexHandler Seats { get; }
    public GuestUser? User { get; private set; }

    /// <summary>Where the app plays, for messages.</summary>
    public string Where => Server?.ToString() ?? "the embedded server";

    public static GameConnection Create(AppHost host, Uri? server, ILoggerFactory loggers)
    {
        if (server is not null)
            return new GameConnection(host, server, null, new SignalRBackendTransport(server), new SignalRRealtimeTransport(server), loggers);
        var tokens = new SessionTokenService(SessionTokenService.NewKey(), TimeProvider.System);
        var backend = BackendServer.CreateEmbedded(Path.Combine(host.DataRoot, "server"), tokens, TimeProvider.System);
        var rooms = new RoomServer(new RoomServerOptions { UserExists = backend.Auth.Exists },
            token => backend.Auth.ValidateSession(token, out var error) is { } userId
                ? AuthenticationResult.Accepted(userId)
                : AuthenticationResult.Refused(error, expired: error == "token expired"),
            TimeProvider.System, loggers.CreateLogger<RoomServer>());
        backend.Auth.AccountDeleted += rooms.DropUser;
        return new GameConnection(host, null, backend, new InProcessBackendTransport(backend), new InProcessRealtimeServer(rooms), loggers);
    }

    /// <summary>
    /// Connects to the backend, signs in as a new guest and sets up the network manager, which connects
    /// to the room service with the session token. The token is kept in memory only.
    /// </summary>
    public async Task SignInAsync(CancellationToken cancellationToken)
    {
        await Backend.ConnectAsync(cancellationToken);
        var user = await Backend.Auth.SignInAnonymouslyAsync();
        User = new GuestUser(user.UserId, "Guest " + user.UserId[..Math.Min(5, user.UserId.Length)]);
        var adapter = new PhotonClientHandler(Client, _ => Backend.Auth.Token);
        Network.SetupNetworkManager(User, adapter, null, Settings);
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
    }
}
