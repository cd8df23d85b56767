using System.Text.Json;
using Ascent.Engine.Scenes;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The server's clock for every time-based rule: the device clock corrected by the offset learned
/// from the time service. The offset is fetched again after a reconnection and after a resume.
/// </summary>
public sealed class ServerTimeHandler : PersistentSingleton<ServerTimeHandler>
{
    public const string TimeServiceEndpoint = "getTimeStamp";

    /// <summary>A request that has not answered by then counts as failed, so a new one can be sent.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    readonly HttpClient m_http;
    readonly Uri m_serverTimePath;
    readonly List<Action<ServerTimeEventType>> m_listeners = new();
    readonly CancellationTokenSource m_lifetime = new();
    InternetReachability? m_reachability;
    double m_serverTimeDifference;
    bool m_isServerTimeReady;
    bool m_isFirstTime = true;
    bool m_isRequestInProgress;
    bool m_isInitialized;

    /// <param name="http">Client for the time service.</param>
    /// <param name="timeServiceAddress">The time service's base address (a setting); "getTimeStamp" is added unless it ends in it.</param>
    public ServerTimeHandler(HttpClient http, Uri timeServiceAddress)
    {
        ArgumentNullException.ThrowIfNull(http);
        m_http = http;
        m_serverTimePath = TimeServicePath(timeServiceAddress);
    }

    public Uri ServerTimePath => m_serverTimePath;

    public static Uri TimeServicePath(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The time service address must be an absolute http(s) address.", nameof(address));
        if (address.AbsolutePath.EndsWith("/" + TimeServiceEndpoint, StringComparison.Ordinal))
            return address;
        var text = address.GetLeftPart(UriPartial.Path);
        return new Uri((text.EndsWith('/') ? text : text + "/") + TimeServiceEndpoint);
    }

    /// <summary>
    /// Sends the first time request and listens to reachability. Called once by the start-up task;
    /// <paramref name="reachability"/> defaults to the host's <see cref="InternetReachability"/>.
    /// </summary>
    public void Initialize(InternetReachability? reachability = null)
    {
        if (!m_isInitialized)
        {
            m_isInitialized = true;
            m_reachability = reachability ?? InternetReachability.InstanceIn(Host);
            if (m_reachability is null)
            {
                Host.Logger.LogWarning("ServerTimeHandler: no InternetReachability; the time is fetched again only on resume");
            }
            else
            {
                // When the start-up check has already seen the connection, the first CONNECTED to come is a
                // real reconnection and must fetch again.
                m_isFirstTime = m_reachability.GetReachabilityStatus() != ReachabilityStatus.CONNECTED;
                m_reachability.AddDelegate(RefreshServerTime);
            }
        }
        SendGetRequestAsync();
    }

    /// <summary>Sends a time request unless one is in flight. The result is reported to the listeners.</summary>
    public void SendGetRequestAsync()
    {
        if (m_isRequestInProgress || IsDestroyed)
            return;
        m_isRequestInProgress = true;
        var host = Host;
        _ = RequestAsync(host.TimeProvider, host.Logger).ContinueWith(t => host.Post(() => OnAnswer(t.Result)), TaskScheduler.Default);
    }

    public double GetCurrentServerTime() => GetLocalDeviceTimestampInMiliseconds() + m_serverTimeDifference;

    public long GetCurrentServerTimeInLong() => (long)GetCurrentServerTime();

    public double GetLocalDeviceTimestampInMiliseconds() => Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The local date and time of a timestamp in milliseconds since 1970 UTC.</summary>
    public DateTime GetDateTimeFromUnixTimestampInMiliseconds(double ms) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(ms), Host.TimeProvider.LocalTimeZone);

    public bool GetIsServerTimeReady() => m_isServerTimeReady;

    public bool IsRequestInProgress => m_isRequestInProgress;

    /// <summary>Server time minus device time, in milliseconds.</summary>
    public double ServerTimeDifference => m_serverTimeDifference;

    public void AddDelegate(Action<ServerTimeEventType> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!m_listeners.Contains(listener))
            m_listeners.Add(listener);
    }

    public void RemoveDelegate(Action<ServerTimeEventType> listener) => m_listeners.Remove(listener);

    /// <summary>The server's timestamp in milliseconds, or null on any network, status or format error.</summary>
    async Task<double?> RequestAsync(TimeProvider time, ILogger logger)
    {
        using var timeout = new CancellationTokenSource(RequestTimeout, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, m_lifetime.Token);
        try
        {
            using var response = await m_http.GetAsync(m_serverTimePath, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                logger.LogWarning("ServerTimeHandler: the time service answered {Status}", (int)response.StatusCode);
                return null;
            }
            var body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            return ReadTimestamp(body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or JsonException or FormatException)
        {
            logger.LogWarning(e, "ServerTimeHandler: the time request failed");
            return null;
        }
    }

    /// <summary>Reads the number "timestamp" from the service's JSON answer.</summary>
    public static double ReadTimestamp(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("timestamp", out var value))
            throw new FormatException("The time service's answer has no \"timestamp\".");
        if (value.ValueKind != JsonValueKind.Number)
            throw new FormatException("The time service's \"timestamp\" is not a number.");
        var ms = value.GetDouble();
        if (!double.IsFinite(ms) || ms <= 0)
            throw new FormatException("The time service's \"timestamp\" is out of range.");
        return ms;
    }

    void OnAnswer(double? timestamp)
    {
        m_isRequestInProgress = false;
        if (IsDestroyed)
            return;
        if (timestamp is not { } ms)
        {
            Notify(ServerTimeEventType.Failed);
            return;
        }
        m_serverTimeDifference = ms - GetLocalDeviceTimestampInMiliseconds();
        m_isServerTimeReady = true;
        Notify(ServerTimeEventType.Received);
    }

    void RefreshServerTime(ReachabilityStatus status)
    {
        if (status == ReachabilityStatus.CONNECTED)
        {
            if (m_isFirstTime)
            {
                m_isFirstTime = false;
                // A first request that failed while the network was down is sent again now.
                if (!m_isServerTimeReady)
                    SendGetRequestAsync();
                return;
            }
            Notify(ServerTimeEventType.Dirty);
            m_isServerTimeReady = false;
            SendGetRequestAsync();
            return;
        }
        Notify(ServerTimeEventType.Dirty);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !m_isInitialized)
            return;
        Notify(ServerTimeEventType.Dirty);
        m_isServerTimeReady = false;
        SendGetRequestAsync();
    }

    void Notify(ServerTimeEventType type)
    {
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener(type);
            }
            catch (Exception e)
            {
                Host.Logger.LogError(e, "A server-time listener failed on {Event}", type);
            }
        }
    }

    protected override void OnDestroy()
    {
        m_lifetime.Cancel();
        m_reachability?.RemoveDelegate(RefreshServerTime);
        m_listeners.Clear();
    }
}
