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
/// The windowed app's run: the intro, its connection to the game services (signed in as a guest), the
/// screen machinery every table uses (popups, spinners and toasts, sounds), and the two ways from the
/// start screen to a table: a practice table, or public matchmaking. Lives for the whole run.
/// </summary>
public sealed class AppSession : IAsyncDisposable
{
    public const string StartSceneName = "StartScene";
    public const string IntroSceneName = "IntroScene";

    readonly AppHost m_host;
    readonly Uri? m_server;
    readonly ILoggerFactory m_loggers;
    readonly ILogger m_log;
    GameConnection? m_connection;
    GameRoomCommencingHandler? m_commencing;
    PracticeTable? m_practice;
    Task? m_signIn;
    // Practice needs no network: with a server given, practice tables play on an embedded one of their own.
    GameConnection? m_practiceConnection;
    Task? m_practiceSignIn;

    public AppSession(AppHost host, Uri? server, ILoggerFactory loggers)
    {
        m_host = host;
        m_server = server;
        m_loggers = loggers;
        m_log = loggers.CreateLogger("Ascent.App");
        GameScene.Register(host.Scenes, SessionServices);
        host.Scenes.Register(StartSceneName, scene => StartScreen.Build(scene, this));
        // The intro places the persistent screen machinery once for the run, then its loading chain
        // leads to the start screen.
        host.Scenes.Register(IntroSceneName, IntroSceneUiController.Build);
    }

    /// <summary>Opens the intro; the start screen follows when its loading chain completes.</summary>
    public void Start()
    {
        m_host.Scheduler.OnFrame(() =>
        {
            if (m_host.Scenes.Active?.Name == IntroSceneName && m_host.Scenes.Active.Singletons.Get<IntroSceneUiController>() is { IsComplete: true })
                m_host.Scenes.Load(StartSceneName);
        });
        m_host.Scenes.Load(IntroSceneName);
    }

    // The screen machinery of the run: persistent objects the intro scene placed, one each, kept across
    // scenes. A host without them (a test of the start screen alone) gives tables none, and they still play.
    public PopupQueue? Popups => PopupQueue.InstanceIn(m_host);
    public GlobalCanvas? Canvas => GlobalCanvas.InstanceIn(m_host);
    public SoundManager? Sounds => SoundManager.InstanceIn(m_host);

    public GameConnection? Connection => m_connection;

    /// <summary>Signed in and connected to the room service: the start screen's buttons work.</summary>
    public bool IsReady => m_connection?.User is not null && m_connection.Client.State == ClientState.ConnectedToMaster;

    /// <summary>What the start screen says about the connection; null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Public matchmaking is under way.</summary>
    public bool IsSearching { get; private set; }

    public string Where => m_server?.ToString() ?? "the embedded server";

    /// <summary>Closes the app (the window sets it); the start screen's Quit.</summary>
    public Action? Quit { get; set; }

    /// <summary>A practice table can be opened now: on the embedded server whether or not the chosen server answers.</summary>
    public bool CanPractice => !IsSearching && m_practice is null && (m_server is null ? IsReady : m_practiceSignIn is null or { IsCompleted: true });

    /// <summary>Connects (again): a fresh connection and guest sign-in. Call on the main thread.</summary>
    public void Connect()
    {
        if (m_signIn is { IsCompleted: false })
            return;
        Problem = null;
        var old = m_connection;
        m_commencing?.InvalidateHandler();
        m_commencing = null;
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
        var connection = GameConnection.Create(m_host, m_server, m_loggers);
        m_connection = connection;
        connection.Client.LevelLoadRequested += scene =>
        {
            if (scene != GameScene.SceneName || !ReferenceEquals(connection, m_connection))
                return;
            IsSearching = false;
            m_practice = null;
            m_commencing?.OnEnteredGame();
            m_host.Scenes.Load(scene);
        };
        connection.Client.Disconnected += cause =>
        {
            if (ReferenceEquals(connection, m_connection) && m_host.Scenes.Active?.Name == StartSceneName)
                Problem = $"Lost the connection to {Where} ({cause}).";
        };
        m_signIn = SignInAsync(connection);
    }

    async Task SignInAsync(GameConnection connection)
    {
        try
        {
            await connection.SignInAsync(CancellationToken.None);
            m_log.LogInformation("Signed in as {User} on {Where}", connection.User!.PlayerName, Where);
            m_commencing = new GameRoomCommencingHandler(m_host.Scheduler, m_host.TimeProvider, null, m_log);
            m_commencing.SetupHandler(connection.Network, connection.Seats, connection.Settings);
            m_host.Scheduler.OnFrame(m_commencing.OnUpdate);
        }
        catch (Exception ex) when (ex is Ascent.Backend.BackendException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Problem = $"Could not reach {Where}: {ex.GetBaseException().Message}";
            m_log.LogWarning("{Problem}", Problem);
        }
    }

    /// <summary>
    /// Opens a practice table: the player and computer seats from the first deal, with the turn timer of
    /// the practice choice (null: the rules' timer; 0: none).
    /// </summary>
    public void StartPractice(GamePlayType mode, int seats, int? turnSeconds = null)
    {
        if (!CanPractice)
            return;
        var practice = new PracticeTable(mode, seats, turnSeconds) { Level = PracticeLevelSetting.Load(m_host.Settings) };
        if (m_server is null)
        {
            BeginPractice(m_connection!, practice);
            return;
        }
        m_practice = practice;
        _ = PracticeOnItsOwnServerAsync(practice);
    }

    async Task PracticeOnItsOwnServerAsync(PracticeTable practice)
    {
        var connection = m_practiceConnection;
        if (connection?.User is null || connection.Client.State != ClientState.ConnectedToMaster)
        {
            if (connection is not null)
                await connection.DisposeAsync();
            connection = m_practiceConnection = GameConnection.Create(m_host, null, m_loggers);
            m_practiceSignIn = connection.SignInAsync(CancellationToken.None);
            try
            {
                await m_practiceSignIn;
                // Signed in, the room service connection follows: a table is created once it is up.
                for (var waited = 0; connection.Client.State != ClientState.ConnectedToMaster; waited += 20)
                {
                    if (waited > 10_000)
                        throw new IOException("the embedded room service did not answer");
                    await Task.Delay(20);
                }
            }
            catch (Exception ex) when (ex is Ascent.Backend.BackendException or IOException or OperationCanceledException or InvalidOperationException)
            {
                m_practice = null;
                Problem = $"The practice table could not start: {ex.GetBaseException().Message}";
                m_log.LogWarning("{Problem}", Problem);
                return;
            }
            m_log.LogInformation("Practice plays on the embedded server as {User}", connection.User!.PlayerName);
        }
        BeginPractice(connection, practice);
    }

    void BeginPractice(GameConnection connection, PracticeTable practice)
    {
        m_practice = practice;
        practice.Begin(connection.Network, connection.Settings, connection.User!.PlayerFirebaseId,
            () => m_host.Scenes.Load(GameScene.SceneName),
            why =>
            {
                m_practice = null;
                Problem = why;
            });
    }

    /// <summary>Queues for a public table of the category and mode.</summary>
    public void PlayOnline(GameCategory category, GamePlayType mode)
    {
        if (!IsReady || IsSearching || m_commencing is null)
            return;
        IsSearching = true;
        m_commencing.CreateOrJoinRoom(category, mode, GameRoomType.Public, ok =>
        {
            if (!ok)
            {
                IsSearching = false;
                Problem = "No public table could be joined; try again.";
            }
        }, null);
    }

    public void CancelSearch()
    {
        if (!IsSearching)
            return;
        IsSearching = false;
        m_commencing?.LeaveRoom();
    }

    GameSessionServices SessionServices()
    {
        var c = (m_practice is not null ? m_practiceConnection ?? m_connection : m_connection) ?? throw new InvalidOperationException("no connection");
        return new GameSessionServices(c.Network, c.Seats, c.Settings, c.User!, SystemEventCannon.InstanceIn(m_host) ?? new SystemEventCannon())
        {
            Practice = m_practice,
            Popups = Popups,
            Canvas = Canvas,
            Sounds = Sounds,
            Log = m_loggers.CreateLogger("Ascent.Table"),
            GoToMainMenu = () =>
            {
                m_practice = null;
                m_commencing?.ResetHandler();
                m_host.Scenes.Load(StartSceneName);
            },
        };
    }

    public async ValueTask DisposeAsync()
    {
        if (m_connection is not null)
            await m_connection.DisposeAsync();
        if (m_practiceConnection is not null)
            await m_practiceConnection.DisposeAsync();
    }
}
