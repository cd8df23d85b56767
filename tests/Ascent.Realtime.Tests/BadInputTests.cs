/*
 * Feeds malformed frames straight into a realtime server through a `RawLink` and checks the
 * replies, the log and the point at which the connection is dropped. Where a two-client table
 * shares the server, a message sent through it afterwards shows that the room still works. The
 * last test takes the other direction: a value passes through the server but the receiving
 * client's own reader rejects it.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Builds a frame as one operation byte followed by each value in wire form. Nothing checks the
    /// values against the operation, so wrong types and surplus arguments can be encoded on
    /// purpose.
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
    /// Each row gives a name, a frame and the expected error. "truncated" keeps just the operation
    /// byte, then adds a table tag and a 5 with no entries behind them. The two custom type rows
    /// rely on `Options()`: code 90 isn't registered there, while 65 is but its three-byte payload
    /// fails the length check of 10.
    /// </summary>
    public static TheoryData<string, byte[], ErrorCode> Cases() => new()
    {
        { "empty", [], ErrorCode.BadRequest },
        { "unknown operation", [200, 1, 2], ErrorCode.UnknownOperation },
        { "truncated", Frame(Operation.CreateRoom)[..1].Concat(new byte[] { (byte)WireTag.Table, 5 }).ToArray(), ErrorCode.BadRequest },
        { "wrong type", Frame(Operation.JoinRoom, 42), ErrorCode.BadRequest },
        { "stray bytes", Frame(Operation.JoinLobby, 1), ErrorCode.BadRequest },
        { "oversized", Frame(Operation.FindFriends, new[] { new string('x', 70_000) }), ErrorCode.PayloadTooLarge },
        { "unregistered custom type", Frame(Operation.CreateRoom, new PropertyTable(), new PropertyTable { { "s", new CustomValue(90, [1]) } }, null, "", null), ErrorCode.BadRequest },
        { "bad custom payload", Frame(Operation.CreateRoom, new PropertyTable(), new PropertyTable { { "s", new CustomValue(65, [1, 2, 3]) } }, null, "", null), ErrorCode.BadRequest },
        { "bad option", Frame(Operation.CreateRoom, new PropertyTable { { "maxPlayers", 500 } }, null, null, "", null), ErrorCode.BadRequest },
    };

    /// <summary>
    /// The limit of 5 leaves room for one bad frame without a disconnect, and is low enough for a
    /// short loop to reach.
    /// </summary>
    static RoomServerOptions Options() => new()
    {
        MaxProtocolErrors = 5,
        CustomTypes = new() { [65] = p => p.Length == 10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_frames_are_answered_with_an_error_and_logged_while_other_rooms_carry_on(string name, byte[] frame, ErrorCode code)
    {
        var logger = new ListLogger();
        var world = new RealtimeWorld(Options(), logger: logger);
        var (c, _) = world.Table(2);

        // The bad client talks to the same server as a working room.
        var link = new RawLink();
        var session = world.Server.Connect(world.Tokens.Issue("rogue", TimeSpan.FromHours(1)), link)!;
        world.Server.Receive(session, frame);
        Assert.Equal(code, link.LastFailure().Code);
        // One error is below the limit of 5, so the sender gets an answer and keeps its link.
        Assert.False(link.Closed, name);
        // A refused option is an ordinary refusal; everything else is a bad frame and logged.
        if (name != "bad option")
            Assert.Contains(logger.Lines, l => l.Contains("rogue"));

        // The second client sets the property and the first reads it, so the value has to travel
        // through the server that just handled the bad frame.
        c[1].Do(x => x.SetRoomProperties(Props(("still", 1))));
        world.Pump();
        Assert.Equal(1, c[0].Client.CurrentRoom!.CustomProperties["still"]);
    }

    [Fact]
    public void A_connection_that_keeps_sending_garbage_is_dropped()
    {
        var world = new RealtimeWorld(Options());
        var link = new RawLink();
        var session = world.Server.Connect(world.Tokens.Issue("rogue", TimeSpan.FromHours(1)), link)!;
        // Five frames match `MaxProtocolErrors` exactly, so the link must be closed by the fifth
        // and not by a later one.
        for (var i = 0; i < 5; i++)
            world.Server.Receive(session, new byte[] { 250 });
        Assert.True(link.Closed);
        // The disconnect notice must be the last frame sent; its message byte is read before the
        // cause, in wire order.
        var r = new WireReader(link.Frames[^1]);
        Assert.Equal(ServerMessage.Disconnect, (ServerMessage)r.ReadByte());
        Assert.Equal(DisconnectCause.ProtocolError, (DisconnectCause)r.ReadInt());
        Assert.Equal(0, world.Server.ConnectionCount);
    }

    [Fact]
    public void Random_frames_never_break_the_server()
    {
        // With the limit at its maximum, 5,000 bad frames can't use it up, so the session isn't
        // dropped for protocol errors midway.
        var world = new RealtimeWorld(new RoomServerOptions { MaxProtocolErrors = int.MaxValue });
        var (c, _) = world.Table(2);
        var random = new Random(7);
        var link = new RawLink();
        var session = world.Server.Connect(world.Tokens.Issue("fuzz", TimeSpan.FromHours(1)), link)!;
        for (var i = 0; i < 5_000; i++)
        {
            var frame = new byte[random.Next(1, 48)];
            random.NextBytes(frame);
            // The upper bound is exclusive, so the first byte falls in 0 to 16 while the rest of
            // the frame stays random.
            frame[0] = (byte)random.Next(0, 17);
            world.Server.Receive(session, frame);
        }
        c[0].Do(x => x.Rpc("still", Protocol.RpcTarget.All));
        world.Pump();
        Assert.Equal("still", c[1].Rpcs.Single().Name);
    }

    [Fact]
    public void A_custom_value_the_receiver_cannot_read_is_kept_undecoded()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(2);
        c[0].Client.CustomTypes.Register(typeof(Version), 70, (s, o) => { s.Write([1, 2, 3]); return 3; }, (_, _) => new Version());
        // The two clients register code 70 differently: the sender writes three bytes, but this
        // reader throws for any length except 8, so decoding fails only on the receiving side.
        c[1].Client.CustomTypes.Register(typeof(Version), 70, (s, o) => 0, (_, len) => len == 8 ? new Version() : throw new InvalidDataException("bad packet"));
        c[0].Do(x => x.SetRoomProperties(Props(("v", new Version(1, 0)))));
        world.Pump();
        // The failed read doesn't lose the property: the receiver holds the raw type code and
        // bytes in its place.
        Assert.Equal(new CustomValue(70, [1, 2, 3]), c[1].Client.CurrentRoom!.CustomProperties["v"]);
        Assert.IsType<Version>(c[0].Client.CurrentRoom!.CustomProperties["v"]);
    }
}
