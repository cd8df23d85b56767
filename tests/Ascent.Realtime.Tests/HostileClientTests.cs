/*
 * Sends the room server malformed, excessive or badly timed input and checks that the limit
 * answers while other users carry on. Most tests skip the client library: Rogue opens a session on
 * a RawLink, Frame and Rpc build the bytes, and Receive hands them to the server, whose replies
 * are then read from the link's frames. The reservation test uses ordinary clients on a clock
 * moved by hand. The last two run over a real network, so they wait for conditions instead of
 * pumping.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ascent.Realtime.Tests;

/// <summary>Room limits against a client that sends what no honest client would; others in the server go on unharmed.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Writes the operation byte, then each value in the order given, so callers must list the
    /// fields in the order the server reads them.
    /// </summary>
    static byte[] Frame(Operation op, params object?[] values)
    {
        var w = new WireWriter();
        w.WriteByte((byte)op);
        foreach (var v in values)
            w.WriteValue(v);
        return w.ToArray();
    }

    /// <summary>
    /// Separate from Frame because the name and target are written as a plain string and int. The
    /// target is an int, not an RpcTarget, so that numbers outside the enum can be sent.
    /// </summary>
    static byte[] Rpc(string name, int target, params object?[] args)
    {
        var w = new WireWriter();
        w.WriteByte((byte)Operation.Rpc);
        w.WriteString(name);
        w.WriteInt(target);
        w.WriteValues(args);
        return w.ToArray();
    }

    /// <summary>
    /// With no expected users it asks for a plain room; otherwise it asks for a seat for each name.
    /// </summary>
    static byte[] Create(string[]? expected = null) => Frame(Operation.CreateRoom, new PropertyTable(), null, expected, "", null);

    static (RawLink Link, ServerSession Session) Rogue(RealtimeWorld world, string user)
    {
        var link = new RawLink();
        return (link, world.Server.Connect(world.Tokens.Issue(user, TimeSpan.FromHours(1)), link)!);
    }

    /// <summary>
    /// Reads a call as the server sends it. The fields have to be read in wire order, so the two
    /// ints are read and dropped to reach the name and the arguments. Single throws unless the call
    /// has exactly one argument.
    /// </summary>
    static (string Name, object? Arg) CallOf(byte[] frame)
    {
        var r = new WireReader(frame);
        r.ReadByte();
        r.ReadInt();
        var name = r.ReadRequiredString();
        r.ReadInt();
        return (name, r.ReadValues().Single());
    }

    /// <summary>
    /// Looks at the newest frame only: null means that this frame is no failure, not that nothing
    /// failed earlier. It needs at least one frame on the link.
    /// </summary>
    static ErrorCode? LastCode(RawLink link)
    {
        var r = new WireReader(link.Frames[^1]);
        if ((ServerMessage)r.ReadByte() != ServerMessage.OperationFailed)
            return null;
        r.ReadInt();
        return (ErrorCode)r.ReadInt();
    }

    [Fact]
    public void A_remote_call_target_past_the_known_ones_is_refused_not_wrapped()
    {
        var world = new RealtimeWorld();
        var (link, s) = Rogue(world, "rogue");
        world.Server.Receive(s, Create());
        // 257 is the telling case: cut down to one byte it would become 1 and pass for a small
        // target number.
        foreach (var target in new[] { 257, 4, -1, int.MaxValue })
        {
            world.Server.Receive(s, Rpc("x", target));
            Assert.Equal(ErrorCode.BadRequest, LastCode(link));
        }
        // Nothing was buffered: a later joiner receives no call.
        var (joiner, js) = Rogue(world, "late");
        world.Server.Receive(js, Frame(Operation.JoinRoom, world.Server.FindRoomNameOf("rogue"), null, "", null));
        Assert.DoesNotContain(joiner.Frames, f => f[0] == (byte)ServerMessage.Rpc);
    }

    [Fact]
    public void A_room_keeps_buffered_calls_up_to_its_byte_bound()
    {
        var world = new RealtimeWorld(new RoomServerOptions { MaxBufferedBytesPerRoom = 200_000 });
        var (link, s) = Rogue(world, "rogue");
        world.Server.Receive(s, Create());
        var refused = 0;
        for (var i = 0; i < 10; i++)
        {
            // Each call carries a different letter, since an identical call would be kept once and
            // never fill the buffer. Six calls of 30,000 characters come to about 180,000 bytes
            // and fit; a seventh would pass 200,000, so four of the ten are refused.
            world.Server.Receive(s, Rpc("big", (int)RpcTarget.AllBuffered, new string((char)('a' + i), 30_000)));
            if (LastCode(link) == ErrorCode.BufferFull)
                refused++;
        }
        Assert.Equal(4, refused);
        // Unbuffered calls still go through.
        world.Server.Receive(s, Rpc("small", (int)RpcTarget.AllViaServer, 1));
        Assert.Equal(ServerMessage.Rpc, (ServerMessage)link.Frames[^1][0]);
    }

    [Fact]
    public void A_call_repeated_word_for_word_is_kept_once_and_never_fills_the_buffer()
    {
        // Every round each member buffers the same readiness call: a long-lived table must not run out.
        var world = new RealtimeWorld(new RoomServerOptions { MaxBufferedCalls = 3 });
        var (link, s) = Rogue(world, "rogue");
        world.Server.Receive(s, Create());
        for (var round = 0; round < 50; round++)
        {
            // After the first round this call is already held, so 50 rounds take one place of the
            // three.
            world.Server.Receive(s, Rpc("ClientIsReadyForGame", (int)RpcTarget.AllBuffered, "rogue"));
            Assert.Null(LastCode(link));
            if (round == 10)
                world.Server.Receive(s, Rpc("Other", (int)RpcTarget.AllBuffered, 1));
        }
        // Distinct calls still meet the bound: two kept, the third distinct one refused.
        world.Server.Receive(s, Rpc("Other", (int)RpcTarget.AllBuffered, 2));
        // The readiness call and Other(1) hold two places, so Other(2) takes the third and
        // Other(3) is refused.
        Assert.Null(LastCode(link));
        world.Server.Receive(s, Rpc("Other", (int)RpcTarget.AllBuffered, 3));
        Assert.Equal(ErrorCode.BufferFull, LastCode(link));

        // A later joiner hears each kept call once, the repeated one at its latest place.
        var (joiner, js) = Rogue(world, "late");
        world.Server.Receive(js, Frame(Operation.JoinRoom, world.Server.FindRoomNameOf("rogue"), null, "", null));
        var calls = joiner.Frames.Where(f => f[0] == (byte)ServerMessage.Rpc).Select(CallOf).ToList();
        // Other(1) was buffered in round 10 and the readiness call was repeated up to round 49, so
        // a repeat moves the kept call behind it; Other(2) came after the loop.
        Assert.Equal([("Other", 1), ("ClientIsReadyForGame", "rogue"), ("Other", 2)], calls);
    }

    [Fact]
    public void A_user_holds_a_bounded_number_of_rooms()
    {
        var world = new RealtimeWorld(new RoomServerOptions { MaxRoomsPerUser = 3 });
        var (link, s) = Rogue(world, "rogue");
        for (var i = 0; i < 3; i++)
        {
            // With this PlayerTtl and the leave below, the user is in no room after each round,
            // yet the room still counts against the limit.
            world.Server.Receive(s, Frame(Operation.CreateRoom, new PropertyTable { { RoomOptionKeys.PlayerTtl, -1 } }, null, null, "", null));
            // Room list frames are skipped because one may follow the join reply.
            Assert.Equal(ServerMessage.JoinedRoom, (ServerMessage)link.Frames.Last(f => f[0] != (byte)ServerMessage.RoomList)[0]);
            world.Server.Receive(s, Frame(Operation.LeaveRoom, true));
        }
        // Taken before the refused attempt, to show that it left no room behind.
        var rooms = world.Server.RoomCount;
        world.Server.Receive(s, Create());
        Assert.Equal(ErrorCode.TooManyRooms, LastCode(link));
        Assert.Equal(rooms, world.Server.RoomCount);
        // Another user is not held back.
        var (other, os) = Rogue(world, "other");
        world.Server.Receive(os, Create());
        Assert.NotNull(world.Server.FindRoomNameOf("other"));
    }

    [Fact]
    public void Seats_are_reserved_only_for_existing_accounts_within_the_party_and_expire()
    {
        // "ghost" is missing on purpose: it is the account that UserExists denies.
        var known = new HashSet<string> { "host", "friend1", "friend2", "friend3", "friend4" };
        var world = new RealtimeWorld(new RoomServerOptions { UserExists = known.Contains, ReservationTtl = TimeSpan.FromSeconds(30) });
        var (link, s) = Rogue(world, "host");
        world.Server.Receive(s, Create(["friend1", "ghost"]));
        Assert.Equal(ErrorCode.ReservationRefused, LastCode(link));
        // All four accounts exist, so this refusal is about the number of seats and not about who
        // they are for.
        world.Server.Receive(s, Create(["friend1", "friend2", "friend3", "friend4"]));
        Assert.Equal(ErrorCode.ReservationRefused, LastCode(link));
        Assert.Equal(0, world.Server.RoomCount);

        var a = world.NewClient("friend1");
        a.Do(c => c.Connect(world.Tokens.Issue("friend1", TimeSpan.FromHours(1))));
        world.Pump();
        // One creator and two reserved seats fill the three places, which is what keeps the
        // stranger out later.
        a.Do(c => c.CreateRoom(new RoomOptions { MaxPlayers = 3 }, expectedUsers: ["friend2", "friend3"]));
        world.Pump();
        Assert.Equal(["friend2", "friend3"], a.Client.CurrentRoom!.ExpectedUsers);
        // The master's own list of expected users names existing accounts too.
        a.Do(c => c.SetRoomOptions(expectedUsers: ["friend2", "ghost"]));
        world.Pump();
        Assert.Contains("Failed:SetRoomOptions:BadRequest", a.Events);
        Assert.Equal(["friend2", "friend3"], a.Client.CurrentRoom!.ExpectedUsers);
        var f2 = world.NewClient("friend2");
        f2.Do(c => c.Connect(world.Tokens.Issue("friend2", TimeSpan.FromHours(1))));
        world.Pump();
        f2.Do(c => c.JoinRoom(a.Client.CurrentRoom!.Name));
        world.Pump();
        Assert.True(f2.Client.IsInRoom);
        // friend3 never comes: its seat is freed when the wait is over; friend2, who came, keeps its place.
        var stranger = world.NewClient("friend4");
        stranger.Do(c => c.Connect(world.Tokens.Issue("friend4", TimeSpan.FromHours(1))));
        // At 29 of 30 seconds friend3's seat still stands: two members and one reservation make
        // three, so the stranger is turned away.
        world.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(["friend2", "friend3"], a.Client.CurrentRoom!.ExpectedUsers);
        stranger.Do(c => c.JoinRoom(a.Client.CurrentRoom!.Name));
        world.Pump();
        Assert.False(stranger.Client.IsInRoom);
        // Now 31 seconds have passed: the unused seat is gone and the stranger becomes the third
        // member.
        world.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(["friend2"], a.Client.CurrentRoom!.ExpectedUsers);
        stranger.Do(c => c.JoinRoom(a.Client.CurrentRoom!.Name));
        world.Pump();
        Assert.True(stranger.Client.IsInRoom);
    }

    [Theory]
    [InlineData(NetworkTransport.Hub)]
    [InlineData(NetworkTransport.Socket)]
    public async Task A_deleted_account_loses_its_realtime_connection_at_once(NetworkTransport transport)
    {
        await using var world = await NetworkWorld.StartAsync(transport);
        var account = world.Accounts.SignInAnonymously();
        var c = world.NewClient(account.User.UserId);
        c.Do(x => x.Connect(account.Token));
        await world.Until(() => c.Client.State == ClientState.ConnectedToMaster, "a connection");
        var other = await world.Connected("other");
        // The client does nothing here; the server has to close the connection by itself.
        world.Accounts.Delete(account.User.UserId);
        await world.Until(() => c.Causes.Contains(DisconnectCause.InvalidAuthentication), "the deleted account's connection to close");
        other.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => other.Client.IsInRoom, "another user's room");
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_closed_at_the_byte_bound_while_the_room_goes_on()
    {
        await using var world = await NetworkWorld.StartAsync("--Realtime:MaxQueuedBytesPerConnection=1000000");
        var a = await world.Connected("a");
        var b = await world.Connected("b");
        a.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => a.Client.IsInRoom, "a room");

        // A raw member that never reads what the server sends: its socket's buffers fill, then the server's queue.
        using var slow = new System.Net.WebSockets.ClientWebSocket();
        slow.Options.SetRequestHeader("Authorization", "Bearer " + world.Accounts.SignInAnonymously().Token);
        var ws = new UriBuilder(world.Address) { Scheme = "ws", Path = "/realtime" }.Uri;
        await slow.ConnectAsync(ws, TestContext.Current.CancellationToken);
        // SignalR's JSON protocol ends each message with the record separator U+001E.
        async Task SendText(string text) => await slow.SendAsync(System.Text.Encoding.UTF8.GetBytes(text + "\u001e"),
            System.Net.WebSockets.WebSocketMessageType.Text, true, TestContext.Current.CancellationToken);
        // The handshake has to be the first message, before an invocation is accepted.
        await SendText("{\"protocol\":\"json\",\"version\":1}");
        // The JSON protocol carries a byte array as base64 text, and type 1 below marks an
        // invocation of the hub method Frame.
        var join = Convert.ToBase64String(Frame(Operation.JoinRoom, a.Client.CurrentRoom!.Name, null, "", null));
        await SendText("{\"type\":1,\"target\":\"Frame\",\"arguments\":[\"" + join + "\"]}");
        b.Do(x => x.JoinRoom(a.Client.CurrentRoom!.Name));
        // The slow member reads nothing, so its join is confirmed through the count that a sees:
        // a, b and the slow one.
        await world.Until(() => b.Client.IsInRoom && a.Client.CurrentRoom!.PlayerCount == 3, "three members");

        var sent = 0;
        var slowGone = false;
        // The kernel's socket buffers take their share before the server's queue fills: keep going until it does.
        while (!slowGone && sent < 5000)
        {
            a.Do(x => x.Rpc("blob", RpcTarget.All, new string('x', 30_000)));
            sent++;
            // Waiting for b after every ten blobs, about 300,000 bytes, keeps b's own queue well
            // under the 1,000,000 bound, so that only the member that does not read can reach it.
            if (sent % 10 == 0)
            {
                await world.Until(() => b.Rpcs.Count >= sent, "b to keep up");
                slowGone = a.Client.CurrentRoom!.PlayerCount == 2;
            }
        }
        // The server closed the slow member (its own client notices only once it reads again).
        Assert.True(slowGone, $"the slow member still in the room after {sent} blobs");
        a.Do(x => x.Rpc("after", RpcTarget.All));
        await world.Until(() => b.Rpcs.Any(r => r.Name == "after"), "the room to go on");
    }
}
