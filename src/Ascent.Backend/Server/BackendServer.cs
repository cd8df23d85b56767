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
    public BackendServer(IBackendStore store, SessionTokenService tokens, TimeProvider time, BackendOptions options,
        IPushSender? pushSender = null, ILogger? logger = null)
    {
        Store = store;
        Time = time;
        Options = options;
        var log = logger ?? NullLogger.Instance;
        Database = new DatabaseCore(store);
        Auth = new AuthService(store, tokens, time, CreateVerifiers(options, time), options.SessionLifetime);
        RemoteConfig = new RemoteConfigValues(options.RemoteConfig);
        Links = new ShortLinkService(store, options.LinkDomain, options.LinkTargetPrefix);
        Push = new PushRelay(Database, store, pushSender, time, options.PushIconUrl, log);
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

    public BackendSession OpenSession(Action<Wire.BackendEvent> deliver) => new(this, deliver);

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

    public void Dispose() => Store.Dispose();
}
