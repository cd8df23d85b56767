using Ascent.Engine.Scenes;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// Watches whether the internet can really be reached: a probe request every 10 s (every 2 s while
/// disconnected), one in flight at a time, and listeners told of every change of status.
/// </summary>
public sealed class InternetReachability : PersistentSingleton<InternetReachability>
{
    public const double ReachabilityCheckerConnectedDelay = 10;
    public const double ReachabilityCheckerDisconnectedDelay = 2;
    public const double ReachabilityTimeout = 8;
    const string CheckCallName = "InternetReachability.Check";

    readonly HttpClient m_http;
    readonly Uri m_probeAddress;
    readonly Func<NetworkReachability> m_deviceNetwork;
    readonly List<Action<ReachabilityStatus>> m_listeners = new();
    readonly CancellationTokenSource m_lifetime = new();
    ReachabilityStatus m_currentStatus = ReachabilityStatus.UNKNOWN;
    bool reachabilityCheckInProgress;
    bool m_isChecking;

    /// <param name="http">Client for the probe; its own timeout should be longer than the 8 s probe timeout.</param>
    /// <param name="probeAddress">A well-known web address (a setting).</param>
    /// <param name="deviceNetwork">The device's own link state; the operating system's by default.</param>
    public InternetReachability(HttpClient http, Uri probeAddress, Func<NetworkReachability>? deviceNetwork = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(probeAddress);
        if (!probeAddress.IsAbsoluteUri || (probeAddress.Scheme != Uri.UriSchemeHttp && probeAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The probe address must be an absolute http(s) address.", nameof(probeAddress));
        m_http = http;
        m_probeAddress = probeAddress;
        m_deviceNetwork = deviceNetwork ?? DeviceNetwork.GetReachability;
    }

    public bool IsProbeInProgress => reachabilityCheckInProgress;

    public void Initialize()
    {
        // The first status is UNKNOWN until the first probe ends.
    }

    /// <summary>Starts the check loop (once; later calls do nothing). It runs for the rest of the app's life.</summary>
    public void StartChecking()
    {
        if (m_isChecking)
            return;
        m_isChecking = true;
        RunCheck();
    }

    public void AddDelegate(Action<ReachabilityStatus> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!m_listeners.Contains(listener))
            m_listeners.Add(listener);
    }

    public void RemoveDelegate(Action<ReachabilityStatus> listener) => m_listeners.Remove(listener);

    public ReachabilityStatus GetReachabilityStatus() => m_currentStatus;

    public bool IsReachabilityConnected() => m_currentStatus == ReachabilityStatus.CONNECTED;

    void RunCheck()
    {
        if (IsDestroyed)
            return;
        StartProbe(ScheduleNextCheck);
    }

    void ScheduleNextCheck()
    {
        if (IsDestroyed)
            return;
        var wait = m_currentStatus == ReachabilityStatus.DISCONNECTED ? ReachabilityCheckerDisconnectedDelay : ReachabilityCheckerConnectedDelay;
        Invoke(CheckCallName, wait, RunCheck);
    }

    /// <summary>One probe; <paramref name="onDone"/> runs on the main thread after the status is set.</summary>
    void StartProbe(Action onDone)
    {
        if (reachabilityCheckInProgress)
            return;
        reachabilityCheckInProgress = true;
        var host = Host;
        _ = ProbeAsync().ContinueWith(t => host.Post(() =>
        {
            reachabilityCheckInProgress = false;
            if (IsDestroyed)
                return;
            try
            {
                Apply(t.Result);
            }
            finally
            {
                // The loop goes on whatever a listener did.
                onDone();
            }
        }), TaskScheduler.Default);
    }

    // The timeout runs on the host's clock, so a virtual clock drives it as it drives the waits.
    async Task<bool> ProbeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(ReachabilityTimeout), Host.TimeProvider);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, m_lifetime.Token);
        try
        {
            using var response = await m_http.GetAsync(m_probeAddress, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    void Apply(bool requestSucceeded)
    {
        var device = m_deviceNetwork();
        var next = device switch
        {
            NetworkReachability.NotReachable => ReachabilityStatus.DISCONNECTED,
            _ when requestSucceeded => ReachabilityStatus.CONNECTED,
            NetworkReachability.ReachableViaLocalAreaNetwork => ReachabilityStatus.DISCONNECTED,
            // On mobile data a failed probe may be a passing drop-out: the status stays.
            _ => m_currentStatus,
        };
        if (next == m_currentStatus)
            return;
        Host.Logger.LogInformation("Internet reachability {Old} -> {New}", m_currentStatus, next);
        m_currentStatus = next;
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener(next);
            }
            catch (Exception e)
            {
                Host.Logger.LogError(e, "A reachability listener failed");
            }
        }
    }

    protected override void OnDestroy()
    {
        m_lifetime.Cancel();
        m_listeners.Clear();
    }
}
