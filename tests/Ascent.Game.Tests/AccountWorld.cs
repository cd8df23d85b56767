/*
 * Sets up sign-in tests in one process: a test identity provider, a backend that accepts its
 * tokens, and any number of apps connected to that backend. StartAsync builds the shared provider
 * and server, then NewApp adds a host and client pair for each simulated device. The tests drive a
 * host by hand, so anything waiting for a backend task has to go through Wait or PumpUntil, which
 * run frames meanwhile. DisposeAsync takes everything down in the reverse order.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Backend.Storage;
using Ascent.Backend.Tests.Support;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests;

/// <summary>
/// Account tests' world: an in-process backend that proves Google, Facebook and Apple tokens with the
/// keys of a test provider on loopback, and app hosts with the screen machinery and a backend client each.
/// </summary>
public sealed class AccountWorld : IAsyncDisposable
{
    /// <summary>
    /// Owned here and disposed with the world; callers of NewApp must not dispose the host or
    /// client they get.
    /// </summary>
    readonly List<(GameHost Host, BackendClient Client)> m_apps = [];

    AccountWorld(TestSignInProvider provider, BackendServer server)
    {
        Provider = provider;
        Server = server;
    }

    public TestSignInProvider Provider { get; }
    public BackendServer Server { get; }

    public static async Task<AccountWorld> StartAsync()
    {
        // The provider has to run first, because the verifier options need its key address and
        // issuer.
        var provider = await TestSignInProvider.StartAsync();
        // A local function, so that each of the three providers gets its own options object with
        // the same contents.
        ProviderVerifierOptions Options() => new()
        {
            Audience = TestSignInProvider.ClientId,
            JwksUri = provider.JwksUri.ToString(),
            Issuers = [provider.Issuer],
        };
        var options = new BackendOptions
        {
            Providers = new() { [ProviderIds.Google] = Options(), [ProviderIds.Facebook] = Options(), [ProviderIds.Apple] = Options() },
        };
        // The store is in memory and the session key is new, so no accounts or sessions carry over
        // between worlds.
        var server = new BackendServer(new InMemoryBackendStore(), new SessionTokenService(SessionTokenService.NewKey()), TimeProvider.System, options);
        return new AccountWorld(provider, server);
    }

    /// <summary>A new app: a host with the popup queue and canvas, and its backend client (connected).</summary>
    public (AppHost Host, BackendClient Client) NewApp(IBackendTransport? transport = null)
    {
        var game = new GameHost(scene => IntroSceneUiController.PlacePersistentObjects(scene));
        game.Host.RunFrame();
        // The client gets the host's synchronization context, so work it posts there runs only
        // while the host is pumped.
        var client = new BackendClient(transport ?? new InProcessBackendTransport(Server), game.Host.SynchronizationContext);
        // Registered before connecting, so that a failed or timed out connection still leaves the
        // pair to be disposed.
        m_apps.Add((game, client));
        Wait(game.Host, client.ConnectAsync());
        return (game.Host, client);
    }

    public Ascent.Game.Shell.SignInProviderSettings SignInSettings() =>
        new(Provider.AuthorizeEndpoint, Provider.TokenEndpoint, TestSignInProvider.ClientId, "openid email profile") { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Pumps the host (real time) until the condition holds.</summary>
    public static void PumpUntil(AppHost host, Func<bool> condition, string what, int timeoutMs = 20000)
    {
        // The limit is measured in real time, because the host's own clock is virtual and the
        // backend's work does not follow it.
        var until = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
                throw new TimeoutException("Timed out waiting for " + what);
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public static T Wait<T>(AppHost host, Task<T> task)
    {
        PumpUntil(host, () => task.IsCompleted, "a backend answer");
        // The task is complete here, so this does not block. Unlike Result, it throws the task's
        // own exception and not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    public static void Wait(AppHost host, Task task)
    {
        PumpUntil(host, () => task.IsCompleted, "a backend answer");
        task.GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        // Each GameHost entered its host's scope when it was made, so the newest is left first.
        // The client goes before the host whose context it uses, and the server and provider go
        // after all their users.
        foreach (var (game, client) in Enumerable.Reverse(m_apps))
        {
            await client.DisposeAsync();
            game.Dispose();
        }
        Server.Dispose();
        await Provider.DisposeAsync();
    }
}
