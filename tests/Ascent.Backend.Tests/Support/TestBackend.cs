/*
 * Builds a backend server inside the test process, with no network, over a store chosen by name or
 * passed in. Clients talk to it through an in-process transport and share one PumpContext, so a
 * test drives them by pumping Main. Time stands still until the test advances the fake clock,
 * which the token service and the server share. Disposal closes the clients, compares a durable
 * store with the served tree, and then cleans up.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Services;
using Ascent.Backend.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Backend.Tests.Support;

/// <summary>An in-process backend with a virtual clock, and clients on one pumped context.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    readonly List<BackendClient> m_clients = [];
    string? m_storeDir;

    /// <summary>The store kinds a backend test runs on.</summary>
    public static TheoryData<string> Stores => ["memory", "sqlite", "postgres"];

    /// <summary>
    /// A backend on a fresh store of that kind. On a durable store, disposing checks that the
    /// store holds exactly the tree the backend served.
    /// </summary>
    public static TestBackend On(string store, PostgresFixture postgres)
    {
        // Set only for sqlite, the one kind that needs a folder here; while it is null, disposal
        // has nothing to delete.
        string? dir = null;
        IBackendStore s;
        switch (store)
        {
            case "sqlite":
                dir = Directory.CreateTempSubdirectory("ascent-backend-").FullName;
                s = new SqliteBackendStore(Path.Combine(dir, SqliteBackendStore.DefaultFileName));
                break;
            case "postgres":
                s = new PostgresBackendStore(postgres.NewDatabase());
                break;
            default:
                s = new InMemoryBackendStore();
                break;
        }
        // Both values are set after the constructor has run. A backend made directly with the
        // constructor keeps Durable false, so its disposal skips the store check, even if it was
        // given a durable store.
        return new TestBackend(s) { m_storeDir = dir, Durable = store != "memory" };
    }

    bool Durable { get; init; }

    /// <param name="tokenKey">The signing key; servers that share one give each other's sessions.</param>
    public TestBackend(IBackendStore? store = null, Action<BackendOptions>? configure = null, IPushSender? push = null, byte[]? tokenKey = null)
    {
        // A fixed start time makes token lifetimes and timestamps the same on each run.
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Tokens = new SessionTokenService(tokenKey ?? SessionTokenService.NewKey(), Time);
        var options = new BackendOptions
        {
            LinkDomain = "https://ascent.test/l",
            Providers = Providers.Options(),
            RemoteConfig = new() { ["Android_Hard_Update_Version"] = "1.2.10", ["Android_Update_Force"] = "false" },
        };
        // Runs after the defaults are filled in and before the server is built, so a test can
        // change or replace any of them.
        configure?.Invoke(options);
        Server = new BackendServer(store ?? new InMemoryBackendStore(), Tokens, Time, options, push);
    }

    public FakeTimeProvider Time { get; }
    public SessionTokenService Tokens { get; }
    /// <summary>
    /// Property initializers run before the constructor body, which already needs this to fill in
    /// the provider options.
    /// </summary>
    public TestProviders Providers { get; } = new();
    public BackendServer Server { get; }
    public PumpContext Main { get; } = new();

    /// <summary>
    /// Each client is remembered for disposal. It is returned without a sign-in; Guest adds that.
    /// </summary>
    public BackendClient NewClient()
    {
        var c = new BackendClient(new InProcessBackendTransport(Server), Main);
        m_clients.Add(c);
        return c;
    }

    public BackendClient Guest() => Guest(out _);

    public BackendClient Guest(out string uid)
    {
        var c = NewClient();
        uid = Main.Wait(c.Auth.SignInAnonymouslyAsync()).UserId;
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while the server they talk to is still alive.
        foreach (var c in m_clients)
            await c.DisposeAsync();
        try
        {
            if (Durable)
            {
                // A second DatabaseCore over the same store plays the part of a restarted server:
                // what it reads must equal the live tree. This has to happen before the server is
                // disposed, since both the store and the live tree come from it.
                var reloaded = new DatabaseCore(Server.Store).ReadTrusted(DbPath.Root);
                Assert.Equal(JsonTree.Canonical(Server.Database.ReadTrusted(DbPath.Root)), JsonTree.Canonical(reloaded));
            }
        }
        finally
        {
            // In a finally block, so a failed comparison still releases the server and the folder.
            // The server goes before the folder that holds its database file.
            Server.Dispose();
            if (m_storeDir is not null)
                Directory.Delete(m_storeDir, recursive: true);
        }
    }
}
