/*
 * Checks how the server relays a push notification, using a second web application inside the test
 * as the push service. That application records each POST to /send, and the server under test is
 * pointed at it by a startup argument, so it must be listening before the server starts. Two
 * guests then set up the data a game invitation needs, one asks for the notification, and the
 * recorded requests are compared with the key, device tokens and texts expected.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Ascent.Backend.Tests.Support;
using Ascent.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Backend.Tests.Network;

public sealed class PushRelayNetworkTests
{
    const string ServerKey = "AAAAtestkey:APA91bH-the-push-key-that-only-the-server-holds";

    [Fact]
    public async Task The_server_posts_one_request_per_device_with_its_key()
    {
        var ct = TestContext.Current.CancellationToken;
        // The handler runs on the web application's own threads while the test reads the results,
        // hence a concurrent collection.
        var received = new ConcurrentQueue<(string? Auth, string? ContentType, string Body)>();
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var push = builder.Build();
        push.MapPost("/send", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            received.Enqueue((ctx.Request.Headers.Authorization, ctx.Request.ContentType, await reader.ReadToEndAsync()));
            return Results.Ok(new { success = 1 });
        });
        await push.StartAsync(ct);
        var pushAddress = push.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        var server = new ServerFixture();
        server.ExtraArgs.AddRange([$"--Push:SendEndpoint={pushAddress}/send", $"--Push:ServerKey={ServerKey}", "--Push:IconUrl=https://ascent.test/icon.png"]);
        await server.InitializeAsync();
        try
        {
            var main = server.Main;
            var sender = server.Guest(out var us);
            var receiver = server.Guest(out var ur);
            // The invitation text is built from this name: "anna" gives "anna has invited you to
            // play the game."
            main.Wait(sender.GetReference($"Players/{us}/_pn_").SetValueAsync("anna"));
            main.Wait(receiver.GetReference($"Players/{ur}/playerDeviceToken").UpdateChildrenAsync(new Dictionary<string, object?> { ["dev-A"] = 1, ["dev-B"] = 1 }));
            // This entry in the receiver's list is the pending relation that permits the sender to
            // notify; the refused call at the end has none in its direction.
            main.Wait(sender.GetReference($"Players/{ur}/InviteList/{us}").SetValueAsync(new Dictionary<string, object?> { ["_ri_"] = "room7" }));

            // The result counts devices reached: two tokens were stored, so two requests are sent
            // and 2 is returned.
            Assert.Equal(2, main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.GameInvite)));
            Assert.Equal(2, received.Count);
            var tokens = new List<string>();
            foreach (var r in received)
            {
                Assert.Equal("key=" + ServerKey, r.Auth);
                Assert.StartsWith("application/json", r.ContentType);
                using var doc = JsonDocument.Parse(r.Body);
                tokens.Add(doc.RootElement.GetProperty("to").GetString()!);
                var n = doc.RootElement.GetProperty("notification");
                Assert.Equal("Game invitation", n.GetProperty("title").GetString());
                Assert.Equal("anna has invited you to play the game.", n.GetProperty("body").GetString());
                Assert.Equal("https://ascent.test/icon.png", n.GetProperty("icon").GetString());
            }
            // Sorted before comparing, so the test does not depend on the order in which the
            // devices are served.
            Assert.Equal(["dev-A", "dev-B"], tokens.Order());

            // A sender with no pending relation is refused and nothing is posted.
            Assert.Equal(BackendException.PermissionDenied, main.Fails(receiver.SendNotificationAsync(us, PushNotificationType.Message)).Code);
            Assert.Equal(2, received.Count);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
