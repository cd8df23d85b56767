/*
 * Checks how the server validates and relays remote calls, from hand-built malformed frames up to
 * many senders on a real network. The first tests run in a RealtimeWorld, where Receive takes a
 * frame directly and Pump delivers the results. RawRpc and its small writers build frames that a
 * normal client would not send, and Member puts a bare session in the room to send them. The last
 * test starts a NetworkWorld and waits on conditions instead of pumping, comparing what each
 * receiver got with payloads that can be computed again from room, seat and number.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Microsoft.AspNetCore.SignalR.Client;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>
/// Remote calls are checked in the client's frame and relayed as sent, in pooled frames shared by
/// their receivers: what arrives must be exactly what was sent, and a bad call must reach nobody.
/// </summary>
public sealed class RelayedCallTests
{
    /// <summary>
    /// Registers custom type 65 with a check that accepts only payloads of four bytes, so the tests
    /// can send one that passes, one that fails, and an unregistered code.
    /// </summary>
    static RoomServerOptions Options() => new() { CustomTypes = new() { [65] = p => p.Length == 4 } };

    /// <summary>An Rpc frame whose name and argument list are given in wire form, so they can be malformed.</summary>
    static byte[] RawRpc(Action<WireWriter> name, int target, Action<WireWriter> args)
    {
        // The order is the wire order of a call: operation, name, target, arguments. Name and
        // arguments are written by callbacks so that either can be broken while the rest stays
        // valid.
        var w = new WireWriter();
        w.WriteByte((byte)Operation.Rpc);
        name(w);
        w.WriteInt(target);
        args(w);
        return w.ToArray();
    }

    static Action<WireWriter> Text(string s) => w => w.WriteString(s);

    static Action<WireWriter> Values(params object?[] values) => w => w.WriteValues(values);

    /// <summary>
    /// Writes bytes as they are, with no count or tag, so the caller has to supply these too.
    /// </summary>
    static Action<WireWriter> Bytes(params byte[] raw) => w => w.WriteRaw(raw);

    /// <summary>
    /// Joins the room over a raw link instead of a client, so that frames reach the server
    /// unaltered and its failure replies can be read from the link. The pump completes the join
    /// before a test sends anything.
    /// </summary>
    static (RawLink Link, ServerSession Session) Member(RealtimeWorld world, string room)
    {
        var link = new RawLink();
        var session = world.Server.Connect(world.Tokens.Issue("rogue", TimeSpan.FromHours(1)), link)!;
        var join = new WireWriter();
        join.WriteByte((byte)Operation.JoinRoom);
        foreach (var v in new object?[] { room, null, "", null })
            join.WriteValue(v);
        world.Server.Receive(session, join.ToArray());
        world.Pump();
        return (link, session);
    }

    /// <summary>
    /// Each frame is wrong in one respect. Raw argument lists begin with the count, then a tag for
    /// each value: the count case claims 9 arguments but holds one, and the truncated long has 3 of
    /// its 8 bytes. The overlong name has 129 characters, one more than the longest name sent
    /// successfully in the next test.
    /// </summary>
    public static TheoryData<string, byte[]> BadCalls() => new()
    {
        // One argument: a text of two bytes that are not UTF-8.
        { "text argument not UTF-8", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(1, (byte)WireTag.String, 2, 0xC3, 0x28)) },
        { "string array element not UTF-8", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(1, (byte)WireTag.StringArray, 2, 1, (byte)'a', 1, 0xFF)) },
        { "name not UTF-8", RawRpc(Bytes((byte)WireTag.String, 1, 0xFF), (int)RpcTarget.All, Values()) },
        { "name null", RawRpc(Bytes((byte)WireTag.Null), (int)RpcTarget.All, Values()) },
        { "name a number", RawRpc(w => w.WriteInt(7), (int)RpcTarget.All, Values()) },
        { "name empty", RawRpc(Text(""), (int)RpcTarget.All, Values()) },
        { "name one character too long", RawRpc(Text(new string('é', 129)), (int)RpcTarget.All, Values()) },
        // A table with the key "k" twice.
        { "duplicate key in a table argument", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(1, (byte)WireTag.Table, 2, 1, (byte)'k', (byte)WireTag.Null, 1, (byte)'k', (byte)WireTag.True)) },
        { "unregistered custom type", RawRpc(Text("move"), (int)RpcTarget.All, Values(new CustomValue(90, [1, 2, 3, 4]))) },
        { "custom payload its check refuses", RawRpc(Text("move"), (int)RpcTarget.All, Values(new CustomValue(65, [1]))) },
        { "argument count past the frame", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(9, (byte)WireTag.Null)) },
        { "unknown value tag", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(1, 77)) },
        { "truncated long", RawRpc(Text("move"), (int)RpcTarget.All, Bytes(1, (byte)WireTag.Int64, 0, 0, 0)) },
        { "unknown target", RawRpc(Text("move"), 200, Values()) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_is_refused_as_a_bad_request_and_reaches_nobody(string name, byte[] frame)
    {
        var world = new RealtimeWorld(Options());
        var (c, room) = world.Table(2);
        var (link, session) = Member(world, room);
        // Drops calls received during set-up, so that the emptiness check below concerns the bad
        // frame alone.
        foreach (var x in c)
            x.Rpcs.Clear();

        world.Server.Receive(session, frame);
        world.Pump();

        // The sender must be told which operation failed and why; silence towards the other
        // members is checked separately.
        Assert.Equal((Operation.Rpc, ErrorCode.BadRequest), link.LastFailure());
        Assert.All(c, x => Assert.Empty(x.Rpcs));
        // The same member's next good call goes through: nothing was left half-read.
        world.Server.Receive(session, RawRpc(Text("after " + name), (int)RpcTarget.All, Values(1)));
        world.Pump();
        Assert.All(c, x => Assert.Equal("after " + name, Assert.Single(x.Rpcs).Name));
    }

    [Fact]
    public void Every_argument_kind_arrives_as_sent_with_its_sender_and_names_are_measured_in_characters()
    {
        var world = new RealtimeWorld(Options());
        var (c, _) = world.Table(3);
        // 128 characters of two UTF-8 bytes each, 256 bytes in all, so a limit counted in bytes
        // would treat this name differently from one counted in characters.
        var longest = new string('é', 128);
        var args = new object?[]
        {
            "{\"cards\":[\"0_3\"],\"playerNumber\":1}", "Ëndrit ç ♠", "", null, true, false, 0, -7, int.MaxValue,
            long.MinValue, new[] { "1_0", "♠", "" }, Props(("deep", Props(("n", -5))), ("flag", false)),
            new CustomValue(65, [9, 8, 7, 6]), new ActorRef(2),
        };

        // Sent through the server to all, so the sender gets its own call back over the wire and
        // the loop below checks all three members alike.
        c[1].Do(x => x.Rpc(longest, RpcTarget.AllViaServer, args));
        world.Pump();

        foreach (var x in c)
        {
            var call = Assert.Single(x.Rpcs);
            Assert.Equal(longest, call.Name);
            Assert.Equal(2, call.SenderActorNumber);
            Assert.Equal(RpcTarget.AllViaServer, call.Target);
            Assert.Equal(args.Length, call.Args.Length);
            // The first ten arguments are plain values and null, compared as one slice. Those from
            // index 10 on are an array, a table, a custom value and a member reference, each
            // checked by its own content.
            Assert.Equal(args[..10], call.Args[..10]);
            Assert.Equal(args[10], call.Args[10]);
            var table = Assert.IsType<PropertyTable>(call.Args[11]);
            Assert.Equal(-5, ((PropertyTable)table["deep"]!)["n"]);
            Assert.Equal(false, table["flag"]);
            var custom = Assert.IsType<CustomValue>(call.Args[12]);
            Assert.Equal((byte)65, custom.Code);
            Assert.Equal(new byte[] { 9, 8, 7, 6 }, custom.Payload);
            // A member reference is sent as an actor number and arrives as the receiver's own
            // RoomMember with that number.
            Assert.Equal(2, Assert.IsType<Client.RoomMember>(call.Args[13]).ActorNumber);
        }
    }

    [Fact]
    public async Task Calls_from_many_senders_arrive_intact_and_in_order_over_the_network_in_both_hub_protocols()
    {
        await using var world = await NetworkWorld.StartAsync();
        var rooms = new List<TestClient[]>();
        // The host joins first and the guest only after it, because the guest needs the room's
        // name. That order also gives them actor numbers 1 and 2, which the sender checks below
        // rely on.
        for (var r = 0; r < 3; r++)
        {
            var host = await world.Connected("h" + r);
            var guest = await world.Connected("g" + r);
            host.Do(x => x.CreateRoom(new Client.RoomOptions()));
            await world.Until(() => host.Client.IsInRoom, "a room");
            guest.Do(x => x.JoinRoom(host.Client.CurrentRoom!.Name));
            await world.Until(() => guest.Client.IsInRoom && host.Client.CurrentRoom!.PlayerCount == 2, "two members");
            rooms.Add([host, guest]);
        }

        // A member of the first room on the JSON protocol (frames as base64) beside the MessagePack clients.
        var json = new List<byte[]>();
        // A hub connection built without naming a protocol speaks JSON. Skipping negotiation is
        // possible only with WebSockets as the sole transport, so the two settings belong
        // together.
        var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(world.Address, "/realtime"), o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.Headers["Authorization"] = "Bearer " + world.Accounts.SignInAnonymously().Token;
            })
            .Build();
        // Frames arrive on the connection's own threads while the test reads the list, so each
        // access takes the lock. The handler is set before the start so that no early frame is
        // missed.
        raw.On<byte[]>("frame", f => { lock (json) json.Add(f); });
        await raw.StartAsync(TestContext.Current.CancellationToken);
        var join = new WireWriter();
        join.WriteByte((byte)Operation.JoinRoom);
        foreach (var v in new object?[] { rooms[0][0].Client.CurrentRoom!.Name, null, "", null })
            join.WriteValue(v);
        await raw.SendAsync("Frame", join.ToArray(), TestContext.Current.CancellationToken);
        // The JSON member must be in before the sending starts, or it would miss calls and the
        // exact count below would not be reached.
        await world.Until(() => rooms[0][0].Client.CurrentRoom!.PlayerCount == 3, "the JSON member in");

        // Both members of every room send at once, each call different in content and length, so that a
        // pooled buffer handed back too early shows up as a wrong or torn call somewhere.
        const int calls = 300;
        // The payload follows from room, seat and number alone, so a receiver's list can be
        // rebuilt for comparison. Room 0, seat 1, call 100 gives "r0s1n100:www": letter 100 % 26 =
        // 22 is w, length 100 % 97 = 3.
        string Payload(int room, int seat, int n) => $"r{room}s{seat}n{n}:" + new string((char)('a' + n % 26), n % 97);
        // One task per member makes the six senders overlap, while the loop inside each task keeps
        // that sender's own calls in order.
        await Task.WhenAll(rooms.SelectMany((members, r) => members.Select((m, s) => Task.Run(() =>
        {
            for (var n = 0; n < calls; n++)
                m.Do(x => x.Rpc("move", RpcTarget.All, Payload(r, s, n), (long)n));
        }))));
        // A call to all runs on its sender at once as well.
        await world.Until(() => rooms.All(m => m.All(x => x.Rpcs.Count == 2 * calls)), "every call");

        for (var r = 0; r < rooms.Count; r++)
        {
            for (var s = 0; s < 2; s++)
            {
                var other = 1 - s;
                // Leaves out the calls that ran locally on their sender; the 300 that remain came
                // from the other member over the network, and must match in content and order.
                var got = rooms[r][s].Rpcs.Where(c => c.Sender is { IsLocal: false }).ToList();
                Assert.Equal(Enumerable.Range(0, calls).Select(n => Payload(r, other, n)), got.Select(c => (string)c.Args[0]!));
                Assert.Equal(Enumerable.Range(0, calls).Select(n => (long)n), got.Select(c => (long)c.Args[1]!));
                Assert.All(got, c => Assert.Equal(other + 1, c.SenderActorNumber));
            }
        }

        // This member sends nothing, so it expects the calls of both others, 600 in all. The first
        // byte of a frame tells calls from other messages.
        await world.Until(() => { lock (json) return json.Count(f => f[0] == (byte)ServerMessage.Rpc) == 2 * calls; }, "the JSON member's calls");
        List<(int Sender, string Payload)> seen;
        lock (json)
        {
            seen = json.Where(f => f[0] == (byte)ServerMessage.Rpc).Select(f =>
            {
                // Read by hand in wire order: message kind, sender, name, target, values.
                // ExpectEnd fails on surplus bytes, which a frame cut to the wrong length from a
                // pooled buffer would show.
                var r = new WireReader(f);
                r.ReadByte();
                var sender = r.ReadInt();
                Assert.Equal("move", r.ReadString());
                Assert.Equal((int)RpcTarget.All, r.ReadInt());
                var values = r.ReadValues();
                r.ExpectEnd();
                return (sender, (string)values[0]!);
            }).ToList();
        }
        // Compared sender by sender, because the calls of two members may interleave in any way
        // and only the order within one sender is fixed.
        for (var s = 0; s < 2; s++)
            Assert.Equal(Enumerable.Range(0, calls).Select(n => Payload(0, s, n)), seen.Where(x => x.Sender == s + 1).Select(x => x.Payload));
        await raw.DisposeAsync();
    }
}
