/*
 * Tests the HTTP route under /admin/db/ of a running server, through which an operator writes
 * nodes that players can only read. The first test starts a server with an admin key, attaches a
 * player's listener to a tournament status node, then sends PUT requests over plain HTTP and
 * checks both the status codes and what the listener hears. The second starts a server without the
 * key and expects the route to be missing. Each test owns its ServerFixture and disposes it in a
 * finally block, because the startup arguments differ.
 */
using System.Net;
using System.Net.Http.Headers;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Network;

public sealed class OperatorEndpointTests
{
    [Fact]
    public async Task Operators_write_read_only_nodes_with_the_admin_key_only()
    {
        var ct = TestContext.Current.CancellationToken;
        var server = new ServerFixture();
        // Startup arguments have to be added before InitializeAsync, which starts the server with
        // them.
        server.ExtraArgs.Add("--Admin:Key=operator-secret");
        await server.InitializeAsync();
        try
        {
            var player = server.Guest(out _);
            var seen = new List<string?>();
            using var h = player.GetReference("Tournaments/trophies/Status").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
            // Waiting for the initial report first makes seen[0] the state before any PUT, so that
            // seen[1] can only come from a later write.
            server.Main.PumpUntil(() => seen.Count == 1);

            using var http = new HttpClient { BaseAddress = server.Address };
            // Builds a new request per call, since HttpClient refuses to send the same
            // HttpRequestMessage twice. A null key leaves out the Authorization header.
            HttpRequestMessage Put(string path, string body, string? key) => new(HttpMethod.Put, "/admin/db/" + path)
            {
                Content = new StringContent(body),
                Headers = { Authorization = key is null ? null : new AuthenticationHeaderValue("Bearer", key) },
            };
            using (var noKey = await http.SendAsync(Put("Tournaments/trophies/Status", "{\"SessionID\":2}", null), ct))
                Assert.Equal(HttpStatusCode.Unauthorized, noKey.StatusCode);
            using (var wrong = await http.SendAsync(Put("Tournaments/trophies/Status", "{\"SessionID\":2}", "guess"), ct))
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            // The key is right here, so the 400 comes from the path, whose key contains a dot.
            using (var badPath = await http.SendAsync(Put("Tournaments/a.b", "1", "operator-secret"), ct))
                Assert.Equal(HttpStatusCode.BadRequest, badPath.StatusCode);
            using (var ok = await http.SendAsync(Put("Tournaments/trophies/Status", "{\"EndTime\":1767225600,\"SessionID\":2}", "operator-secret"), ct))
                Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);

            // This also proves that the refused requests wrote nothing: had one got through,
            // seen[1] would be {"SessionID":2}, without EndTime.
            server.Main.PumpUntil(() => seen.Count == 2);
            Assert.Equal("{\"EndTime\":1767225600,\"SessionID\":2}", seen[1]);
            using var get = new HttpRequestMessage(HttpMethod.Get, "/admin/db/Tournaments/trophies/Status/SessionID");
            get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "operator-secret");
            using var read = await http.SendAsync(get, ct);
            Assert.Equal("2", await read.Content.ReadAsStringAsync(ct));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// With no Admin:Key argument the answer is 404 and not 401, so the route looks absent instead
    /// of locked.
    /// </summary>
    [Fact]
    public async Task Without_an_admin_key_there_is_no_operator_endpoint()
    {
        var ct = TestContext.Current.CancellationToken;
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            using var put = await http.PutAsync("/admin/db/Tournaments/trophies/Status", new StringContent("1"), ct);
            Assert.Equal(HttpStatusCode.NotFound, put.StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
