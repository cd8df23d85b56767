using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Server;
using Ascent.Backend.Services;
using Ascent.Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Ascent.Server.Backend;

/// <summary>
/// Registers and maps the backend (auth, database, time, config, links, push) on the server host.
/// Settings: "Backend:Store" ("sqlite", the default, in the data folder; "memory"; or "postgres",
/// the default when "Backend:PostgresConnectionString" is set),
/// "Backend:LinkDomain", "Backend:LinkTargetPrefix", "Auth:SessionLifetime", "Auth:Providers:{Google|Facebook|Apple}:Audience",
/// ":JwksUri" (the provider's published keys), ":Keys:n:KeyId" / ":Keys:n:PublicKeyPem" (keys given here)
/// and ":Issuers:n" (only for a sign-in service other than the public one), "RemoteConfig:{key}", and "Push:SendEndpoint",
/// "Push:ServerKey", "Push:IconUrl" (no endpoint: notifications are recorded, not sent), "Push:MaxPerMinute",
/// "Admin:Key" for the operators' endpoints, the database's bounds under "Backend" (see <see cref="Ascent.Backend.Database.DatabaseLimits"/>),
/// "Auth:GuestIdleTime" and "Auth:GuestSweepInterval" for the guest sweep, and the per-address limits of <see cref="SignInRateLimiter"/>.
/// </summary>
public static class BackendServiceExtensions
{
    static readonly Dictionary<string, string> ProviderSections = new()
    {
        ["Google"] = ProviderIds.Google,
        ["Facebook"] = ProviderIds.Facebook,
        ["Apple"] = ProviderIds.Apple,
    };

    public static WebApplicationBuilder AddBackendService(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        // A profile or a chat page can pass SignalR's default 32 KB per message.
        builder.Services.AddSignalR().AddHubOptions<BackendHub>(o => o.MaximumReceiveMessageSize = 1024 * 1024);
        // SignalR logs every exception a hub method throws as an error with its stack trace; the hubs
        // log refusals themselves (warnings, rate-limited) and real faults as errors.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical);
        builder.Services.AddSingleton(sp => new BackendServer(
            CreateStore(config),
            sp.GetRequiredService<SessionTokenService>(),
            sp.GetRequiredService<TimeProvider>(),
            ReadOptions(config),
            CreatePushSender(config),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ascent.Backend")));
        builder.Services.AddSingleton<BackendConnections>();
        builder.Services.AddSingleton<SignInRateLimiter>();
        return builder;
    }

    public static WebApplication MapBackendService(this WebApplication app)
    {
        // Open the store at start-up, so a broken data folder stops the server at once.
        var backend = app.Services.GetRequiredService<BackendServer>();
        app.Lifetime.ApplicationStopped.Register(backend.Dispose);
        app.MapHub<BackendHub>(BackendHub.Path);
        app.MapGet("/getTimeStamp", (BackendServer b) => TypedResults.Ok(new TimeStampReply(b.NowMilliseconds())));
        app.MapGet("/l/{code}", Results<RedirectHttpResult, NotFound> (string code, BackendServer b) =>
            b.Links.Resolve(code) is { } target ? TypedResults.Redirect(target) : TypedResults.NotFound());
        OperatorEndpoints.Map(app);
        PictureEndpoints.Map(app);
        return app;
    }

    static IBackendStore CreateStore(IConfiguration config)
    {
        var postgres = config["Backend:PostgresConnectionString"];
        var kind = config["Backend:Store"] ?? (string.IsNullOrEmpty(postgres) ? "sqlite" : "postgres");
        return kind switch
        {
            "memory" => new InMemoryBackendStore(),
            "sqlite" => new SqliteBackendStore(Path.Combine(config["DataDir"]!, SqliteBackendStore.DefaultFileName)),
            "postgres" when string.IsNullOrEmpty(postgres) =>
                throw new StoreUnavailableException("Backend:Store is \"postgres\" but Backend:PostgresConnectionString is not set."),
            "postgres" => new PostgresBackendStore(postgres),
            _ => throw new StoreUnavailableException($"Backend:Store must be \"sqlite\", \"memory\" or \"postgres\", not \"{kind}\"."),
        };
    }

    static BackendOptions ReadOptions(IConfiguration config)
    {
        var options = new BackendOptions();
        if (config["Auth:SessionLifetime"] is { Length: > 0 } lifetime)
            options.SessionLifetime = TimeSpan.Parse(lifetime, System.Globalization.CultureInfo.InvariantCulture);
        if (config["Backend:LinkDomain"] is { Length: > 0 } domain)
            options.LinkDomain = domain;
        else if (config["urls"] is { Length: > 0 } urls && !urls.Contains(":0", StringComparison.Ordinal))
            options.LinkDomain = urls.Split(';')[0].TrimEnd('/') + "/l";
        options.LinkTargetPrefix = config["Backend:LinkTargetPrefix"];
        foreach (var entry in config.GetSection("RemoteConfig").GetChildren())
        {
            if (entry.Value is not null)
                options.RemoteConfig[entry.Key] = entry.Value;
        }
        PictureEndpoints.AddAddresses(options.RemoteConfig);
        foreach (var (section, id) in ProviderSections)
        {
            var s = config.GetSection("Auth:Providers:" + section);
            if (!s.Exists())
                continue;
            var p = new ProviderVerifierOptions { Audience = s["Audience"] ?? "", JwksUri = s["JwksUri"] };
            foreach (var issuer in s.GetSection("Issuers").GetChildren())
            {
                if (issuer.Value is { Length: > 0 } i)
                    p.Issuers.Add(i);
            }
            foreach (var k in s.GetSection("Keys").GetChildren())
                p.Keys.Add(new ProviderKey(k["KeyId"] ?? "", k["PublicKeyPem"] ?? ""));
            options.Providers[id] = p;
        }
        options.PushIconUrl = config["Push:IconUrl"];
        if (config.GetValue<int?>("Push:MaxPerMinute") is { } perMinute)
            options.MaxPushesPerMinute = perMinute;
        config.GetSection("Backend").Bind(options.Limits);
        if (config["Auth:GuestIdleTime"] is { Length: > 0 } idle)
            options.GuestIdleTime = idle == "never" ? null : TimeSpan.Parse(idle, System.Globalization.CultureInfo.InvariantCulture);
        if (config["Auth:GuestSweepInterval"] is { Length: > 0 } every)
            options.GuestSweepInterval = TimeSpan.Parse(every, System.Globalization.CultureInfo.InvariantCulture);
        return options;
    }

    static IPushSender? CreatePushSender(IConfiguration config)
    {
        if (config["Push:SendEndpoint"] is not { Length: > 0 } endpoint)
            return null;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri))
            throw new InvalidOperationException("Push:SendEndpoint is not an absolute address.");
        var key = config["Push:ServerKey"];
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("Push:SendEndpoint is set but Push:ServerKey is empty.");
        return new HttpPushSender(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, uri, key);
    }

    sealed record TimeStampReply(long timestamp);
}
