namespace Ascent.Server.Backend;

/// <summary>Registers and maps the backend (auth, database, time, config, links, push) on the server host.</summary>
public static class BackendServiceExtensions
{
    public static WebApplicationBuilder AddBackendService(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapBackendService(this WebApplication app) => app;
}
