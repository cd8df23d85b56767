using System.Globalization;
using Ascent.Backend.Client;
using Ascent.Engine.Scenes;
using Ascent.Game.Online;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The update check: reads the platform's latest version, force flag and tournament refresh time from
/// the remote configuration after start-up, every reconnection and every resume, and asks the player to
/// update an outdated app (forcing it when configured). A component on the registry's scene object.
/// </summary>
public sealed class FirebaseAppVersioningHandler : Behaviour
{
    public const string SoftUpdateTimeStamp = "SoftUpdateTimeStamp";

    /// <summary>The optional-update prompt is shown at most once per this many milliseconds.</summary>
    public const double SoftUpdatePromptInterval = 600_000;

    public const string UpdatePopupTitle = "Update App";
    public const string ForcedUpdateText = "Outdated App Version. Please update your app to continue.";
    public const string OptionalUpdateText = "Outdated App Version. Please update your app to enjoy the latest features.";

    readonly RemoteConfig m_remoteConfig;
    readonly IAppUpdateUi m_ui;
    readonly string m_currentVersionText;
    readonly AppOs m_appOs;
    readonly Uri? m_storePage;
    InternetReachability? m_reachability;
    Action<bool>? m_initCompleteCallback;
    AppConfig? m_currentVersion;
    AppConfig? m_fetchedConfig;
    bool m_isReady;
    bool m_isFetching;

    /// <param name="remoteConfig">The backend's remote configuration.</param>
    /// <param name="ui">Where the update popups go and the store page is opened.</param>
    /// <param name="currentVersion">The running app's version text, major.minor.patch.</param>
    /// <param name="appOs">The platform whose keys are read.</param>
    /// <param name="storePage">The app's page in this platform's store (a setting); null opens nothing.</param>
    public FirebaseAppVersioningHandler(RemoteConfig remoteConfig, IAppUpdateUi ui, string currentVersion, AppOs appOs, Uri? storePage)
    {
        ArgumentNullException.ThrowIfNull(remoteConfig);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(currentVersion);
        if (storePage is not null && (!storePage.IsAbsoluteUri || (storePage.Scheme != Uri.UriSchemeHttp && storePage.Scheme != Uri.UriSchemeHttps)))
            throw new ArgumentException("The store page must be an absolute http(s) address.", nameof(storePage));
        m_remoteConfig = remoteConfig;
        m_ui = ui;
        m_currentVersionText = currentVersion;
        m_appOs = appOs;
        m_storePage = storePage;
    }

    public static string HardUpdateVersionKey(AppOs os) => os == AppOs.Ios ? "IOS_Hard_Update_Version" : "Android_Hard_Update_Version";
    public static string UpdateForceKey(AppOs os) => os == AppOs.Ios ? "IOS_Update_Force" : "Android_Update_Force";
    public static string TournamentRefreshTimeKey(AppOs os) => os == AppOs.Ios ? "IOS_Tournament_Refresh_Time" : "Android_Tournament_Refresh_Time";

    public bool IsReady => m_isReady;
    public AppConfig? CurrentConfig => m_currentVersion;
    public AppConfig? FetchedConfig => m_fetchedConfig;

    /// <summary>The last tournament refresh time read from the remote configuration, in milliseconds; null while none was.</summary>
    public double? TournamentRefreshTime { get; private set; }

    /// <summary>Raised with each tournament refresh time read (the tournament manager takes it as its refresh time).</summary>
    public event Action<double>? TournamentRefreshTimeFetched;

    /// <summary>
    /// Starts the check. <paramref name="callback"/> gets the result of every decision: false while a
    /// forced update is due (start-up must not go on), true otherwise.
    /// </summary>
    public void Initialise(Action<bool> callback, InternetReachability? reachability = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_initCompleteCallback = callback;
        // The app's own version text is a build constant; if it is broken no update can be judged, and the
        // check must not stop start-up for it.
        AppVersion.TryCreate(m_currentVersionText, out var current, Host.Logger);
        m_currentVersion = new AppConfig(m_appOs, current, false);
        if (m_reachability is null)
        {
            m_reachability = reachability ?? InternetReachability.InstanceIn(Host);
            m_reachability?.AddDelegate(OnReachabilityChanged);
        }
        m_isReady = true;
        if (m_reachability?.IsReachabilityConnected() == true)
            Fetch();
    }

    /// <summary>Called by the registry on pause (true) and resume (false).</summary>
    public void ApplicationDidPause(bool isPaused)
    {
        if (!isPaused && m_isReady && m_reachability?.IsReachabilityConnected() == true)
            Fetch();
    }

    void OnReachabilityChanged(ReachabilityStatus status)
    {
        if (m_isReady && status == ReachabilityStatus.CONNECTED)
            Fetch();
    }

    /// <summary>Fetches and activates the remote values, then decides on what is active (fetched or not).</summary>
    public void Fetch()
    {
        if (m_isFetching || IsDestroyed)
            return;
        m_isFetching = true;
        var host = Host;
        _ = m_remoteConfig.FetchAndActivateAsync().ContinueWith(t => host.Post(() =>
        {
            m_isFetching = false;
            if (t.IsFaulted)
                host.Logger.LogWarning(t.Exception?.GetBaseException(), "Remote configuration fetch failed; deciding on the active values");
            if (IsDestroyed)
                return;
            ReadFetchedValues();
            Decide();
        }), TaskScheduler.Default);
    }

    void ReadFetchedValues()
    {
        var versionText = m_remoteConfig.GetValue(HardUpdateVersionKey(m_appOs));
        AppVersion? version = null;
        if (versionText.Length > 0 && !AppVersion.TryCreate(versionText, out version, Host.Logger))
            Host.Logger.LogWarning("Remote version \"{Version}\" is not major.minor.patch; no update is asked for", versionText);
        var forceText = m_remoteConfig.GetValue(UpdateForceKey(m_appOs));
        var forced = bool.TryParse(forceText, out var f) && f;
        if (forceText.Length > 0 && !bool.TryParse(forceText, out _))
            Host.Logger.LogWarning("Remote force flag \"{Force}\" is neither true nor false; the update is not forced", forceText);
        m_fetchedConfig = new AppConfig(m_appOs, version, forced);

        var refreshText = m_remoteConfig.GetValue(TournamentRefreshTimeKey(m_appOs));
        if (refreshText.Length == 0)
            return;
        if (double.TryParse(refreshText, NumberStyles.Float, CultureInfo.InvariantCulture, out var refresh) && double.IsFinite(refresh) && refresh >= 0)
        {
            TournamentRefreshTime = refresh;
            TournamentRefreshTimeFetched?.Invoke(refresh);
        }
        else
        {
            Host.Logger.LogWarning("Remote tournament refresh time \"{Value}\" is not a number; the tournament manager's value stays", refreshText);
        }
    }

    /// <summary>True when the fetched version is set and newer than the running one.</summary>
    public bool IsUpdateDue() =>
        m_fetchedConfig?.version is { } latest && m_currentVersion?.version is { } current
        && UtilityFunctions.IsVersionDifference(current, latest);

    void Decide()
    {
        if (!IsUpdateDue())
        {
            Report(true);
            return;
        }
        if (m_fetchedConfig!.isForcedUpdate)
        {
            m_ui.ShowPopup(UpdatePopupTitle, ForcedUpdateText, "Ok", "", OnUpdatePopupPressed);
            Report(false);
            return;
        }
        if (SoftPromptDue())
        {
            var settings = Host.Settings;
            settings.SetString(SoftUpdateTimeStamp, DeviceNowMilliseconds().ToString(CultureInfo.InvariantCulture));
            settings.Flush();
            m_ui.ShowPopup(UpdatePopupTitle, OptionalUpdateText, "Ok", "Later", OnUpdatePopupPressed);
        }
        Report(true);
    }

    // A missing time counts as 0 (never prompted); a stored text that is not a number means no prompt.
    bool SoftPromptDue()
    {
        var settings = Host.Settings;
        double last = 0;
        if (settings.HasKey(SoftUpdateTimeStamp))
        {
            var text = settings.GetString(SoftUpdateTimeStamp);
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out last) || !double.IsFinite(last))
            {
                Host.Logger.LogWarning("Stored {Key} \"{Value}\" is not a number; no optional-update prompt", SoftUpdateTimeStamp, text);
                return false;
            }
        }
        return DeviceNowMilliseconds() - last > SoftUpdatePromptInterval;
    }

    long DeviceNowMilliseconds() => Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    // "Ok" opens the store page; "Later" or the back key only close the popup.
    void OnUpdatePopupPressed(bool ok)
    {
        if (ok)
            OpenStorePage();
    }

    void OpenStorePage()
    {
        if (m_storePage is null)
        {
            Host.Logger.LogWarning("No store page is set for {Os}", m_appOs);
            return;
        }
        m_ui.OpenUrl(m_storePage);
    }

    void Report(bool result)
    {
        try
        {
            m_initCompleteCallback?.Invoke(result);
        }
        catch (Exception e)
        {
            Host.Logger.LogError(e, "The version check's callback failed");
        }
    }

    protected override void OnDestroy() => m_reachability?.RemoveDelegate(OnReachabilityChanged);
}
