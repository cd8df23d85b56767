using Ascent.Backend;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Services;

/// <summary>
/// Practice while the chosen server cannot be reached: tables on a server inside the app, played by a
/// guest of its own (its session kept in the credential store, so every offline table is the same
/// player), with the few account services a table needs. Connects on first use and stays up for the run;
/// the start-up on the chosen server goes on meanwhile.
/// </summary>
public sealed class OfflinePractice : IAsyncDisposable
{
    /// <summary>Where the offline guest's session is kept: apart from the embedded server's own sign-in.</summary>
    public const string SessionKey = "session:offline-practice";

    // A guard against a service that never answers, not a timing of it: the services are in this process.
    static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(30);

    readonly AppHost m_host;
    readonly ILoggerFactory m_loggers;
    readonly ILogger m_log;
    GameConnection? m_connection;
    GlobalGameManager? m_settings;
    UserDataManager? m_user;
    NetworkManager? m_network;
    IndexHandler? m_seats;
    bool m_starting;

    public OfflinePractice(AppHost host, ILoggerFactory loggers)
    {
        m_host = host;
        m_loggers = loggers;
        m_log = loggers.CreateLogger("Ascent.Offline");
    }

    /// <summary>The table being opened or played; null between tables.</summary>
    public PracticeTable? Table { get; private set; }

    /// <summary>A table may be opened now.</summary>
    public bool CanStart => !m_starting && Table is null;

    /// <summary>Why the last table could not start; null once one has.</summary>
    public string? Problem { get; private set; }

    /// <summary>The offline guest, once signed in.</summary>
    public IUserDataManager? Player => m_user;

    /// <summary>
    /// Opens a practice table: connects the embedded services first if they are not up, then creates the
    /// table and calls <paramref name="joined"/> once the player sits at it. Call on the main thread.
    /// </summary>
    public async Task StartAsync(PracticeTable table, Action joined)
    {
        if (!CanStart)
            return;
        m_starting = true;
        Problem = null;
        try
        {
            if (m_network is null || m_connection!.Client.State != Ascent.Realtime.Client.ClientState.ConnectedToMaster)
                await ConnectAsync();
            Table = table;
            table.Begin(m_network!, m_settings!, m_user!.PlayerFirebaseId, joined, why =>
            {
                Table = null;
                Fail(why);
            });
        }
        catch (Exception ex) when (ex is BackendException or IOException or TimeoutException or InvalidOperationException)
        {
            Table = null;
            Fail($"The practice table could not start: {ex.GetBaseException().Message}");
        }
        finally
        {
            m_starting = false;
        }
    }

    void Fail(string why)
    {
        Problem = why;
        m_log.LogWarning("{Problem}", why);
    }

    async Task ConnectAsync()
    {
        if (m_connection is null)
        {
            m_connection = GameConnection.Create(m_host, null, m_loggers);
            m_log.LogInformation("Practice plays on the server inside the app: the chosen server does not answer");
        }
        var connection = m_connection;
        var auth = connection.Backend.Auth;
        if (auth.CurrentUser is null)
            await SignInAsync(connection);
        var account = auth.CurrentUser ?? throw new InvalidOperationException("the offline guest is not signed in");

        if (m_user is null)
        {
            m_settings = new GlobalGameManager(m_host.Settings);
            m_user = new UserDataManager(m_host, m_settings, new CrashlyticsHandler(m_log));
            m_user.Initialize(connection.Backend.RootReference);
        }
        if (!m_user.IsUserDataValid())
        {
            var profile = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_user.SetupUserDataManagerForFirebaseUser(account, ok => profile.TrySetResult(ok));
            if (!await Within(profile.Task))
                throw new IOException("the offline player's profile could not be read");
        }

        if (m_network is null)
        {
            m_network = new NetworkManager(m_log);
            m_seats = new IndexHandler(() => m_settings!.CurrentGamePlayType);
        }
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        NetworkEventsDelegate listener = (e, _) =>
        {
            if (e == NetworkEvent.OnConnectedToMaster)
                connected.TrySetResult(true);
            else if (e == NetworkEvent.Disconnected)
                connected.TrySetResult(false);
        };
        m_network.AddDelegate(listener);
        try
        {
            if (!m_network.IsSetupDone)
                m_network.SetupNetworkManager(m_user, new PhotonClientHandler(connection.Client, _ => auth.Token, null, m_log), null, m_settings!);
            else if (!m_network.Reconnect())
                throw new IOException("the room service inside the app did not take the connection");
            if (connection.Client.State != Ascent.Realtime.Client.ClientState.ConnectedToMaster && !await Within(connected.Task))
                throw new IOException("the room service inside the app did not answer");
        }
        finally
        {
            m_network.RemoveDelegate(listener);
        }
        m_log.LogInformation("Offline practice as {Name} ({Id})", m_user.PlayerName, m_user.PlayerFirebaseId);
    }

    async Task SignInAsync(GameConnection connection)
    {
        var auth = connection.Backend.Auth;
        if (connection.Credentials.Get(SessionKey) is { Length: > 0 } saved)
        {
            try
            {
                await auth.ResumeAsync(saved);
            }
            catch (BackendException ex)
            {
                // Refused (expired, or the account is gone): a new guest takes its place.
                m_log.LogInformation("The offline guest's session was refused ({Reason}); a new guest plays", ex.Message);
                connection.Credentials.Delete(SessionKey);
            }
        }
        if (auth.CurrentUser is null)
            await auth.SignInAnonymouslyAsync();
        if (auth.Token is { } token)
            connection.Credentials.Set(SessionKey, token);
    }

    static async Task<bool> Within(Task<bool> work)
    {
        var done = await Task.WhenAny(work, Task.Delay(ConnectLimit));
        return done == work && work.Result;
    }

    /// <summary>The table's services: counted nowhere, like every practice table.</summary>
    public GameSessionServices SessionServices(SystemEventCannon eventCannon, Action goBack, ILogger log)
    {
        if (Table is null || m_network is null || m_user is null)
            throw new InvalidOperationException("no offline practice table");
        return new GameSessionServices(m_network, m_seats!, m_settings!, m_user, eventCannon)
        {
            Practice = Table,
            Popups = PopupQueue.InstanceIn(m_host),
            Canvas = GlobalCanvas.InstanceIn(m_host),
            Sounds = SoundManager.InstanceIn(m_host),
            Log = log,
            GoToMainMenu = () =>
            {
                Table = null;
                goBack();
            },
        };
    }

    public async ValueTask DisposeAsync()
    {
        m_network?.InvalidateData();
        if (m_connection is not null)
            await m_connection.DisposeAsync();
    }
}
