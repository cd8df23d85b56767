/*
 * Takes the client library through a real server on loopback, covering data, listeners,
 * transactions, accounts, configuration and links. The tests share the server but make their own
 * guests, so paths built from user ids stay apart. Client callbacks are delivered through Main:
 * Wait drives it until a task ends, and PumpUntil until a condition holds. Listener tests wait for
 * the first call before they write, because otherwise the initial value and the change could not
 * be told apart.
 */
using System.Net;
using System.Text.Json;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Network;

/// <summary>The backend through the real server on loopback, over SignalR and HTTP.</summary>
public sealed class NetworkBackendTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    PumpContext Main => server.Main;

    [Fact]
    public async Task The_time_service_answers_milliseconds_since_1970()
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/getTimeStamp", TestContext.Current.CancellationToken));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ts = doc.RootElement.GetProperty("timestamp").GetInt64();
        // The 5 ms on either side allow for small differences between clock readings.
        Assert.InRange(ts, before - 5, after + 5);
        Assert.Single(doc.RootElement.EnumerateObject());

        var client = server.NewClient();
        Assert.InRange(Main.Wait(client.GetServerTimestampAsync()), before - 5, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5);
    }

    [Fact]
    public void Operations_listeners_and_queries_work_over_the_network()
    {
        var a = server.Guest(out var ua);
        var b = server.Guest(out _);
        var seen = new List<string?>();
        // Another player reads a profile's children (the whole node holds the owner's device tokens).
        using var watch = b.GetReference($"Players/{ua}/wins").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        var own = new List<string?>();
        using var ownWatch = a.GetReference($"Players/{ua}/wins").AddValueListener(s => own.Add(s.GetRawJsonValue()));
        // Both listeners must first report the empty node. A write sent sooner could make the
        // first value seen 1 instead of null.
        Main.PumpUntil(() => seen.Count == 1 && own.Count == 1);

        Main.Wait(a.GetReference($"Players/{ua}").SetValueAsync(new Dictionary<string, object?> { ["wins"] = 1, ["_pn_"] = "anna" }));
        // The server sends the own listener's call before the write's reply, but the SignalR client may
        // hand the reply over first under load: wait for the call.
        Main.PumpUntil(() => own.Count == 2);
        Assert.Equal([null, "1"], own);
        // A null child in an update deletes it, so _pn_ goes while wins changes, leaving
        // {"wins":2}.
        Main.Wait(a.GetReference($"Players/{ua}").UpdateChildrenAsync(new Dictionary<string, object?> { ["wins"] = 2, ["_pn_"] = null }));
        // The other player's listener has no ordering tie to this client's writes, so its calls
        // have to be waited for.
        Main.PumpUntil(() => seen.Count == 3);
        Assert.Equal([null, "1", "2"], seen);
        Assert.Equal("{\"wins\":2}", Main.Wait(a.GetReference($"Players/{ua}").GetValueAsync()).GetRawJsonValue());
        Assert.Null(Main.Wait(b.GetReference($"Players/{ua}/_pn_").GetValueAsync()).GetRawJsonValue());

        Main.Wait(a.GetReference($"Tournaments/trophies/Scores/{ua}").SetValueAsync(new Dictionary<string, object?> { ["score"] = 7 }));
        var top = Main.Wait(b.GetReference("Tournaments/trophies/Scores").OrderByChild("score").LimitToLast(5).GetValueAsync());
        Assert.Contains(ua, top.Children.Select(c => c.Key));
        // The score was written as an int but comes back as a long, so the expected value must be
        // 7L.
        Assert.Equal(7L, top.Child(ua).Child("score").Value);
    }

    [Fact]
    public void Child_added_and_query_listeners_work_over_the_network()
    {
        var a = server.Guest(out var ua);
        var b = server.Guest(out var ub);
        // The node name is made of the first ten characters of both user ids, which ties the chat
        // to these two players.
        var chat = a.GetReference("FriendsChat/" + ua[..10] + "_" + ub[..10]);
        Main.Wait(chat.Child("1700000000001").SetValueAsync(new Dictionary<string, object?> { ["_ms_"] = "one", ["_sbu_"] = ua }));
        var added = new List<string?>();
        using var h1 = b.GetReference(chat.Path).AddChildAddedListener(s => added.Add(s.Key + ":" + s.Child("_ms_").Value));
        var newer = new List<int>();
        // The range starts just after the first message's key, so the listener reports 0 children
        // at first and 1 once the message ending in 3 is written.
        using var h2 = b.GetReference(chat.Path).OrderByKey().StartAt("1700000000002").AddValueListener(s => newer.Add((int)s.ChildrenCount));
        Main.PumpUntil(() => added.Count == 1 && newer.Count == 1);
        Main.Wait(chat.Child("1700000000003").SetValueAsync(new Dictionary<string, object?> { ["_ms_"] = "two", ["_sbu_"] = ua }));
        Main.PumpUntil(() => added.Count == 2 && newer.Count == 2);
        // The message that already existed is reported once when the listener is added, and the
        // later one follows without the first being repeated.
        Assert.Equal(["1700000000001:one", "1700000000003:two"], added);
        Assert.Equal([0, 1], newer);
    }

    [Fact]
    public void Refusals_cross_the_network_with_their_code()
    {
        var a = server.Guest(out _);
        _ = server.Guest(out var ub);
        Assert.Equal(BackendException.PermissionDenied, Main.Fails(a.GetReference($"OPL/{ub}").SetValueAsync(1)).Code);
        Assert.Equal(BackendException.PermissionDenied, Main.Fails(a.GetReference("Tournaments/trophies/Status").SetValueAsync(1)).Code);
        // The token names a real user and has a day to run, but it is issued with a different key,
        // so only the key can be the reason for its refusal.
        var forged = new SessionTokenService(SessionTokenService.NewKey()).Issue(ub, TimeSpan.FromDays(1));
        Assert.Equal(BackendException.Unauthenticated, Main.Fails(server.NewClient().Auth.ResumeAsync(forged)).Code);
        // A bad path sent past the client library is refused by the server.
        var raw = new SignalRBackendTransport(server.Address);
        Main.Wait(raw.ConnectAsync(TestContext.Current.CancellationToken));
        // The double slash makes an empty path segment.
        Assert.Equal(BackendException.InvalidPath, Main.Fails(raw.SetAsync("Players//x", "1")).Code);
        // Here the path is well formed and the value is not JSON, so the code differs from the one
        // above.
        Assert.Equal(BackendException.InvalidArgument, Main.Fails(raw.SetAsync("Players/x", "{oops")).Code);
        Main.Wait(raw.DisposeAsync().AsTask());
    }

    [Fact]
    public void A_large_value_fits_in_one_request()
    {
        var a = server.Guest(out var ua);
        // This letter takes two bytes in UTF-8, so the value is at least 200,000 bytes on the
        // wire.
        var big = new string('ë', 100_000);
        Main.Wait(a.GetReference($"Players/{ua}/notes").SetValueAsync(big));
        Assert.Equal(big, Main.Wait(a.GetReference($"Players/{ua}/notes").GetValueAsync()).Value);
    }

    [Fact]
    public void Transactions_from_two_connections_lose_no_update()
    {
        var a = server.Guest(out var ua);
        var b = server.NewClient();
        // Both connections act as the same user, so the access rules let either one write the
        // score.
        Main.Wait(b.Auth.ResumeAsync(a.Auth.Token!));
        var path = $"Tournaments/solo/Scores/{ua}/score";
        var tasks = new List<Task<DataSnapshot>>();
        for (var i = 0; i < 8; i++)
        {
            tasks.Add(a.GetReference(path).RunTransaction(Increment));
            tasks.Add(b.GetReference(path).RunTransaction(Increment));
        }
        Main.Wait(Task.WhenAll(tasks));
        // Two clients with eight increments each give 16; a lost update would give less.
        Assert.Equal(16L, Main.Wait(a.GetReference(path).GetValueAsync()).Value);

        static TransactionResult Increment(MutableData d)
        {
            // A missing node counts as 0, so the first increment stores 1.
            d.Value = (d.Value is long n ? n : 0) + 1;
            return TransactionResult.Success(d);
        }
    }

    [Fact]
    public async Task A_closed_connection_runs_its_disconnect_writes()
    {
        var a = server.Guest(out var ua);
        var b = server.Guest(out _);
        Main.Wait(a.GetReference($"OPL/{ua}").SetValueAsync(2));
        // Queued on the server now and run when the connection ends.
        Main.Wait(a.GetReference($"OPL/{ua}").OnDisconnect().RemoveValue());
        var seen = new List<object?>();
        using var h = b.GetReference($"OPL/{ua}").AddValueListener(s => seen.Add(s.Value));
        // The value 2 has to be seen before the connection closes, or the first call could already
        // report the removal.
        Main.PumpUntil(() => seen.Count == 1);
        await a.DisposeAsync();
        Main.PumpUntil(() => seen.Count == 2);
        // The null comes from the queued removal, since no client deletes the node itself.
        Assert.Equal([2L, null], seen);
    }

    [Fact]
    public void Guest_links_a_provider_and_deletion_removes_it_over_the_network()
    {
        var guest = server.Guest(out var uid);
        var now = DateTimeOffset.UtcNow;
        // The provider account name contains the guest's id, so it cannot already be linked to
        // another account on the shared server.
        var linked = Main.Wait(guest.Auth.LinkWithCredentialAsync(server.Providers.Credential(ProviderIds.Apple, "apple-" + uid, now)));
        Assert.Equal(uid, linked.UserId);
        Assert.False(linked.IsAnonymous);
        // A new client that knows only the provider account reaches the same user id, which proves
        // that the link was stored on the server.
        var again = Main.Wait(server.NewClient().Auth.SignInWithCredentialAsync(server.Providers.Credential(ProviderIds.Apple, "apple-" + uid, now)));
        Assert.Equal(uid, again.UserId);
        Assert.Equal(BackendException.InvalidCredential,
            Main.Fails(server.NewClient().Auth.SignInWithCredentialAsync(ProviderCredential.Google("e30.e30.AAAA"))).Code);

        // Read before the deletion, so that the token refused below is one that belonged to a live
        // account.
        var token = guest.Auth.Token!;
        Main.Wait(guest.Auth.DeleteUserAsync());
        Assert.Equal(BackendException.Unauthenticated, Main.Fails(server.NewClient().Auth.ResumeAsync(token)).Code);
    }

    [Fact]
    public async Task Config_and_short_links_come_from_the_server()
    {
        var c = server.Guest(out _);
        // The values read below come from the server only after this fetch has finished and been
        // activated.
        Main.Wait(c.RemoteConfig.FetchAndActivateAsync());
        Assert.Equal("2.0.1", c.RemoteConfig.GetValue("Android_Hard_Update_Version"));
        Assert.Equal("60000", c.RemoteConfig.GetValue("Android_Tournament_Refresh_Time"));

        const string target = "https://ascent.test/join?roomId=abc_12";
        var shortLink = Main.Wait(c.CreateShortLinkAsync(target));
        Assert.StartsWith("https://ascent.test/l/", shortLink);
        Assert.Equal(target, Main.Wait(c.ResolveShortLinkAsync(shortLink)));

        // Redirects are not followed, so the test sees the 302 answer itself and makes no request
        // to the target.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address };
        var ct = TestContext.Current.CancellationToken;
        // Only the last segment of the short link is used, because the link names a public host
        // while the request must go to the test server.
        using var redirect = await http.GetAsync("/l/" + shortLink.Split('/')[^1], ct);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal(target, redirect.Headers.Location?.ToString());
        using var missing = await http.GetAsync("/l/nothing-here", ct);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
