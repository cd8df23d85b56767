/*
 * Runs the real server on loopback and follows a picture from the operator's upload to the app's
 * cache. Plain HTTP requests first check who may upload and what is accepted; then a backend
 * client fetches the remote configuration that holds the picture addresses, and ImageCacheManager
 * downloads through them. The server must be started before its address can be read, and the
 * configuration must be fetched before the addresses can be resolved.
 */
using System.Net;
using System.Net.Http.Headers;
using Ascent.Backend.Client;
using Ascent.Engine.Resources;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Game.Tests.Records;

/// <summary>The server's picture endpoint on loopback, at the address its backend gives, into the app's cache.</summary>
public sealed class PictureEndpointTests
{
    /// <summary>
    /// One long test, because the later steps need the picture uploaded earlier and the same
    /// running server.
    /// </summary>
    [Fact]
    public async Task The_backend_gives_the_picture_address_and_the_server_serves_a_players_picture_or_the_default_one()
    {
        var ct = TestContext.Current.CancellationToken;
        var dataDir = Directory.CreateTempSubdirectory("ascent-pictures-").FullName;
        // Port 0 lets the system pick a free port, and the pictures go to a temporary folder of
        // the test's own.
        await using var server = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Backend:Store=memory", "--Admin:Key=operator-secret", "--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync(ct);
        using var game = new GameHost();
        try
        {
            // Read after the start, since the chosen port is not known before.
            var address = new Uri(server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            using var http = new HttpClient { BaseAddress = address };
            // Builds a new message for each call, as an HttpRequestMessage can be sent only once.
            // A null key leaves the header out.
            HttpRequestMessage Put(string id, byte[] body, string? key) => new(HttpMethod.Put, "/admin/pictures/" + id)
            {
                Content = new ByteArrayContent(body),
                Headers = { Authorization = key is null ? null : new AuthenticationHeaderValue("Bearer", key) },
            };
            var anna = TestPng.Make(20, 10);
            using (var noKey = await http.SendAsync(Put("anna1", anna, null), ct))
                Assert.Equal(HttpStatusCode.Unauthorized, noKey.StatusCode);
            // The key is right here, so the refusal is for the bytes, which start like a GIF and
            // not a PNG.
            using (var notPng = await http.SendAsync(Put("anna1", "GIF89a"u8.ToArray(), "operator-secret"), ct))
                Assert.Equal(HttpStatusCode.BadRequest, notPng.StatusCode);
            using (var badId = await http.SendAsync(Put("a.b", anna, "operator-secret"), ct))
                Assert.Equal(HttpStatusCode.BadRequest, badId.StatusCode);
            // Same id and bytes as the first attempt; only the key differs.
            using (var ok = await http.SendAsync(Put("anna1", anna, "operator-secret"), ct))
                Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);
            using (var stand = await http.GetAsync("/pictures/nobody", ct))
            {
                var bytes = await stand.Content.ReadAsByteArrayAsync(ct);
                // The body goes into the failure message, so an error text from the server is
                // visible in the test result.
                Assert.True(stand.IsSuccessStatusCode, stand.StatusCode + " " + System.Text.Encoding.UTF8.GetString(bytes));
                Assert.Equal("image/png", stand.Content.Headers.ContentType?.MediaType);
                Assert.Equal((128, 128), ImageCacheManager.PngSize(bytes));
            }
            using (var badGet = await http.GetAsync("/pictures/a.b", ct))
                Assert.Equal(HttpStatusCode.BadRequest, badGet.StatusCode);

            // The addresses come from the backend's remote configuration, relative to the server.
            var client = new BackendClient(new SignalRBackendTransport(address), game.Host.SynchronizationContext);
            await using var _ = client;
            AccountWorld.Wait(game.Host, client.ConnectAsync(ct));
            AccountWorld.Wait(game.Host, client.RemoteConfig.FetchAndActivateAsync());
            var endpoint = GameFactory.ResolvePictureAddress(address, client.RemoteConfig.GetValue(GameFactory.ProfilePictureEndpointKey))!;
            var fallback = GameFactory.ResolvePictureAddress(address, client.RemoteConfig.GetValue(GameFactory.DefaultPictureUrlKey))!;
            // The configured addresses carry no host of their own, so they must resolve to this
            // server with the port it was given.
            Assert.StartsWith(address.GetLeftPart(UriPartial.Authority) + "/", endpoint);

            var cache = new ImageCacheManager(game.Host, new HttpClient());
            cache.Initialise();
            var got = new Dictionary<string, Sprite?>();
            // A failed download arrives as a null picture and still adds its name, so the wait
            // below can count failures too.
            cache.AddDelegate((name, picture) => got[name] = picture);
            // The empty id needs a key to be cached under, so it takes the loader's default name;
            // PictureUrl still gets the empty id and the fallback address.
            foreach (var id in new[] { "anna1", "nobody", "x/y", "x/../../admin", "" })
                game.Host.Pump(() => cache.GetImage(id.Length == 0 ? LazyImageLoader.DefaultImageName : id, GameFactory.PictureUrl(endpoint, fallback, id)));
            // Five different names make five keys, one of them with a null picture.
            AccountWorld.PumpUntil(game.Host, () => got.Count == 5, "the five answers");
            Assert.Equal((20, 10), (got["anna1"]!.Width, got["anna1"]!.Height));
            Assert.Equal(anna, File.ReadAllBytes(got["anna1"]!.FilePath!));
            // Unknown ids, an id with a slash (escaped, so still one segment) and no id get the default picture.
            var standIn = File.ReadAllBytes(got["nobody"]!.FilePath!);
            // The uploaded picture is 20 by 10, so 128 by 128 cannot be mistaken for it.
            Assert.Equal((128, 128), (got["nobody"]!.Width, got["nobody"]!.Height));
            Assert.Equal(standIn, File.ReadAllBytes(got["x/y"]!.FilePath!));
            // An id the database's key rules refuse is refused by the server: no picture, nothing cached.
            Assert.Null(got["x/../../admin"]);
            Assert.False(cache.DoesImageExistWithUrl("x/../../admin"));
            Assert.Equal(standIn, File.ReadAllBytes(got[LazyImageLoader.DefaultImageName]!.FilePath!));
        }
        finally
        {
            // The server stops before its data folder is deleted, so it no longer uses the files.
            await server.StopAsync(ct);
            Directory.Delete(dataDir, recursive: true);
        }
    }

}
