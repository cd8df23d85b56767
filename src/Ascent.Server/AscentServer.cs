using Ascent.Backend.Auth;
using Ascent.Server.Backend;
using Ascent.Cluster;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Ascent.Server.Realtime;

namespace Ascent.Server;

/// <summary>
/// Builds the one server program: the realtime room service and the backend on one
/// ASP.NET Core host, one configuration and one data folder. Tests build it with
/// "--urls http://127.0.0.1:0" and read the bound address after StartAsync.
/// </summary>
public static class AscentServer
{
    public const string DefaultUrl = "http://127.0.0.1:5170";

    public static WebApplication Build(string[] args) => Build(args, services: null);

    /// <param name="services">Called last on the services (a test's grain call filter, say).</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = MapShortOptions(args) });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var dataDir = builder.Configuration["DataDir"];
        // Unset: the folder systemd gives a service with StateDirectory=, else the user's data folder
        // ($XDG_DATA_HOME/Ascent/server on Linux, by default ~/.local/share/Ascent/server).
        if (string.IsNullOrWhiteSpace(dataDir))
            dataDir = Environment.GetEnvironmentVariable("STATE_DIRECTORY") is { Length: > 0 } state && Path.IsPathRooted(state.Split(':')[0])
                ? state.Split(':')[0]
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ascent", "server");
        dataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dataDir);
        builder.Configuration["DataDir"] = dataDir;

        builder.Services.TryAddSingleton(TimeProvider.System);
        var tokenKey = TokenKeyStore.LoadOrCreate(builder.Configuration["Auth:TokenKey"], dataDir);
        builder.Services.AddSingleton(sp => new SessionTokenService(tokenKey, sp.GetRequiredService<TimeProvider>()));

        builder.AddRealtimeService();
        builder.AddBackendService();
        var cluster = builder.Configuration.GetSection(ClusterOptions.Section).Get<ClusterOptions>() ?? new ClusterOptions();
        if (cluster.Enabled)
            AddCluster(builder, cluster);
        StrictHubProtocol.WrapAll(builder.Services);
        services?.Invoke(builder.Services);

        var app = builder.Build();
        app.MapRealtimeService();
        app.MapBackendService();

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Urls.Count > 0 ? string.Join(", ", app.Urls) : "(unknown)";
            app.Logger.LogInformation("Ascent server listening on {Addresses}, data in {DataDir}", addresses, dataDir);
        });
        return app;
    }

    // Its own method, so that a server without a cluster never compiles a call into Orleans and never loads it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void AddCluster(WebApplicationBuilder builder, ClusterOptions options) => builder.AddRoomCluster(options);

    // "--data-dir DIR" is the documented spelling; configuration keys are "DataDir".
    static string[] MapShortOptions(string[] args)
    {
        var mapped = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length)
            {
                mapped.Add("--DataDir");
                mapped.Add(args[++i]);
            }
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                mapped.Add("--DataDir=" + args[i]["--data-dir=".Length..]);
            }
            else
            {
                mapped.Add(args[i]);
            }
        }
        return mapped.ToArray();
    }
}
