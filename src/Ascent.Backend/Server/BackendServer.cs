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
    static readonly string[] AccountNodes = ["Players/", "PlayersSocialIDs/", "OPL/", "TournamentsResults/"];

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

    /// <summary>Deletes the account and its nodes; its sessions end at once.</summary>
    public void RemoveAccount(string uid)
    {
        Auth.Delete(uid);
        foreach (var node in AccountNodes)
            Database.SetTrusted(DbPath.Parse(node + uid), null);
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

    static IEnumerable<IProviderVerifier> CreateVerifiers(BackendOptions options, TimeProvider time)
    {
        foreach (var (id, o) in options.Providers)
        {
            yield return id switch
            {
                ProviderIds.Google => new GoogleIdTokenVerifier(o, time),
                ProviderIds.Facebook => new FacebookTokenVerifier(o, time),
                ProviderIds.Apple => new AppleIdTokenVerifier(o, time),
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
