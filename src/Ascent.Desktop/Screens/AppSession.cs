using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The windowed app's run: its connections to the game services, the scenes by name (the intro, whose
/// registry signs the player in and sets the profile up, the login screen, the start screen standing in
/// for the main menu, the table), and the two ways from the start screen to a table: a practice table,
/// or public matchmaking. Lives for the whole run.
/// </summary>
public sealed class AppSession : IAsyncDisposable
{
    public const string StartSceneName = SceneSwitchManager.MainMenuScene;
    public const string IntroSceneName = "IntroScene";
    public const string LoginSceneName = SceneSwitchManager.LoginScene;

    readonly AppHost m_host;
    readonly Uri? m_server;
    readonly ILoggerFactory m_loggers;
    readonly ILogger m_log;
    readonly GameConnection m_connection;
    PracticeTable? m_practice;
    GameRoomCommencingHandler? m_listenedCommencing;
    // With a server given: practice tables while it cannot be reached, on a server inside the app.
    readonly OfflinePractice? m_offline;

    public AppSession(AppHost host, Uri? server, ILoggerFactory loggers)
    {
        m_host = host;
        m_server = server;
        m_loggers = loggers;
        m_log = loggers.CreateLogger("Ascent.App");
        m_connection = GameConnection.Create(host, server, loggers);
        if (server is not null)
            m_offline = new OfflinePractice(host, loggers);
        m_connection.Client.LevelLoadRequested += scene =>
        {
            if (scene != GameScene.SceneName)
                return;
            IsSearching = false;
            m_practice = null;
            Factory?.GameRoomCommencingHandler?.OnEnteredGame();
            m_host.Scenes.Load(scene);
        };
        m_connection.Client.Disconnected += cause =>
        {
            if (m_host.Scenes.Active?.Name == StartSceneName)
                Problem = $"Lost the connection to {Where} ({cause}).";
        };
        GameScene.Register(host.Scenes, SessionServices);
        host.Scenes.Register(StartSceneName, scene => MainMenuScreen.Build(scene, this));
        host.Scenes.Register(LoginSceneName, scene => LoginScene.Build(scene, type => Factory?.SignIn(type)));
        host.Scenes.Register(IntroSceneName, scene => IntroSceneUiController.Build(scene, m_connection.FactorySetup(),
            m_offline is { } offline ? new OfflinePracticeChoice(
                () => StartOfflinePractice(GamePlayType.Solo, 4, PracticeTimerChoice.StoredTurnSeconds(m_host.Settings)), () => offline.CanStart, () => offline.Problem) : null));
    }

    /// <summary>Opens the intro; the registry leads on to the login screen or the start screen.</summary>
    public void Start() => m_host.Scenes.Load(IntroSceneName);

    /// <summary>An invitation link the app was opened with: handed to the registry once it exists, acted on once the intro is left.</summary>
    public void OpenInvitationLink(string link)
    {
        IDisposable? wait = null;
        wait = m_host.Scheduler.OnFrame(() =>
        {
            if (Factory?.DynamicLinks is not { } links)
                return;
            wait?.Dispose();
            links.OnLinkReceived(link);
        });
    }

    public GameFactory? Factory => GameFactory.InstanceIn(m_host);

    // The screen machinery of the run: persistent objects the intro scene placed, one each, kept across
    // scenes. A host without them (a test of the start screen alone) gives tables none, and they still play.
    public PopupQueue? Popups => PopupQueue.InstanceIn(m_host);
    public GlobalCanvas? Canvas => GlobalCanvas.InstanceIn(m_host);
    public SoundManager? Sounds => SoundManager.InstanceIn(m_host);

    public GameConnection Connection => m_connection;

    public Ascent.Engine.Storage.LocalSettings Settings => m_host.Settings;

    /// <summary>Opens a web page (the settings' legal pages) in the system's browser.</summary>
    public void OpenPage(Uri address) => new AppPopupsFactory(m_host).OpenUrl(address);

    /// <summary>The profile is ready and the room service connected: the start screen's buttons work.</summary>
    public bool IsReady => Factory is { IsProfileReady: true } && m_connection.Client.State == ClientState.ConnectedToMaster;

    public string PlayerName => Factory?.UserDataManager?.PlayerName ?? "";

    /// <summary>What the start screen says about the connection; null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Public matchmaking is under way.</summary>
    public bool IsSearching { get; private set; }

    public string Where => m_server?.ToString() ?? "the embedded server";

    /// <summary>Closes the app (the window sets it); the start screen's Quit.</summary>
    public Action? Quit { get; set; }

    /// <summary>A practice table can be opened now: on the server inside the app while the chosen one is not connected.</summary>
    public bool CanPractice => !IsSearching && m_practice is null && (IsReady || m_offline is { CanStart: true });

    /// <summary>Retry on the start screen: the room service is connected again (signed in as the same player).</summary>
    public void Connect()
    {
        Problem = null;
        var network = Factory?.NetworkManager;
        if (network is null || !network.IsSetupDone)
        {
            Problem = Factory?.StartupStatus ?? $"Connecting to {Where}…";
            return;
        }
        if (m_connection.Client.State == ClientState.Disconnected && !network.Reconnect())
            Problem = $"Could not reach {Where}; try again.";
    }

    /// <summary>
    /// Opens a practice table: the player and computer seats from the first deal, with the turn timer of
    /// the practice choice (null: the rules' timer; 0: none).
    /// </summary>
    public void StartPractice(GamePlayType mode, int seats, int? turnSeconds = null)
    {
        if (!IsReady && m_offline is not null && !IsSearching)
        {
            StartOfflinePractice(mode, seats, turnSeconds);
            return;
        }
        if (!IsReady || IsSearching || Factory is not { } factory)
            return;
        var practice = new PracticeTable(mode, seats, turnSeconds) { Level = PracticeLevelSetting.Load(m_host.Settings) };
        m_practice = practice;
        practice.Begin(factory.NetworkManager!, factory.GameManager!, factory.UserDataManager!.PlayerFirebaseId,
            () => m_host.Scenes.Load(GameScene.SceneName),
            why =>
            {
                m_practice = null;
                Problem = why;
            });
    }

    /// <summary>Practice while the chosen server cannot be reached; null when the app plays on the embedded server.</summary>
    public OfflinePractice? Offline => m_offline;

    // Where leaving an offline table goes back to: the intro or the start screen it was opened from.
    string m_offlineReturn = IntroSceneName;

    /// <summary>
    /// A practice table on the server inside the app while the chosen server is not connected: from the
    /// intro's waiting screen (Solo, with the start screen's stored turn timer) or from the start screen
    /// once the connection is lost. Start-up on the chosen server goes on; its scene switches wait until the
    /// table is left, which brings the player back where the table was opened, or on to where start-up got to.
    /// </summary>
    public void StartOfflinePractice(GamePlayType mode, int seats, int? turnSeconds) => _ = OpenOfflineAsync(mode, seats, turnSeconds);

    async Task OpenOfflineAsync(GamePlayType mode, int seats, int? turnSeconds)
    {
        if (m_offline is not { CanStart: true } offline)
            return;
        var practice = new PracticeTable(mode, seats, turnSeconds) { Level = PracticeLevelSetting.Load(m_host.Settings) };
        var from = m_host.Scenes.Active?.Name ?? IntroSceneName;
        var switches = SceneSwitchManager.InstanceIn(m_host);
        await offline.StartAsync(practice, () =>
        {
            m_offlineReturn = from;
            switches?.Hold();
            // The intro's start-up spinner would sit on the table's buttons; the intro shows it again on return.
            Canvas?.ShowSmallScreenSpinner(false);
            m_host.Scenes.Load(GameScene.SceneName);
        });
        if (offline.Problem is { } why && from == StartSceneName)
            Problem = why;
    }

    void LeaveOfflinePractice()
    {
        if (SceneSwitchManager.InstanceIn(m_host) is { } switches && switches.Release())
            return;
        m_host.Scenes.Load(m_offlineReturn);
    }

    /// <summary>Queues for a public table of the category and mode.</summary>
    public void PlayOnline(GameCategory category, GamePlayType mode)
    {
        if (!IsReady || IsSearching || Factory?.GameRoomCommencingHandler is not { } commencing)
            return;
        ListenToGathering(commencing);
        Problem = null;
        IsSearching = true;
        commencing.CreateOrJoinRoom(category, mode, GameRoomType.Public, ok =>
        {
            if (!ok)
            {
                IsSearching = false;
                Problem = "No public table could be joined; try again.";
            }
        }, null);
    }

    // A gathering that ends by itself (a lost connection, the master leaving) brings the player back here.
    void ListenToGathering(GameRoomCommencingHandler commencing)
    {
        if (ReferenceEquals(m_listenedCommencing, commencing))
            return;
        m_listenedCommencing = commencing;
        commencing.AddDelegate((e, _) =>
        {
            if (e != GameRoomCommencingEvents.LeaveJoiningRoom || !IsSearching)
                return;
            IsSearching = false;
            Problem = "The table could not be gathered (a player left or the connection dropped); try again.";
            m_log.LogInformation("{Problem}", Problem);
        });
    }

    public void CancelSearch()
    {
        if (!IsSearching)
            return;
        IsSearching = false;
        Factory?.GameRoomCommencingHandler?.LeaveRoom();
    }

    GameSessionServices SessionServices()
    {
        if (m_offline?.Table is not null)
            return m_offline.SessionServices(SystemEventCannon.InstanceIn(m_host) ?? new SystemEventCannon(), LeaveOfflinePractice, m_loggers.CreateLogger("Ascent.Table"));
        var factory = Factory ?? throw new InvalidOperationException("no registry");
        return factory.CreateSessionServices(SystemEventCannon.InstanceIn(m_host) ?? new SystemEventCannon(), m_practice,
            () =>
            {
                m_practice = null;
                factory.GameRoomCommencingHandler?.ResetHandler();
                m_host.Scenes.Load(StartSceneName);
            }, m_loggers.CreateLogger("Ascent.Table"));
    }

    public async ValueTask DisposeAsync()
    {
        if (m_offline is not null)
            await m_offline.DisposeAsync();
        await m_connection.DisposeAsync();
    }
}
