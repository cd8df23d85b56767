/*
 * Sends malformed, oversized and forbidden requests to a running server over raw hub connections,
 * and checks the refusal code as well as the state left behind. RawBackendHub.Code gives null when
 * a call succeeds and the error code when it is refused, while Call returns the reply. The tests
 * in the class share one server, so they work under the ids of fresh guests and compare session
 * counts relatively. Several end with AssertServerServes, which shows that a new guest can still
 * write and read.
 */
using System.Text;
using Ascent.Backend.Tests.Support;
using Ascent.Backend.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Backend.Tests.Hostile;

/// <summary>A guest that attacks the real server on loopback is refused with the right code, and others go on unharmed.</summary>
public sealed class HostileClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Wraps the leaf in the given number of objects: Nested(2) gives {"a":{"a":1}}.
    /// </summary>
    static string Nested(int levels, string leaf = "1")
    {
        var sb = new StringBuilder();
        for (var i = 0; i < levels; i++)
            sb.Append("{\"a\":");
        sb.Append(leaf);
        sb.Append('}', levels);
        return sb.ToString();
    }

    /// <summary>
    /// Appends one-letter segments: DeepPath("r", 2) gives r/a/a.
    /// </summary>
    static string DeepPath(string root, int levels) => root + string.Concat(Enumerable.Repeat("/a", levels));

    /// <summary>
    /// Uses a fresh guest, so the result does not depend on the state of the connection that sent
    /// the refused requests.
    /// </summary>
    async Task AssertServerServes()
    {
        await using var other = await RawBackendHub.GuestAsync(server.Address);
        Assert.Null(await other.Code("Set", $"Players/{other.UserId}/wins", "3"));
        Assert.Equal("3", await other.Call<string?>("Get", $"Players/{other.UserId}/wins", null));
    }

    [Fact]
    public async Task Values_nested_past_the_depth_bound_are_refused_whatever_the_path()
    {
        await using var a = await RawBackendHub.GuestAsync(server.Address);
        var own = $"Players/{a.UserId}";
        // The path has 3 segments, so 29 more levels reach 32 and are accepted, while the 31
        // levels below reach 34 and are refused.
        Assert.Null(await a.Code("Set", own + "/ok", Nested(29)));
        // The bound is on the node's depth: a deep path and a deep value add up.
        Assert.Equal(BackendException.TooDeep, await a.Code("Set", own + "/x", Nested(31)));
        Assert.Equal(BackendException.TooDeep, await a.Code("Set", DeepPath(own, 30000), "1"));
        // The path has 2 + 20 segments and the value 20 levels. It is their sum of 42 that goes
        // past the bound, since a value of 29 levels was accepted above.
        Assert.Equal(BackendException.TooDeep, await a.Code("Set", DeepPath(own, 20), Nested(20)));
        // The depth of each child in an update counts too, not just that of the path the call
        // names.
        Assert.Equal(BackendException.TooDeep, await a.Code("Update", own, new Dictionary<string, string?> { ["x"] = Nested(31) }));
        Assert.Equal(BackendException.TooDeep, await a.Code("CompareAndSet", DeepPath(own, 30000), null, "1"));
        // A disconnect write is refused when it is queued, while the client is still there to get
        // the code.
        Assert.Equal(BackendException.TooDeep, await a.Code("OnDisconnectSet", DeepPath(own, 40), "1"));
        // Reading, listening and compare-and-set on a deep path are answered, not failed.
        Assert.Null(await a.Code("Get", DeepPath(own, 30000), null));
        Assert.Null(await a.Code("Listen", 1L, DeepPath(own, 30000), null, 0));
        // The expected value is what the first Set stored, so the commit shows that deep values
        // are still compared correctly.
        var cas = await a.Call<Ascent.Backend.Wire.CasReply>("CompareAndSet", own + "/ok", Nested(29), Nested(28));
        Assert.True(cas.Committed);
        await AssertServerServes();
    }

    [Fact]
    public async Task A_friend_entry_written_by_the_other_player_keeps_its_shape_and_the_profile_stays_readable()
    {
        await using var victim = await RawBackendHub.GuestAsync(server.Address);
        await using var intruder = await RawBackendHub.GuestAsync(server.Address);
        Assert.Null(await victim.Code("Set", $"Players/{victim.UserId}/_pn_", "\"Vera\""));
        var entry = $"Players/{victim.UserId}/FriendList/{intruder.UserId}";
        // The three refused writes each break the shape of an entry differently: an object where a
        // plain value belongs, a path that goes below the name, and a name of 300 characters.
        Assert.Equal(BackendException.PermissionDenied, await intruder.Code("Set", entry, "{\"_ps_\":" + Nested(25) + "}"));
        Assert.Equal(BackendException.PermissionDenied, await intruder.Code("Set", entry + "/_pn_/a/b", "1"));
        Assert.Equal(BackendException.PermissionDenied, await intruder.Code("Set", entry, "{\"_pn_\":\"" + new string('x', 300) + "\"}"));
        // The same player may write the same entry once its fields are plain and short, so the
        // refusals above were about shape and not about who wrote.
        Assert.Null(await intruder.Code("Set", entry, "{\"_ps_\":1,\"_pn_\":\"Ivo\",\"_fcid_\":\"\",\"_cnk\":\"k\"}"));
        // Reads the whole profile as its owner, since an entry written by somebody else is part of
        // what the owner loads.
        var profile = await victim.Call<string?>("Get", $"Players/{victim.UserId}", null);
        Assert.Contains("\"Vera\"", profile);
        Assert.Contains("\"Ivo\"", profile);
    }

    [Fact]
    public async Task Repeated_and_overlapping_keys_and_oversized_updates_are_refused_as_invalid()
    {
        await using var a = await RawBackendHub.GuestAsync(server.Address);
        var own = $"Players/{a.UserId}";
        // A repeated key has no single meaning in JSON, so the value is refused instead of one of
        // the two being picked.
        Assert.Equal(BackendException.InvalidArgument, await a.Code("Set", own + "/d", "{\"k\":1,\"k\":2}"));
        // The repeat is found inside an update's child as well, even when one value is a number
        // and the other an object.
        Assert.Equal(BackendException.InvalidArgument, await a.Code("Update", own, new Dictionary<string, string?> { ["x"] = "{\"k\":1,\"k\":{\"j\":2}}" }));
        // One entry is an ancestor of the other, so the result would depend on which was written
        // first.
        Assert.Equal(BackendException.InvalidArgument, await a.Code("Update", own, new Dictionary<string, string?> { ["m"] = "1", ["m/n"] = "2" }));
        // In ordinal order "m n" falls between "m" and "m/n", because a space sorts before a
        // slash. A check that compared only sorted neighbours would miss this overlap.
        Assert.Equal(BackendException.InvalidArgument, await a.Code("Update", own, new Dictionary<string, string?> { ["m/n"] = "1", ["m n"] = "2", ["m"] = "3" }));
        // Keys c0 to c1000 make 1001 children, one too many; removing the last leaves 1000, which
        // is accepted.
        var many = Enumerable.Range(0, 1001).ToDictionary(i => "c" + i, _ => (string?)"1");
        Assert.Equal(BackendException.TooManyChildren, await a.Code("Update", own, many));
        many.Remove("c1000");
        Assert.Null(await a.Code("Update", own + "/many", many));
        Assert.Equal(BackendException.InvalidPath, await a.Code("Set", own + "/" + new string('k', 769), "1"));
        await AssertServerServes();
    }

    [Fact]
    public async Task A_connection_holds_at_most_its_listeners()
    {
        await using var a = await RawBackendHub.GuestAsync(server.Address, listen: false);
        var path = $"Players/{a.UserId}/w";
        // All the listeners are on one path, so the limit counts listener ids and not distinct
        // nodes.
        for (long i = 1; i <= 1000; i++)
            Assert.Null(await a.Code("Listen", i, path, null, 0));
        Assert.Equal(BackendException.TooManyListeners, await a.Code("Listen", 1001L, path, null, 0));
        // Stopping one listener frees its place, and the id refused a moment ago is then accepted.
        Assert.Null(await a.Code("StopListening", 5L));
        Assert.Null(await a.Code("Listen", 1001L, path, null, 0));
        await AssertServerServes();
    }

    /// <summary>
    /// Counts the sessions of the whole server, so callers compare it with an earlier reading and
    /// not with a fixed number.
    /// </summary>
    int OpenSessions => server.App.Services.GetRequiredService<BackendServer>().SessionCount;

    /// <summary>Closes the connection and waits until the server has run its disconnect writes.</summary>
    async Task CloseAndSettle(RawBackendHub hub)
    {
        // Polls for up to 200 × 25 ms, or 5 seconds. Callers read the results straight afterwards,
        // which relies on a session leaving the count only once its disconnect writes have run.
        var before = OpenSessions;
        await hub.DisposeAsync();
        for (var i = 0; i < 200 && OpenSessions >= before; i++)
            await Task.Delay(25);
        Assert.True(OpenSessions < before);
    }

    [Fact]
    public async Task A_disconnect_write_is_checked_again_as_its_user_when_it_runs()
    {
        // The intruder queues a claim of a social id that is free now; its owner then claims it.
        await using var owner = await RawBackendHub.GuestAsync(server.Address);
        var intruder = await RawBackendHub.GuestAsync(server.Address);
        // A random id keeps the claim from meeting one left on the shared server by another test.
        var sid = "sid" + Guid.NewGuid().ToString("N")[..8];
        Assert.Null(await intruder.Code("OnDisconnectSet", $"PlayersSocialIDs/{intruder.UserId}", $"\"{sid}\""));
        // This second write is allowed at both moments. Finding it stored later proves that the
        // queue did run and that only the claim was refused.
        Assert.Null(await intruder.Code("OnDisconnectSet", $"OPL/{intruder.UserId}", "1"));
        // Succeeds although the intruder has queued the same id, so a queued write reserves
        // nothing.
        Assert.Null(await owner.Code("Set", $"PlayersSocialIDs/{owner.UserId}", $"\"{sid}\""));
        await CloseAndSettle(intruder);
        Assert.Equal("1", await owner.Call<string?>("Get", $"OPL/{intruder.UserId}", null));
        Assert.Null(await owner.Call<string?>("Get", $"PlayersSocialIDs/{intruder.UserId}", null));
        Assert.Equal($"\"{sid}\"", await owner.Call<string?>("Get", $"PlayersSocialIDs/{owner.UserId}", null));
    }

    [Fact]
    public async Task Sign_out_and_deletion_drop_queued_disconnect_writes_and_end_every_session_of_the_account()
    {
        await using var reader = await RawBackendHub.GuestAsync(server.Address);
        var a = await RawBackendHub.GuestAsync(server.Address);
        Assert.Null(await a.Code("OnDisconnectSet", $"OPL/{a.UserId}", "5"));
        Assert.Null(await a.Code("SignOut"));
        // The connection returns to the same account before it closes, so the write would be
        // permitted at that point. Its absence shows that signing out emptied the queue.
        Assert.Null(await a.Code("Resume", a.Token));
        await CloseAndSettle(a);
        Assert.Null(await reader.Call<string?>("Get", $"OPL/{a.UserId}", null));

        var d = await RawBackendHub.GuestAsync(server.Address);
        var second = await RawBackendHub.GuestAsync(server.Address);
        // Puts a second connection on the account of d, so the deletion has another live session
        // to end.
        Assert.Null(await second.Code("Resume", d.Token));
        Assert.Null(await second.Code("OnDisconnectSet", $"Players/{d.UserId}/late", "1"));
        Assert.Null(await d.Code("DeleteAccount"));
        // The other session of the deleted account stops at once.
        Assert.Equal(BackendException.PermissionDenied, await second.Code("Set", $"Players/{d.UserId}/x", "1"));
        await CloseAndSettle(second);
        await CloseAndSettle(d);
        // Read by a guest who was not involved, because both sessions of the deleted account are
        // closed by now.
        Assert.Null(await reader.Call<string?>("Get", $"Players/{d.UserId}/late", null));
    }

    [Fact]
    public async Task A_listener_that_stops_reading_loses_its_connection_and_the_writer_goes_on()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var writer = await RawBackendHub.GuestAsync(server.Address);
        var node = $"Players/{writer.UserId}/big";
        // A raw connection that listens to the node and then never reads what the server sends.
        using var slow = new System.Net.WebSockets.ClientWebSocket();
        await slow.ConnectAsync(new UriBuilder(server.Address) { Scheme = "ws", Path = "/backend" }.Uri, ct);
        // SignalR's JSON protocol ends each message with the character U+001E; without it the
        // server would keep waiting for the rest.
        async Task Send(string t) => await slow.SendAsync(Encoding.UTF8.GetBytes(t + "\u001e"), System.Net.WebSockets.WebSocketMessageType.Text, true, ct);
        var before = OpenSessions;
        // The handshake has to come before any invocation.
        await Send("{\"protocol\":\"json\",\"version\":1}");
        await Send("{\"type\":1,\"invocationId\":\"1\",\"target\":\"SignInAnonymously\",\"arguments\":[]}");
        // The node goes into the JSON text unescaped, which works because the path holds nothing
        // that needs escaping.
        await Send("{\"type\":1,\"invocationId\":\"2\",\"target\":\"Listen\",\"arguments\":[1,\"" + node + "\",null,0]}");
        // Waits up to 100 × 20 ms for the session to appear, since the replies that would confirm
        // it are deliberately left unread.
        for (var i = 0; i < 100 && OpenSessions <= before; i++)
            await Task.Delay(20, ct);
        Assert.True(OpenSessions > before);

        var big = "\"" + new string('b', 256 * 1024) + "\"";
        var writes = 0;
        // Other tests' sessions come and go meanwhile, so the count may drop before the slow one goes:
        // write at least well beyond the bound and what the sockets buffer (24 MB) before trusting it.
        while (writes < 1000 && (writes < 96 || OpenSessions > before))
        {
            // The counter goes in just after the opening quote, so write 7 starts with "7bbb. Each
            // value differs from the last and is therefore a real change to send to the listener.
            Assert.Null(await writer.Code("Set", node, big.Insert(1, writes.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            writes++;
        }
        // Other tests share the server, so the session count alone cannot say which one went: read what the
        // slow connection was sent until it ends. A connection the server dropped ends; one kept open would
        // go on receiving the writes above (or wait) until the time is up.
        var closed = false;
        var buffer = new byte[64 * 1024];
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            // If the limit runs out, the cancellation is swallowed below and closed stays false,
            // so the assertion reports it. Cancelling the test run itself is not caught.
            limit.CancelAfter(TimeSpan.FromSeconds(30));
            try
            {
                while (true)
                {
                    // What was already buffered arrives first, so data messages are skipped until
                    // the connection ends.
                    var got = await slow.ReceiveAsync(buffer, limit.Token);
                    if (got.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                    {
                        closed = true;
                        break;
                    }
                }
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                // A connection cut without a close handshake shows up as this exception, and it
                // counts as dropped too.
                closed = true;
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
            }
        }
        Assert.True(closed, $"the slow listener was still open after {writes} writes of 256 KB");
        await AssertServerServes();
    }
}
