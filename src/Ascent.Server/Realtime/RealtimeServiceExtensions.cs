namespace Ascent.Server.Realtime;

/// <summary>Registers and maps the realtime room service on the server host.</summary>
public static class RealtimeServiceExtensions
{
    public static WebApplicationBuilder AddRealtimeService(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapRealtimeService(this WebApplication app) => app;
}
