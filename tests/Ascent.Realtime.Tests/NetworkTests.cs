/*
 * Runs the room service end to end against a real server and checks what its clients see: refusals
 * with their reasons, a whole table's play, and bad frames that hurt no one else. Each test starts
 * a NetworkWorld of its own, which stops the server when disposed. Client calls go through Do and
 * their effects come back later over the network, so a test waits with world.Until, which pumps
 * the clients' main threads until a condition holds; asserting without that wait could read old
 * state. Where the frames themselves matter, a bare HubConnection takes the client's place and
 * needs no pumping.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.AspNetCore.SignalR.Client;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>The room service over the network: the real server on loopback with the SignalR client.</summary>
public sealed class NetworkTests
{
    [Theory]
    [InlineData(NetworkTransport.Hub)]
    [InlineData(NetworkTransport.Socket)]
    public async Task Tokens_decide_who_connects(NetworkTransport transport)
    {
        await using var world = await NetworkWorld.StartAsync(transport);
        var good = await world.Connected("alice");
        // The server takes the identity from the token, so the client must end up with the id of
        // the account it was issued for.
        Assert.Equal(good.UserId, good.Client.UserId);

        var forged = world.NewClient("mallory");
        // The token names a real account and has an hour to run. Only its signing key is foreign,
        // so the signature is the one thing that can get it refused.
        forged.Do(c => c.Connect(new Backend.Auth.SessionTokenService(Backend.Auth.SessionTokenService.NewKey()).Issue(good.UserId, TimeSpan.FromHours(1))));
        await world.Until(() => forged.Causes.Count == 1, "the refusal");
        Assert.Equal(DisconnectCause.InvalidAuthentication, forged.Causes[0]);
        Assert.Equal("bad token signature", forged.Client.LastDisconnectMessage);
        Assert.True(good.Client.IsConnected);
    }

    [Theory]
    [InlineData(NetworkTransport.Hub)]
    [InlineData(NetworkTransport.Socket)]
    public async Task Every_refused_connection_hears_why(NetworkTransport transport)
    {
        // The refusal is the connection's last frame: a close that overtakes it would read as an
        // unreachable server, and the app would keep retrying a token that can never work.
        await using var world = await NetworkWorld.StartAsync(transport);
        var wrongKey = new Backend.Auth.SessionTokenService(Backend.Auth.SessionTokenService.NewKey());
        // Forty connections are refused at about the same time, because a close that overtakes the
        // last frame is a race that a single attempt could easily miss.
        var refused = Enumerable.Range(0, 40).Select(i => world.NewClient("mallory" + i)).ToList();
        foreach (var c in refused)
            c.Do(x => x.Connect(wrongKey.Issue(c.UserId, TimeSpan.FromHours(1))));
        await world.Until(() => refused.All(c => c.Causes.Count >= 1), "every refusal");
        // Both values are compared for each client. A connection that was closed before its
        // refusal arrived would show another cause or lack the message.
        Assert.All(refused, c => Assert.Equal((DisconnectCause.InvalidAuthentication, "bad token signature"), (c.Causes[0], c.Client.LastDisconnectMessage)));
        if (transport == NetworkTransport.Socket)
            return; // the plain socket's client that ignores its refusal: SocketEndpointTests

        // A client that ignores its refusal and keeps the connection open is cut off all the same.
        var frames = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        // Closed is raised on a thread of the connection, so the event is turned into a task that
        // the test can await.
        var closed = new TaskCompletionSource();
        var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(world.Address, "/realtime"), o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                // Skipping negotiation is allowed only with WebSockets as the sole transport. The
                // first request is then the WebSocket upgrade itself, and it carries the token in
                // its header.
                o.SkipNegotiation = true;
                o.Headers["Authorization"] = "Bearer " + wrongKey.Issue("mallory", TimeSpan.FromHours(1));
            })
            .Build();
        raw.On<byte[]>("frame", f => frames.Enqueue(f));
        raw.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await raw.StartAsync(TestContext.Current.CancellationToken);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        // The first byte of a frame is its message kind. Comparing the whole sequence shows that
        // the refused connection got one Disconnect and nothing before or after it.
        Assert.Equal([(byte)ServerMessage.Disconnect], frames.Select(f => f[0]));
        await raw.DisposeAsync();
    }

    [Theory]
    [InlineData(NetworkTransport.Hub)]
    [InlineData(NetworkTransport.Socket)]
    public async Task The_token_of_a_deleted_account_is_refused(NetworkTransport transport)
    {
        await using var world = await NetworkWorld.StartAsync(transport);
        // The backend client delivers its results through this context, which world.Until does not
        // pump because it knows only the realtime clients. OnMain does it instead; simply awaiting
        // a backend task here could wait forever.
        var main = new ManualSynchronizationContext();
        async Task<T> OnMain<T>(Task<T> task)
        {
            while (!task.IsCompleted)
            {
                main.RunPending();
                await Task.Delay(5, TestContext.Current.CancellationToken);
            }
            // Work may have been posted between the last pump and the task's completion, so the
            // context is run once more before the result is handed out.
            main.RunPending();
            return await task;
        }
        // Gives a plain Task a result so that OnMain can take it. GetResult rethrows a failure,
        // and the default scheduler keeps the continuation off the context being pumped.
        Task<bool> Done(Task task) => OnMain(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

        // The account comes from the backend over the network, as the app gets it.
        await using var backend = new Backend.Client.BackendClient(new Backend.Client.SignalRBackendTransport(world.Address), main);
        await Done(backend.ConnectAsync(TestContext.Current.CancellationToken));
        var user = await OnMain(backend.Auth.SignInAnonymouslyAsync());
        var token = backend.Auth.Token!;

        var before = world.NewClient(user.UserId);
        // The same token is used before and after the deletion. This first success shows that the
        // later refusal comes from the missing account and not from the token.
        before.Do(c => c.Connect(token));
        await world.Until(() => before.Client.State == Client.ClientState.ConnectedToMaster, "the account's first connection");
        Assert.Equal(user.UserId, before.Client.UserId);
        before.Do(c => c.Disconnect());

        await Done(backend.Auth.DeleteUserAsync());
        var after = world.NewClient(user.UserId);
        after.Do(c => c.Connect(token));
        await world.Until(() => after.Causes.Count == 1, "the refusal");
        Assert.Equal(DisconnectCause.InvalidAuthentication, after.Causes[0]);
        Assert.Equal("the account no longer exists", after.Client.LastDisconnectMessage);
    }

    [Theory]
    [InlineData(NetworkTransport.Hub)]
    [InlineData(NetworkTransport.Socket)]
    public async Task A_table_plays_over_the_network(NetworkTransport transport)
    {
        await using var world = await NetworkWorld.StartAsync(transport);
        var c = new[] { await world.Connected("user1"), await world.Connected("user2"), await world.Connected("user3") };
        // The names given to Connected become nick names only. User ids come from the new guest
        // accounts, so they are read back here for the comparisons below.
        var (user1, user2, user3) = (c[0].UserId, c[1].UserId, c[2].UserId);
        c[0].Do(x => x.CreateRoom(new RoomOptions
        {
            MaxPlayers = 4,
            PlayerTtl = 60_000,
            CustomRoomProperties = Props(("gamePlayType", 1)),
            CustomRoomPropertiesForLobby = ["gamePlayType"],
        }));
        await world.Until(() => c[0].Client.IsInRoom, "the room");
        var room = c[0].Client.CurrentRoom!.Name;
        c[1].Do(x => x.JoinRoom(room));
        // One join after the other, so that the third client is actor 3 in what follows.
        await world.Until(() => c[1].Client.IsInRoom, "the second member");
        // The third client does not name the room. It matches on gamePlayType, which the room
        // lists for the lobby, and as this is the server's only room it must land there.
        c[2].Do(x => x.JoinRandomRoom(Props(("gamePlayType", 1)), 4));
        await world.Until(() => c.All(x => x.Client.CurrentRoom?.PlayerCount == 3), "three members");
        Assert.Equal(room, c[2].Client.CurrentRoom!.Name);

        // Property updates echo to everyone in send order, with the sender; calls arrive with theirs.
        foreach (var x in c)
            x.Take();
        // Even rounds are sent by user1 and odd ones by user2: i = 6 makes user1 set n = 6 and by0
        // = 6, i = 7 makes user2 set n = 7 and by1 = 7.
        for (var i = 0; i < 20; i++)
            c[i % 2].Do(x => x.SetRoomProperties(Props(("n", i), ("by" + (i % 2), i))));
        c[1].Do(x => x.Rpc("OnPlayerMadeAMoveReplicated", RpcTarget.All, "{}"));
        c[2].Do(x => x.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "msg", "user3", 5L));
        // Senders count too: every client, including the one that made the change, must see all 20
        // updates and both calls.
        await world.Until(() => c.All(x => x.RoomUpdates.Count == 20 && x.Rpcs.Count == 2), "every update and call");
        foreach (var x in c)
        {
            // The two senders use separate connections, so how their updates interleave is not
            // fixed. Order is checked per sender: 0, 2 up to 18 from user1 and 1, 3 up to 19 from
            // user2.
            var fromUser1 = x.RoomUpdates.Where(u => u.Sender!.UserId == user1).Select(u => (int)u.Changes["n"]!).ToList();
            var fromUser2 = x.RoomUpdates.Where(u => u.Sender!.UserId == user2).Select(u => (int)u.Changes["n"]!).ToList();
            Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 2), fromUser1);
            Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 2 + 1), fromUser2);
            // Each update carries just its own two keys, n and by0 or by1, so updates were neither
            // merged nor sent as the whole table.
            Assert.All(x.RoomUpdates, u => Assert.Equal(2, u.Changes.Count));
            Assert.Contains(x.Rpcs, r => r.Name == "ReceiveCardRequest" && r.Sender!.UserId == user3 && (long)r.Args[2]! == 5L);
        }
        // Whichever update came last, the clients must agree on it, as all of them apply the
        // changes in the server's order.
        Assert.Equal(c[0].Client.CurrentRoom!.CustomProperties["n"], c[2].Client.CurrentRoom!.CustomProperties["n"]);

        // A member who is not master may not act for others.
        c[1].Do(x => x.SetPlayerProperties(x.CurrentRoom!.FindByUserId(user3), Props(("team", 1))));
        c[1].Do(x => x.CloseConnection(x.CurrentRoom!.FindByUserId(user3)!));
        await world.Until(() => c[1].Events.Count(e => e.Contains("NotAllowed")) == 2, "both refusals");

        // The master closes a connection; the member comes back as itself.
        var user3Actor = c[2].Client.LocalPlayer!.ActorNumber;
        c[0].Do(x => x.CloseConnection(x.CurrentRoom!.FindByUserId(user3)!));
        await world.Until(() => c[2].Causes.Contains(DisconnectCause.ClosedByMaster), "the closed connection");
        // The closed member keeps its place as inactive instead of being removed. The rejoin
        // depends on that to give back the same actor number.
        await world.Until(() => c[0].Client.CurrentRoom!.FindByUserId(user3)!.IsInactive, "the member to go inactive");
        c[2].Do(x => x.ReconnectAndRejoin());
        await world.Until(() => c[2].Client.IsInRoom, "the rejoin");
        Assert.Equal(user3Actor, c[2].Client.LocalPlayer!.ActorNumber);
        Assert.Equal("ReceiveCardRequest", c[2].Rpcs[^1].Name);

        // The master leaves: the switch comes before the departure.
        await world.Until(() => c.All(x => x.Client.CurrentRoom?.FindByUserId(user3) is { IsInactive: false }), "everyone to see the rejoin");
        // Empties the events gathered so far. As everyone has already seen the rejoin, none of its
        // events can slip into the exact lists compared below.
        foreach (var x in c)
            x.Take();
        c[0].Do(x => x.LeaveRoom(becomeInactive: false));
        await world.Until(() => c[1].Events.Count(e => e.StartsWith("PlayerLeft")) == 1 && c[2].Events.Count(e => e.StartsWith("PlayerLeft")) == 1, "the departure");
        // The leaver is left out. The others must get these two events and no more, with user2
        // already master when user1's departure is reported.
        foreach (var x in c[1..])
            Assert.Equal(["MasterClientSwitched:" + user2, "PlayerLeft:" + user1 + ":removed"], x.Take());
    }

    [Fact]
    public async Task Bad_frames_get_errors_and_huge_ones_drop_the_connection_while_other_rooms_carry_on()
    {
        // The limit is lowered so that a frame of about 5000 bytes is too large for the room
        // service yet small enough for SignalR to deliver. This overload uses the hub, which the
        // raw connection below speaks.
        await using var world = await NetworkWorld.StartAsync("--Realtime:MaxFrameBytes=4096");
        var a = await world.Connected("a");
        var b = await world.Connected("b");
        a.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => a.Client.IsInRoom, "a room");
        b.Do(x => x.JoinRoom(a.Client.CurrentRoom!.Name));
        await world.Until(() => b.Client.IsInRoom, "b in the room");

        var replies = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        var closed = new TaskCompletionSource();
        var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(world.Address, "/realtime"), o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                // The token belongs to a real new account, so the connection is accepted and the
                // errors that follow are about the frames alone.
                o.Headers["Authorization"] = "Bearer " + world.Accounts.SignInAnonymously().Token;
            })
            .Build();
        raw.On<byte[]>("frame", f => replies.Enqueue(f));
        raw.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await raw.StartAsync(TestContext.Current.CancellationToken);

        // Four bad frames follow, each with its own fault: an operation byte the server does not
        // know, a JoinRoom whose string cannot be read, a frame of 5001 bytes against the limit of
        // 4096, and a CreateRoom with a custom value among its properties.
        await raw.SendAsync("Frame", new byte[] { 200, 1 }, TestContext.Current.CancellationToken);
        await raw.SendAsync("Frame", new byte[] { (byte)Operation.JoinRoom, (byte)WireTag.String, 50, 1 }, TestContext.Current.CancellationToken);
        await raw.SendAsync("Frame", new byte[] { (byte)Operation.SetRoomProperties }.Concat(new byte[5000]).ToArray(), TestContext.Current.CancellationToken);
        // The values come in the order a CreateRoom carries them and are otherwise empty, which
        // leaves the CustomValue as the thing to refuse.
        var cv = new WireWriter();
        cv.WriteByte((byte)Operation.CreateRoom);
        cv.WriteValue(new PropertyTable());
        cv.WriteValue(new PropertyTable { { "scs_x", new CustomValue(65, [0, 0, 0, 1]) } });
        cv.WriteValue(null);
        cv.WriteValue("");
        cv.WriteValue(null);
        await raw.SendAsync("Frame", cv.ToArray(), TestContext.Current.CancellationToken);
        // Only failures are counted, since the server may send this connection other frames as
        // well. Four of them also show that no single bad frame ended the connection.
        await world.Until(() => replies.Count(f => f[0] == (byte)ServerMessage.OperationFailed) == 4, "four error replies");
        var codes = replies.Where(f => f[0] == (byte)ServerMessage.OperationFailed).Select(f =>
        {
            // A failure frame holds the message kind, then an int that is skipped here, then the
            // error code. The codes are expected in the order the frames were sent.
            var r = new WireReader(f);
            r.ReadByte();
            r.ReadInt();
            return (ErrorCode)r.ReadInt();
        }).ToList();
        Assert.Equal([ErrorCode.UnknownOperation, ErrorCode.BadRequest, ErrorCode.PayloadTooLarge, ErrorCode.BadRequest], codes);

        // Far beyond every limit: SignalR drops the connection.
        try
        {
            // The connection may close while this send is under way and make it throw. Either
            // outcome is fine, because the wait for Closed below is what decides the test.
            await raw.SendAsync("Frame", new byte[100_000], TestContext.Current.CancellationToken);
        }
        catch (Exception)
        {
        }
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        await raw.DisposeAsync();

        // A call that travels from a to b proves more than an open connection would: the server
        // still relays within their room after the raw connection was dropped.
        a.Do(x => x.Rpc("still", RpcTarget.All));
        await world.Until(() => b.Rpcs.Any(r => r.Name == "still"), "the other room's call");
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
    }
}
