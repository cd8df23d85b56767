/*
 * Runs the server program in the test process over real HTTP and hands out clients connected to
 * it. InitializeAsync must finish first, because it builds the app and learns the address that
 * NewClient connects to. The clients share one PumpContext, so their callbacks run only while a
 * test pumps or waits on Main. Disposal closes the clients, then the server, then removes the data
 * folder.
 */
using Ascent.Backend.Client;
using Ascent.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Backend.Tests.Support;

/// <summary>The real server program on 127.0.0.1 with a free port and a fresh data folder.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public TestProviders Providers { get; } = new();
    public string DataDir { get; } = Directory.CreateTempSubdirectory("ascent-server-").FullName;
    public WebApplication App { get; private set; } = null!;
    public Uri Address { get; private set; } = null!;
    public PumpContext Main { get; } = new();
    readonly List<BackendClient> m_clients = [];

    /// <summary>Extra "--key=value" settings; set before the server starts.</summary>
    public List<string> ExtraArgs { get; } = [];

    /// <summary>
    /// Turns the test providers' audiences and public keys into command-line settings, so the
    /// server accepts tokens signed by TestProviders. For example, Google's first setting is
    /// "--Auth:Providers:Google:Audience=test-google-client".
    /// </summary>
    public static List<string> ProviderArgs(TestProviders providers)
    {
        var args = new List<string>();
        foreach (var (section, id) in new[] { ("Google", Ascent.Backend.Auth.ProviderIds.Google), ("Facebook", Ascent.Backend.Auth.ProviderIds.Facebook), ("Apple", Ascent.Backend.Auth.ProviderIds.Apple) })
        {
            var o = providers.Options()[id];
            args.Add($"--Auth:Providers:{section}:Audience={o.Audience}");
            args.Add($"--Auth:Providers:{section}:Keys:0:KeyId={o.Keys[0].KeyId}");
            args.Add($"--Auth:Providers:{section}:Keys:0:PublicKeyPem={o.Keys[0].PublicKeyPem}");
        }
        return args;
    }

    public async ValueTask InitializeAsync()
    {
        string[] args =
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", DataDir,
            "--Backend:LinkDomain=https://ascent.test/l",
            "--RemoteConfig:Android_Hard_Update_Version=2.0.1",
            "--RemoteConfig:Android_Tournament_Refresh_Time=60000",
            "--Logging:LogLevel:Default=Warning",
            // Every test's guests come from this one address.
            "--Auth:GuestsPerMinutePerAddress=100000", "--Auth:SignInsPerMinutePerAddress=100000",
            .. ProviderArgs(Providers),
            .. ExtraArgs,
        ];
        App = AscentServer.Build(args);
        await App.StartAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync has bound it.
        var addresses = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First());
    }

    public BackendClient NewClient()
    {
        var c = new BackendClient(new SignalRBackendTransport(Address), Main);
        // Blocks the calling thread but pumps Main meanwhile, so continuations posted there can
        // run and the connect can finish.
        Main.Wait(c.ConnectAsync());
        m_clients.Add(c);
        return c;
    }

    /// <summary>
    /// Signs a new client in anonymously and returns it ready for use, with its user id in uid.
    /// </summary>
    public BackendClient Guest(out string uid)
    {
        var c = NewClient();
        uid = Main.Wait(c.Auth.SignInAnonymouslyAsync()).UserId;
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in m_clients)
            await c.DisposeAsync();
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            // Deleted only after the server has stopped using the folder. An IOException here is
            // ignored, so a file still in use leaves the folder behind instead of failing the
            // tests.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
