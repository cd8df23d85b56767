/*
 * Runs a small web app on loopback and counts requests per path in middleware that runs ahead of
 * the endpoints. StartAsync is the way to get an instance, because the address is known only once
 * the server listens; DisposeAsync stops the app before releasing it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// A picture server on loopback that counts its requests: "/p/{name}/{width}" answers a PNG of that width,
/// "/broken" a server error, "/text" something that is not a picture.
/// </summary>
public sealed class PictureServer : IAsyncDisposable
{
    readonly WebApplication m_app;
    readonly ConcurrentDictionary<string, int> m_requests = new(StringComparer.Ordinal);

    PictureServer(WebApplication app, Uri address)
    {
        m_app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Paths are matched case-sensitively and without a query string; one not yet requested gives
    /// 0.
    /// </summary>
    public int Requests(string path) => m_requests.GetValueOrDefault(path);

    public string Url(string path) => new Uri(Address, path).ToString();

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        PictureServer? self = null;
        app.Use(async (context, next) =>
        {
            // The lambda captures the variable, which is filled after the start but before a
            // caller learns the address.
            self!.m_requests.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        });
        app.MapGet("/p/{name}/{width:int}", (string name, int width) => Results.Bytes(TestPng.Make(width, 8), "image/png"));
        app.MapGet("/broken", () => Results.StatusCode(500));
        app.MapGet("/text", () => Results.Text("not a picture"));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        self = new PictureServer(app, address);
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
