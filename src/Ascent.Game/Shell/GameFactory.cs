/*
 * Builds the long-lived services in stages and steers the user from start-up to the main menu and
 * back to login. Initialize creates the services that need no database root and runs the
 * LoadingChain, which reports back through UpdateProgress and AllTaskComplete; the latter creates
 * the rest from the root and takes up an account that is already signed in. OnUserSignedIn then
 * starts the profile fetch, whose callback leads to OnProfileReady, and EnterMainMenu ends the
 * path. OnUserSignedOut clears what the account left in the same service objects. Fields are
 * filled stage by stage, so a method that uses them with "!" relies on the earlier stage having
 * run.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Scenes;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Session;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The registry: created once with the first scene, it creates every long-lived service, runs the
/// start-up tasks and then carries the user through the account's life: a signed-in account goes
/// through the profile set-up to the main menu, anyone else to the login screen; sign-in, sign-out and an
/// expired session pass through here. Services are never replaced: at sign-out they drop the account's
/// data and are set up again for the next one.
/// </summary>
public sealed partial class GameFactory : PersistentSingleton<GameFactory>, ILoadProgressDelegate, UserSignInDelegate
{
    /// <summary>
    /// A spinner is hidden by the key it was shown with: SignIn shows this one, and OnUserSignedIn
    /// or OnSignInFailed takes it down.
    /// </summary>
    public const string LOGIN_SPINNER_KEY = "LOGIN_SPINNER_KEY";
    public const string USER_DATA_FETCH_SPINNER_KEY = "USER_DATA_FETCH_SPINNER_KEY";
    public const string SERVER_TIME_SPINNER_KEY = "SERVER_TIME_SPINNER_KEY";
    public const string WaitingForNetwork = "Waiting for Network";

    readonly GameFactorySetup m_setup;
    LoadingChain? m_loadingChain;
    Action<bool>? m_gameFactoryInitialize;
    /// <summary>
    /// Set once a signed-in account has passed the id check and cleared at the end of
    /// OnUserSignedOut, so late callbacks can test it to see whether an account is still there.
    /// </summary>
    BackendUser? m_currentFirebaseUser;
    LoginManager? m_loginManager;
    FirebaseHandler? m_firebaseHandler;
    GlobalGameManager? m_gameManager;
    IndexHandler? m_indexHandler;
    NetworkManager? m_networkManager;
    CrashlyticsHandler? m_crashlyticsHandler;
    GameRoomCommencingHandler? m_gameRoomCommencingHandler;
    FirebaseAppVersioningHandler? m_appVersioningHandler;
    PhotonClientHandler? m_photonClientHandler;
    GamePlayedHandler? m_gamePlayedHandler;
    GameWinDataHandler? m_gameWinDataHandler;
    PenaltyHandler? m_penaltyHandler;
    UserDataManager? m_userDataManager;
    InternetReachability? m_reachability;
    ServerTimeHandler? m_serverTime;
    AppPopupsFactory? m_popups;
    /// <summary>
    /// True from showing the no-internet popup until its "Ok" is pressed; repeated failures in
    /// between add no second popup.
    /// </summary>
    bool m_noInternetPopupShown;

    public GameFactory(GameFactorySetup setup) => m_setup = setup;

    /// <summary>
    /// The getters below return null until the stage that creates their service: UserDataManager
    /// waits for AllTaskComplete, PhotonClientHandler for the first OnProfileReady.
    /// </summary>
    public GameFactorySetup Setup => m_setup;
    public LoadingChain? LoadingChain => m_loadingChain;
    public BackendUser? CurrentUser => m_currentFirebaseUser;
    public LoginManager? LoginManager => m_loginManager;
    public FirebaseHandler? FirebaseHandler => m_firebaseHandler;
    public GlobalGameManager? GameManager => m_gameManager;
    public IndexHandler? IndexHandler => m_indexHandler;
    public NetworkManager? NetworkManager => m_networkManager;
    public CrashlyticsHandler? CrashlyticsHandler => m_crashlyticsHandler;
    public GameRoomCommencingHandler? GameRoomCommencingHandler => m_gameRoomCommencingHandler;
    public FirebaseAppVersioningHandler? AppVersioningHandler => m_appVersioningHandler;
    public PhotonClientHandler? PhotonClientHandler => m_photonClientHandler;
    public GamePlayedHandler? GamePlayedHandler => m_gamePlayedHandler;
    public GameWinDataHandler? GameWinDataHandler => m_gameWinDataHandler;
    public PenaltyHandler? PenaltyHandler => m_penaltyHandler;
    public UserDataManager? UserDataManager => m_userDataManager;
    public InternetReachability? Reachability => m_reachability;
    public ServerTimeHandler? ServerTime => m_serverTime;
    public IPopupsFactory? Popups => m_popups;

    /// <summary>Start-up is complete: the post-loading services exist.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The profile is ready: the account's services are set up and the main menu may open.</summary>
    public bool IsProfileReady { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Why start-up waits, when it does (shown on the intro); null while it is going well.</summary>
    public string? StartupStatus { get; private set; }

    /// <summary>Raised when the profile is ready.</summary>
    public event Action? ProfileReady;

    /// <summary>Server time in milliseconds (device time before the server's is known).</summary>
    public double ServerNow() => m_serverTime?.GetCurrentServerTime() ?? Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The argument must be an Action&lt;bool&gt;; any other object fails the cast. A null passes
    /// it, and the later call is then skipped.
    /// </summary>
    public void Initialize(object args)
    {
        if (m_loadingChain is not null)
            throw new InvalidOperationException("GameFactory.Initialize runs once.");
        m_gameFactoryInitialize = (Action<bool>)args;
        var log = Host.Logger;
        // Created first because the room, versioning and later handlers take it in their
        // constructors.
        m_popups = new AppPopupsFactory(Host);
        m_loginManager = new LoginManager();
        RegisterProviders();
        m_firebaseHandler = new FirebaseHandler(Host, m_setup.Backend, m_loginManager, m_setup.Credentials, m_setup.SessionKey);
        m_gameManager = new GlobalGameManager(Host.Settings);
        // Passed as a function so that the handler reads the play type of the moment, not the one
        // in force at construction.
        m_indexHandler = new IndexHandler(() => m_gameManager.CurrentGamePlayType);
        m_networkManager = new NetworkManager(log);
        m_crashlyticsHandler = new CrashlyticsHandler(log);
        m_gameRoomCommencingHandler = new GameRoomCommencingHandler(Host.Scheduler, Host.TimeProvider, m_popups, log);
        // An instance already in the host is reused; otherwise one is added to this node. The time
        // handler below follows the same rule.
        m_reachability = InternetReachability.InstanceIn(Host) ?? Node.AddComponent(new InternetReachability(m_setup.Http, m_setup.ProbeAddress, m_setup.DeviceNetwork));
        m_serverTime = ServerTimeHandler.InstanceIn(Host) ?? Node.AddComponent(new ServerTimeHandler(m_setup.Http, m_setup.TimeServiceAddress));
        m_appVersioningHandler = Node.AddComponent(new FirebaseAppVersioningHandler(m_setup.Backend.RemoteConfig, m_popups, m_setup.AppVersion, UtilityFunctions.GetCurrentOs(), m_setup.StorePage));
        m_gamePlayedHandler = new GamePlayedHandler(Host, m_crashlyticsHandler, () => m_serverTime);
        m_gameWinDataHandler = new GameWinDataHandler(Host, m_crashlyticsHandler, ServerNow);
        CreateImageCache();
        // The user data manager is still null here and is created in AllTaskComplete, so the
        // handler gets a function that reads the field when it is needed.
        m_penaltyHandler = new PenaltyHandler(() => m_userDataManager, () => m_indexHandler, ServerNow);
        CreateSocialServices();

        m_loadingChain = new LoadingChain(Host);
        m_loadingChain.SetupLoadingChain(this);
        // StartupTasks is an iterator: each task is built as this loop reaches it. Every service a
        // task names must therefore exist by now, including the image cache and the local
        // database, whose methods are bound at that moment.
        foreach (var task in StartupTasks())
            m_loadingChain.AddTask(task);
        m_loadingChain.Execute();
    }

    /// <summary>The thirteen start-up tasks, in their order.</summary>
    IEnumerable<ILoadingTask> StartupTasks()
    {
        var where = m_setup.Where;
        yield return new InitialiseInternetReachability(m_reachability!, ReportStatus, where);
        yield return new InitializeServerTimeHandler(m_serverTime!, ReportStatus);
        yield return new InitializeLocalDbHandler(m_localDb!.Initialize);
        // With no action to start, Process does nothing, and the task counts as complete from
        // construction, so the chain does not wait on it.
        yield return new InitialiseAdvertisingConsent(null);
        yield return new InitializeFirebaseAppTask(Host, m_setup.Backend, m_reachability!, ReportStatus, where);
        yield return new InitializeCrashlyticsHandlerTask(m_crashlyticsHandler!);
        yield return new PostCultureInfoKeysTask(m_crashlyticsHandler!);
        // On a forced update this task stays incomplete, which holds back the login and account
        // tasks below it.
        yield return new InitialiseFirebaseAppVersioningHandler(m_appVersioningHandler!, m_reachability!, ReportStatus);
        yield return new InitialiseLoginManager(m_loginManager!, ReportStatus);
        yield return new InitialiseFirebaseHandler(Host, m_firebaseHandler!, this, ReportStatus, where);
        yield return new InitialiseGameManager(m_gameManager!);
        yield return new InitialiseIndexHandler(m_indexHandler!);
        yield return new InitialiseImageCacheHandler(m_imageCacheManager!.Initialise);
    }

    /// <summary>
    /// Tasks may report the same reason on each retry; only a change is kept and logged. The
    /// reports "x", "x", null, "x" log two warnings, because the null clears the status in between.
    /// </summary>
    void ReportStatus(string? why)
    {
        if (why == StartupStatus)
            return;
        StartupStatus = why;
        if (why is not null)
            Host.Logger.LogWarning("Start-up waits: {Why}", why);
    }

    /// <summary>
    /// Falls back to the ordinary log until the crash handler is set up, so steps taken early in
    /// start-up still leave a trace.
    /// </summary>
    void Breadcrumb(string text)
    {
        if (m_crashlyticsHandler is { IsSetupDone: true } c)
            c.PostCrashlyticsCustomLog(text);
        else
            Host.Logger.LogInformation("{Breadcrumb}", text);
    }

    /// <summary>
    /// Looked up on each use and null while the host has no canvas, hence the "?." at the calls.
    /// </summary>
    GlobalCanvas? Canvas => GlobalCanvas.InstanceIn(Host);

    public void UpdateProgress(float percentage) => Progress = percentage;

    /// <summary>
    /// Runs after the start-up tasks, since the root reference comes from the backend handler they
    /// initialise. The user data manager must exist before the sign-in branch below, because
    /// OnUserSignedIn uses it without a null check.
    /// </summary>
    public void AllTaskComplete()
    {
        Progress = 100;
        StartupStatus = null;
        var root = m_firebaseHandler!.RootRef;
        // Registered before any account is taken up, so an expiry during the profile set-up
        // already leads to SignOut.
        m_loginManager!.SetOnSessionExpiredCallback(OnLoginSessionExpired);
        m_userDataManager = new UserDataManager(Host, m_gameManager!, m_crashlyticsHandler!) { GameWinDataHandler = m_gameWinDataHandler };
        m_userDataManager.Initialize(root);
        SetUpAccountServices(root);
        InitializeSocialServices(root);
        CreateTournamentServices(root);
        m_gamePlayedHandler!.Initialize(root);
        m_gameWinDataHandler!.Initialize(root);
        m_networkManager!.Initialize();
        IsLoaded = true;

        // Three outcomes: a disturbed login is signed out, a current user goes through the same
        // path as a fresh sign-in, and with neither no account is set up.
        if (m_firebaseHandler.IsLoginDisturbed())
        {
            // Calls the login manager directly rather than SignOut, which would also switch to the
            // login scene.
            m_firebaseHandler.FirebaseLoginManager!.SignOut();
        }
        else if (m_firebaseHandler.FirebaseAuth.CurrentUser is { } user)
        {
            Breadcrumb("User Already Signed In having userId: " + user.UserId);
            OnUserSignedIn(user);
        }
        // Gets true whether or not an account is signed in: it reports that start-up is over, not
        // that the profile is ready.
        m_gameFactoryInitialize?.Invoke(true);
        // Added last, so time events during start-up raise no spinner or popup from this class.
        m_serverTime!.AddDelegate(OnServerTimeStatusUpdated);
    }

    // ---- the account's life ----

    public void SignIn(LoginType loginType)
    {
        // Shown before the request, so that an answer arriving within the call still finds a
        // spinner to hide.
        Canvas?.ShowFullScreenSpinner(LOGIN_SPINNER_KEY);
        m_firebaseHandler?.SignIn(loginType);
    }

    public void OnUserSignedIn(BackendUser firebaseUser)
    {
        // Covers a null user as well as a null or empty id. The account is refused before
        // m_currentFirebaseUser is touched, and the user ends at the login scene.
        if (string.IsNullOrEmpty(firebaseUser?.UserId))
        {
            Breadcrumb("GameFactory::OnUserSignedIn: the signed-in account has no user id");
            Breadcrumb("GameFactory::OnUserSignedIn: signing out");
            m_crashlyticsHandler?.PostCustomException(new InvalidOperationException("GameFactory::OnUserSignedIn without a user id"));
            Canvas?.HideFullScreenSpinner(LOGIN_SPINNER_KEY);
            SignOut();
            return;
        }
        m_crashlyticsHandler?.SetUserId(firebaseUser.UserId);
        Breadcrumb("GameFactory::OnUserSignedIn " + firebaseUser.UserId);
        // Must be set before SetupUserState: the data callback goes on to OnProfileReady, which
        // reads this field without a null check.
        m_currentFirebaseUser = firebaseUser;
        Canvas?.HideFullScreenSpinner(LOGIN_SPINNER_KEY);
        SetupUserState(firebaseUser);
    }

    void SetupUserState(BackendUser user)
    {
        // Lowered first, so CreateSessionServices refuses to build a table until EnterMainMenu
        // raises it again for this account.
        IsProfileReady = false;
        Canvas?.ShowFullScreenSpinner(USER_DATA_FETCH_SPINNER_KEY);
        SetUpSocialId(user);
        m_userDataManager!.SetupUserDataManagerForFirebaseUser(user, OnUserDataSetupDoneCallback);
        SetUpTournamentResults(user);
    }

    void OnUserDataSetupDoneCallback(bool ok)
    {
        if (!ok)
        {
            // Hidden before the popup is shown, so the player is not left with a loading spinner
            // while the app waits for an answer.
            Canvas?.HideFullScreenSpinner(USER_DATA_FETCH_SPINNER_KEY);
            m_popups!.ShowInfoPopup("Error", "Unable to fetch data. Please try again.", "Ok", () =>
            {
                // The account is read when "Ok" is pressed, not when the fetch failed. If the user
                // has signed out meanwhile the field is null and nothing is retried.
                if (m_currentFirebaseUser is { } user)
                    m_userDataManager!.SetupUserDataManagerForFirebaseUser(user, OnUserDataSetupDoneCallback);
            });
            return;
        }
        // The user data is one of two set-ups. A success that finds the other unfinished does
        // nothing here.
        if (BothSetUpsDone)
            OnProfileReady();
    }

    /// <summary>
    /// Needs a current user and loaded user data. The order matters: the network manager is set up
    /// with the realtime client before the room handler is given it. IsProfileReady stays false
    /// here; EnterMainMenu sets it.
    /// </summary>
    void OnProfileReady()
    {
        var user = m_currentFirebaseUser!;
        var profile = m_userDataManager!.UserData!;
        m_crashlyticsHandler!.SetCustomKey("FirebaseUserId", user.UserId);
        m_crashlyticsHandler.SetCustomKey("UserDataManager.UserId", profile.playerFirebaseId);
        Breadcrumb("GameFactory::ProfileReady " + user.UserId + " " + profile.playerFirebaseId);
        var backend = m_setup.Backend;
        // Created for the first account and kept for later ones. The token is read from the
        // backend at each call, so a later account does not connect with the token of an earlier
        // one.
        m_photonClientHandler ??= new PhotonClientHandler(m_setup.Realtime, _ => backend.Auth.Token, null, Host.Logger);
        m_networkManager!.SetupNetworkManager(m_userDataManager, m_photonClientHandler, m_onlinePlayerListHandler, m_gameManager!);
        m_gameRoomCommencingHandler!.SetupHandler(m_networkManager, m_indexHandler!, m_gameManager!);
        m_gamePlayedHandler!.SetupGamePlayedHandler(user, m_userDataManager);
        m_gameWinDataHandler!.SetupGameWinDataHandler(user, m_userDataManager);
        SetUpSocialServices(user);
        ContinueAfterSocialId();
    }

    /// <summary>
    /// The flag is raised before the event, so a ProfileReady subscriber can already call
    /// CreateSessionServices. The event comes last, after the scene switch has been requested and
    /// the spinner hidden.
    /// </summary>
    void EnterMainMenu()
    {
        IsProfileReady = true;
        SetUpTournamentsForPlayer();
        SceneSwitchManager.InstanceIn(Host)?.SwitchToMainMenuScene();
        Canvas?.HideFullScreenSpinner(USER_DATA_FETCH_SPINNER_KEY);
        ProfileReady?.Invoke();
    }

    public void OnSignInFailed()
    {
        Breadcrumb("GameFactory::OnSignInFailed");
        Canvas?.HideFullScreenSpinner(LOGIN_SPINNER_KEY);
        m_popups?.ShowInfoPopup("Signin Problem", "There was a problem Signing In. Please try again.", "Close", null);
    }

    /// <summary>
    /// Only asks for the sign-out and moves to the login scene; the account's data is dropped in
    /// OnUserSignedOut.
    /// </summary>
    public void SignOut()
    {
        Breadcrumb("GameFactory::SignOut");
        SceneSwitchManager.InstanceIn(Host)?.SwitchToLoginScene();
        m_firebaseHandler?.FirebaseLoginManager?.SignOut();
    }

    /// <summary>
    /// Every service is reached with "?." because a sign-out can come before a profile was ever set
    /// up. The room handler is invalidated before the network manager it works with. The service
    /// objects stay and are set up again by the next OnProfileReady.
    /// </summary>
    public void OnUserSignedOut()
    {
        Breadcrumb("GameFactory::OnUserSignedOut 1");
        IsProfileReady = false;
        m_gameRoomCommencingHandler?.InvalidateHandler();
        m_networkManager?.InvalidateData();
        InvalidateSocialServices();
        m_socialIdManager?.InvalidateData();
        IsWaitingForSocialId = false;
        // The popup's node may already be destroyed, for instance with its scene, so it is hidden
        // only while it lives; the reference is dropped either way.
        if (m_namePopup?.Popup is { Node.IsDestroyed: false } namePopup)
            namePopup.Hide();
        m_namePopup = null;
        m_userDataManager?.InvalidateData();
        InvalidateTournaments();
        m_gamePlayedHandler?.InvalidateData();
        m_gameWinDataHandler?.InvalidateData();
        // Clearing this also disarms a "Please try again" popup still open from a failed fetch:
        // its button then finds no user.
        m_currentFirebaseUser = null;
        Breadcrumb("GameFactory::OnUserSignedOut 2");
    }

    void OnLoginSessionExpired()
    {
        Breadcrumb("GameFactory::OnLoginSessionExpired");
        SignOut();
    }

    public void OnUserReauthenticated(bool isSuccess)
    {
    }

    public void OnUserDeleted(bool isSuccess)
    {
    }

    /// <summary>
    /// The callback runs only after a successful change, once the tournament manager has been told.
    /// A failure, or a missing user data manager, gives the caller no call at all, so nothing
    /// should wait on it.
    /// </summary>
    public void UpdatePlayerName(string newName, Action completeCallback) =>
        m_userDataManager?.UpdatePlayerName(newName, ok =>
        {
            if (!ok)
                return;
            m_firebaseTournamentManager?.OnPlayerNameUpdated();
            completeCallback();
        });

    /// <summary>
    /// Dirty shows the waiting spinner and Received hides it under the same key; Failed leaves the
    /// spinner alone and shows the popup.
    /// </summary>
    void OnServerTimeStatusUpdated(ServerTimeEventType type)
    {
        switch (type)
        {
            case ServerTimeEventType.Received:
                Canvas?.HideSpinner(SERVER_TIME_SPINNER_KEY);
                break;
            case ServerTimeEventType.Failed:
                // One popup at a time: its "Ok" asks again, and a failure of that request shows it again.
                if (m_noInternetPopupShown)
                    break;
                m_noInternetPopupShown = true;
                m_popups!.ShowInfoPopup("No Internet Detcted", "Check Your Internet And Try Again Later!", "Ok", () =>
                {
                    // Cleared before the new request, so that if it fails at once the popup can
                    // appear again.
                    m_noInternetPopupShown = false;
                    m_serverTime?.SendGetRequestAsync();
                });
                break;
            case ServerTimeEventType.Dirty:
                Canvas?.ShowSpinner(SERVER_TIME_SPINNER_KEY, WaitingForNetwork);
                break;
        }
    }

    // ---- what a table is given ----

    /// <summary>The services of a table in the game scene, with the account's records wired in.</summary>
    /// <param name="popups">The table's popups; the run's popup queue by default.</param>
    public GameSessionServices CreateSessionServices(SystemEventCannon eventCannon, PracticeTable? practice, Action goToMainMenu, ILogger log, IPopupQueue? popups = null)
    {
        // Guards the "!" uses below: before AllTaskComplete the user data manager is null, and
        // before OnProfileReady the network manager is not set up for the account.
        if (!IsProfileReady)
            throw new InvalidOperationException("No profile is ready.");
        // For a practice table the results, games played, penalties and game record are all null,
        // while friends, chat restriction and presence are passed as for any other table.
        var counted = practice is null;
        return new GameSessionServices(m_networkManager!, m_indexHandler!, m_gameManager!, m_userDataManager!, eventCannon)
        {
            // A practice table counts nowhere.
            Results = counted ? m_userDataManager : null,
            GamesPlayed = counted ? m_gamePlayedHandler : null,
            Penalties = counted ? m_penaltyHandler : null,
            Friends = m_friendsManager,
            ChatRestriction = m_chatRestriction,
            Presence = m_onlinePlayerListHandler,
            GameRecord = counted ? m_firebaseTournamentManager?.GetGameRecordHandler() : null,
            Practice = practice,
            Popups = popups ?? PopupQueue.InstanceIn(Host),
            Canvas = GlobalCanvas.InstanceIn(Host),
            Sounds = SoundManager.InstanceIn(Host),
            Log = log,
            GoToMainMenu = goToMainMenu,
        };
    }

    /// <summary>
    /// Can arrive before Initialize has created the handlers; the breadcrumb then goes to the log
    /// and the other calls are skipped.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        Breadcrumb(paused ? "OnApplicationPaused" : "OnApplicationResumed");
        m_appVersioningHandler?.ApplicationDidPause(paused);
        m_onlinePlayerListHandler?.ApplicationDidPause(paused);
    }

    /// <summary>
    /// Passes the frame tick on to the login manager and the room handler, which depend on this
    /// call for their OnUpdate.
    /// </summary>
    protected override void Update()
    {
        m_firebaseHandler?.FirebaseLoginManager?.OnUpdate();
        m_gameRoomCommencingHandler?.OnUpdate();
    }
}
