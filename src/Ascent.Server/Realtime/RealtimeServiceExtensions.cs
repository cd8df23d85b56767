using Ascent.Backend.Server;
using Ascent.Realtime.Server;
using Microsoft.Extensions.Options;

namespace Ascent.Server.Realtime;

/// <summary>
/// Registers and maps the realtime room service on the server host. Clients prove their user id
/// with a backend session token, so the backend (<c>AddBackendService</c>) must be registered too.
/// </summary>
public static class RealtimeServiceExtensions
{
    // Frames are bytes: the binary MessagePack protocol carries them as they are (JSON stays
    // available for other clients and carries them as base64).

    /// <summary>Where clients connect; the backend has paths of its own.</summary>
    public const string HubPath = "/realtime";

    public const string ConfigSection = "Realtime";

    public static WebApplicationBuilder AddRealtimeService(this WebApplicationBuilder builder)
    {
        builder.Services.Configure<RoomServerOptions>(builder.Configuration.GetSection(ConfigSection));
        builder.Services.PostConfigure<RoomServerOptions>(o => o.CustomTypes ??= GameCustomTypes.Checks());
        builder.Services.PostConfigure<RoomServerOptions>(o => o.Referee ??= room => new Ascent.Referee.TableReferee(room));
        builder.Services.AddSingleton(sp =>
        {
            // The backend's session check: the same token service and account store as its own
            // sessions, so the token of a deleted account is refused here too.
            var auth = sp.GetRequiredService<BackendServer>().Auth;
            var options = sp.GetRequiredService<IOptions<RoomServerOptions>>().Value;
            options.UserExists ??= auth.Exists;
            var rooms = new RoomServer(
                options,
                token => auth.ValidateSession(token, out var error) is { } userId
                    ? AuthenticationResult.Accepted(userId)
                    : AuthenticationResult.Refused(error, expired: error == "token expired"),
                sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILogger<RoomServer>>());
            auth.AccountDeleted += rooms.DropUser;
            // Set only on a node of a cluster: then its rooms live in the cluster.
            rooms.Cluster = sp.GetService<IRoomCluster>();
            return rooms;
        });
        builder.Services.AddSignalR(o =>
        {
            // Room for our own largest frame as base64 text, so that our own limit answers first
            // with a clear error; anything far beyond it makes SignalR drop the connection.
            var max = builder.Configuration.GetSection(ConfigSection).GetValue<int?>(nameof(RoomServerOptions.MaxFrameBytes)) ?? new RoomServerOptions().MaxFrameBytes;
            o.MaximumReceiveMessageSize = max * 2 + 4096;
        }).AddMessagePackProtocol();
        return builder;
    }

    public static WebApplication MapRealtimeService(this WebApplication app)
    {
        app.MapHub<RealtimeHub>(HubPath);
        // The same keep-alive as the hub's: a ping every 15 s, a peer silent for 30 s more is gone.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15), KeepAliveTimeout = TimeSpan.FromSeconds(30) });
        var socketLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RealtimeSocketEndpoint));
        var rooms = app.Services.GetRequiredService<RoomServer>();
        app.Map(RealtimeSocketEndpoint.Path, (RequestDelegate)(context => RealtimeSocketEndpoint.HandleAsync(context, rooms, socketLog)));
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<RoomServer>().Shutdown());
        return app;
    }
}
