using System.Text.Json.Nodes;
using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Backend.Server;

/// <summary>
/// The backend core: auth, database, remote configuration, short links and the push relay
/// over one store. Transports open a <see cref="BackendSession"/> per connected client.
/// </summary>
public sealed class BackendServer : IDisposable
{
    /// <summary>The nodes that belong to one account and go with it.</summary>

    readonly HashSet<BackendSession> m_sessions = [];
    readonly ITimer? m_sweep;
    readonly ILogger m_log;

    public BackendServer(IBackendStore store, SessionTokenService tokens, TimeProvider time, BackendOptions options,
        IPushSender? pushSender = null, ILogger? logger = null)
    {
        Store = store;
        Time = time;
        Options = options;
        var log = logger ?? NullLogger.Instance;
        m_log = log;
        Database = new DatabaseCore(store, options.Limits);
        Auth = new AuthService(store, tokens, time, CreateVerifiers(options, time), options.SessionLifetime);
        Auth.AccountDeleted += EndAccount;
        RemoteConfig = new RemoteConfigValues(options.RemoteConfig);
        Links = new ShortLinkService(store, options.LinkDomain, options.LinkTargetPrefix);
        Push = new PushRelay(Database, store, pushSender, time, options.PushIconUrl, log, options.MaxPushesPerMinute);
        if (options.GuestIdleTime is { } idle && idle > TimeSpan.Zero)
            m_sweep = time.CreateTimer(_ => SweepGuests(idle), null, options.GuestSweepInterval, options.GuestSweepInterval);
    }

    public IBackendStore Store { get; }
    public TimeProvider Time { get; }
    public BackendOptions Options { get; }
    public DatabaseCore Database { get; }
    public AuthService Auth { get; }
    public RemoteConfigValues RemoteConfig { get; }
    public ShortLinkService Links { get; }
    public PushRelay Push { get; }

    /// <summary>
    /// The server an app embeds when no server address is configured: SQLite in the app's data
    /// folder (or memory when the folder is null), signing with the given token service.
    /// </summary>
    public static BackendServer CreateEmbedded(string? dataFolder, SessionTokenService tokens, TimeProvider time, BackendOptions? options = null)
    {
        IBackendStore store = dataFolder is null
            ? new InMemoryBackendStore()
            : new SqliteBackendStore(Path.Combine(dataFolder, SqliteBackendStore.DefaultFileName));
        return new BackendServer(store, tokens, time, options ?? new BackendOptions());
    }

    public BackendSession OpenSession(Action<Wire.BackendEvent> deliver)
    {
        var session = new BackendSession(this, deliver);
        lock (m_sessions)
            m_sessions.Add(session);
        return session;
    }

    internal void Closed(BackendSession session)
    {
        lock (m_sessions)
            m_sessions.Remove(session);
    }

    public int SessionCount
    {
        get { lock (m_sessions) return m_sessions.Count; }
    }

    /// <summary>
    /// Stamps the account's last use as its session closes. Best effort: a store that fails here must not
    /// keep the session from dropping its listeners and running its queued writes.
    /// </summary>
    internal void TouchOnClose(string uid)
    {
        try
        {
            Auth.Touch(uid);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_log.LogWarning("The last use of {User} could not be stored: {Error}", uid, e.Message);
        }
    }

    internal void DisconnectWriteFailed(DbPath path, Exception e) =>
        m_log.LogWarning("A disconnect write of \"{Path}\" could not be stored: {Error}", path.Text, e.Message);

    /// <summary>Deletes the account and its nodes; its sessions end at once.</summary>
    public void RemoveAccount(string uid)
    {
        // The nodes go in one write before the account, so a failure leaves the account to try again with,
        // never an account gone and its data left behind.
        Database.UpdateTrusted(PlayerNodes(uid));
        Auth.Delete(uid);
    }

    /// <summary>
    /// Every node of the player: profile, social id, presence, tournament scores and game records, unclaimed
    /// results and leaderboard entries.
    /// </summary>
    internal List<(DbPath, JsonNode?)> PlayerNodes(string uid)
    {
        var db = Database;
        var nodes = new List<(DbPath, JsonNode?)>();
        foreach (var node in new[] { "Players/", "PlayersSocialIDs/", "OPL/", "TournamentsResults/" })
            nodes.Add((DbPath.Parse(node + uid), null));
        if (db.ReadTrusted(DbPath.Parse("Tournaments")) is JsonObject tournaments)
        {
            foreach (var (name, t) in tournaments)
            {
                if (t is JsonObject o && o["Scores"] is JsonObject scores && scores.ContainsKey(uid))
                    nodes.Add((DbPath.Root.Child("Tournaments").Child(name).Child("Scores").Child(uid), null));
            }
        }
        // Game records are filed under the social id.
        if (db.ReadTrusted(DbPath.Parse("PlayersSocialIDs/" + uid)) is JsonValue sid && sid.TryGetValue<string>(out var socialId)
            && socialId.Length > 0 && db.ReadTrusted(DbPath.Parse("TournamentRecord")) is JsonObject records)
        {
            foreach (var (key, r) in records)
            {
                if (r is JsonObject o && o.ContainsKey(socialId))
                    nodes.Add((DbPath.Root.Child("TournamentRecord").Child(key).Child(socialId), null));
            }
        }
        foreach (var board in new[] { "TrophiesLeaderboard", "CrownsLeaderboard" })
        {
            if (db.ReadTrusted(DbPath.Parse(board)) is not JsonObject entries)
                continue;
            foreach (var (key, entry) in entries)
            {
                if (entry is JsonObject e && e["firebaseId"] is JsonValue id && id.TryGetValue<string>(out var holder) && holder == uid)
                    nodes.Add((DbPath.Root.Child(board).Child(key), null));
            }
        }
        return nodes;
    }


    /// <summary>Removes guest accounts unused for the idle time (none with an open session); returns how many.</summary>
    public int SweepGuests(TimeSpan idle)
    {
        HashSet<string> inUse;
        lock (m_sessions)
            inUse = m_sessions.Select(s => s.Auth).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        try
        {
            foreach (var uid in Auth.GuestsIdleSince(Time.GetUtcNow() - idle))
            {
                if (inUse.Contains(uid))
                    continue;
                try
                {
                    RemoveAccount(uid);
                    removed++;
                }
                catch (BackendException)
                {
                    // Deleted meanwhile by its owner.
                }
            }
            if (removed > 0)
                m_log.LogInformation("Removed {Count} guest accounts unused for {Idle}", removed, idle);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A timer callback must not take the process down; the next sweep tries again.
            m_log.LogError(e, "The guest sweep failed");
        }
        return removed;
    }

    /// <summary>Every session of a deleted account is signed out at once and loses its queued writes.</summary>
    void EndAccount(string uid)
    {
        List<BackendSession> open;
        lock (m_sessions)
            open = [.. m_sessions];
        foreach (var s in open)
            s.EndAccount(uid);
    }

    public long NowMilliseconds() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    // Fetches the providers' published key sets; one per process, as HttpClient wants.
    static readonly HttpClient KeySetHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    static IEnumerable<IProviderVerifier> CreateVerifiers(BackendOptions options, TimeProvider time)
    {
        foreach (var (id, o) in options.Providers)
        {
            yield return id switch
            {
                ProviderIds.Google => new GoogleIdTokenVerifier(o, time, KeySetHttp),
                ProviderIds.Facebook => new FacebookTokenVerifier(o, time, KeySetHttp),
                ProviderIds.Apple => new AppleIdTokenVerifier(o, time, KeySetHttp),
                _ => throw new ArgumentException($"unknown sign-in provider \"{id}\""),
            };
        }
    }

    public void Dispose()
    {
        m_sweep?.Dispose();
        Store.Dispose();
    }
}
