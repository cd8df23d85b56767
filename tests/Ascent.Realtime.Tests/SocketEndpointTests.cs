/*
 * Runs a real server over WebSocket and checks that a misbehaving connection is answered or ended
 * without harm to the rest. RawSocket connects without the client library, so a test can send
 * malformed frames, skip the closing handshake or stop reading. Its background loop queues
 * incoming frames and completes Ended when the connection is over; tests await Ended before
 * judging a cut connection. Ordinary clients from NetworkWorld serve as bystanders whose room must
 * keep working.
 */
using System.Net.WebSockets;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Realtime.Tests;

/// <summary>The plain WebSocket door to the room service against clients that break its rules: the hub's protections hold here too.</summary>
public sealed class SocketEndpointTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Builds a frame as one operation byte followed by each value in wire form. Nothing checks the
    /// number or order of values, so the caller must match what the operation reads.
    /// </summary>
    static byte[] Frame(Operation op, params object?[] values)
    {
        var w = new WireWriter();
        w.WriteByte((byte)op);
        foreach (var v in values)
            w.WriteValue(v);
        return w.ToArray();
    }

    /// <summary>A socket that speaks frames by hand and collects what comes back until the server closes.</summary>
    sealed class RawSocket : IAsyncDisposable
    {
        readonly ClientWebSocket m_socket = new();
        /// <summary>
        /// Concurrent because the reading task adds frames while the test's own thread looks at
        /// them.
        /// </summary>
        readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> m_frames = new();
        /// <summary>
        /// Starts as completed, so with read: false Ended is done at once and says nothing about
        /// the connection.
        /// </summary>
        Task m_reading = Task.CompletedTask;

        public IReadOnlyCollection<byte[]> Frames => m_frames;
        public ClientWebSocket Socket => m_socket;

        /// <summary>Done when the server has ended the connection (a close or a cut).</summary>
        public Task Ended => m_reading;

        public static async Task<RawSocket> ConnectAsync(NetworkWorld world, string? token, bool read = true)
        {
            var raw = new RawSocket();
            // A null token leaves the header out altogether, which is a different case from
            // sending a bad token.
            if (token is not null)
                raw.m_socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            // Keeps the server's host and port and changes only the scheme and the path.
            var address = new UriBuilder(world.Address) { Scheme = "ws", Path = WebSocketRealtimeTransport.SocketPath }.Uri;
            await raw.m_socket.ConnectAsync(address, Ct);
            if (read)
                raw.m_reading = Task.Run(raw.ReadAsync);
            return raw;
        }

        public Task Send(byte[] frame) => m_socket.SendAsync(frame, WebSocketMessageType.Binary, true, Ct);

        async Task ReadAsync()
        {
            // One buffer serves all messages, so each finished frame is copied out by the range
            // below before the next receive overwrites it.
            var buffer = new byte[1 << 20];
            try
            {
                while (true)
                {
                    var count = 0;
                    WebSocketReceiveResult result;
                    do
                    {
                        // A message may arrive in parts, so each part is written after the last:
                        // parts of 4000 and 1000 bytes end with count at 5000.
                        result = await m_socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), Ct);
                        count += result.Count;
                    } while (!result.EndOfMessage);
                    // Returns without answering the close, which leaves it to the server to end
                    // the connection.
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    m_frames.Enqueue(buffer[..count]);
                }
            }
            catch (WebSocketException)
            {
                // Cut off without a close.
            }
        }

        /// <summary>
        /// Picks the error code out of each OperationFailed frame, in order of arrival. The code is
        /// the second integer after the type byte, so the first must be read past.
        /// </summary>
        public List<ErrorCode> Errors() => m_frames.Where(f => f[0] == (byte)ServerMessage.OperationFailed).Select(f =>
        {
            var r = new WireReader(f);
            r.ReadByte();
            r.ReadInt();
            return (ErrorCode)r.ReadInt();
        }).ToList();

        public ValueTask DisposeAsync()
        {
            // Abort drops the connection without a closing handshake, so disposal doesn't wait for
            // a server that may already be gone.
            m_socket.Abort();
            m_socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_refused_socket_hears_why_and_is_cut_off_though_it_never_closes()
    {
        await using var world = await NetworkWorld.StartAsync(NetworkTransport.Socket);
        // Its tokens are well formed and have an hour to run; only the signing key differs from
        // the server's.
        var wrongKey = new Backend.Auth.SessionTokenService(Backend.Auth.SessionTokenService.NewKey());
        foreach (var token in new[] { null, "", wrongKey.Issue("mallory", TimeSpan.FromHours(1)) })
        {
            await using var raw = await RawSocket.ConnectAsync(world, token);
            // The client never answers the close: the server ends the connection all the same.
            await raw.Ended.WaitAsync(TimeSpan.FromSeconds(20), Ct);
            // Read after Ended, so no further frame can arrive: the refusal is exactly one
            // Disconnect frame with its cause.
            var frame = Assert.Single(raw.Frames);
            var r = new WireReader(frame);
            Assert.Equal(ServerMessage.Disconnect, (ServerMessage)r.ReadByte());
            Assert.Equal(DisconnectCause.InvalidAuthentication, (DisconnectCause)r.ReadInt());
        }

        // What a refused socket sends reaches no room.
        await using var refused = await RawSocket.ConnectAsync(world, null);
        // The server may cut the connection before or during this send, so a failure here is as
        // acceptable as success.
        try
        {
            await refused.Send(Frame(Operation.CreateRoom, new PropertyTable(), null, null, "", null));
        }
        catch (WebSocketException)
        {
        }
        await refused.Ended.WaitAsync(TimeSpan.FromSeconds(20), Ct);
        // Asked of the server's own RoomServer, since the refused client could not tell whether a
        // room was made. Waiting for Ended first gives the frame its chance to do damage.
        Assert.Equal(0, world.App.Services.GetRequiredService<Realtime.Server.RoomServer>().RoomCount);
    }

    [Fact]
    public async Task Bad_frames_get_errors_and_oversize_or_text_messages_end_only_that_connection()
    {
        // A limit of 4096 bytes puts the cut-off at 8192, so the 5001-byte frame below falls
        // between the two.
        await using var world = await NetworkWorld.StartAsync(NetworkTransport.Socket, "--Realtime:MaxFrameBytes=4096");
        var a = await world.Connected("a");
        var b = await world.Connected("b");
        a.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => a.Client.IsInRoom, "a room");
        b.Do(x => x.JoinRoom(a.Client.CurrentRoom!.Name));
        await world.Until(() => b.Client.IsInRoom, "b in the room");

        await using var raw = await RawSocket.ConnectAsync(world, world.Accounts.SignInAnonymously().Token);
        // The first byte is read as the operation, and 200 is not a known one.
        await raw.Send([200, 1]);
        await raw.Send([(byte)Operation.JoinRoom, (byte)WireTag.String, 50, 1]);
        // Past the limit but within twice it: answered, not cut.
        await raw.Send([(byte)Operation.SetRoomProperties, .. new byte[5000]]);
        await raw.Send(Frame(Operation.CreateRoom, new PropertyTable(), new PropertyTable { { "scs_x", new CustomValue(65, [0, 0, 0, 1]) } }, null, "", null));
        await world.Until(() => raw.Errors().Count == 4, "four error replies");
        // The replies come in the order of the frames sent, and the connection outlives all four
        // errors.
        Assert.Equal([ErrorCode.UnknownOperation, ErrorCode.BadRequest, ErrorCode.PayloadTooLarge, ErrorCode.BadRequest], raw.Errors());
        Assert.Equal(WebSocketState.Open, raw.Socket.State);

        // Beyond twice the limit, in pieces: the connection ends before the server holds it whole.
        try
        {
            // The message is never finished. Its total passes 8192 with the ninth piece, at 9000
            // bytes, so the server must count as pieces arrive; the cut may make a later send
            // throw.
            for (var i = 0; i < 10; i++)
                await raw.Socket.SendAsync(new byte[1000], WebSocketMessageType.Binary, endOfMessage: false, Ct);
        }
        catch (WebSocketException)
        {
        }
        await raw.Ended.WaitAsync(TimeSpan.FromSeconds(20), Ct);

        await using var text = await RawSocket.ConnectAsync(world, world.Accounts.SignInAnonymously().Token);
        await text.Socket.SendAsync("{\"type\":1}"u8.ToArray(), WebSocketMessageType.Text, true, Ct);
        await text.Ended.WaitAsync(TimeSpan.FromSeconds(20), Ct);

        // A call from a to b after both bad connections have ended shows that the room still
        // relays.
        a.Do(x => x.Rpc("still", RpcTarget.All));
        await world.Until(() => b.Rpcs.Any(r => r.Name == "still"), "the other members' call");
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_closed_at_the_byte_bound_while_the_room_goes_on()
    {
        // At one byte a character, 34 queued blobs of 30,000 are enough to pass this bound.
        await using var world = await NetworkWorld.StartAsync(NetworkTransport.Socket, "--Realtime:MaxQueuedBytesPerConnection=1000000");
        var a = await world.Connected("a");
        var b = await world.Connected("b");
        a.Do(x => x.CreateRoom(new RoomOptions()));
        await world.Until(() => a.Client.IsInRoom, "a room");

        // A member that never reads: its socket's buffers fill, then the server's queue.
        await using var slow = await RawSocket.ConnectAsync(world, world.Accounts.SignInAnonymously().Token, read: false);
        // The slow member never reads the reply to its join, so its arrival is confirmed by the
        // player count that a sees.
        await slow.Send(Frame(Operation.JoinRoom, a.Client.CurrentRoom!.Name, null, "", null));
        b.Do(x => x.JoinRoom(a.Client.CurrentRoom!.Name));
        await world.Until(() => b.Client.IsInRoom && a.Client.CurrentRoom!.PlayerCount == 3, "three members");

        var sent = 0;
        var slowGone = false;
        // The kernel's socket buffers take their share before the server's queue fills: keep going until it does.
        while (!slowGone && sent < 5000)
        {
            a.Do(x => x.Rpc("blob", RpcTarget.All, new string('x', 30_000)));
            sent++;
            // Waiting for b every ten blobs keeps the healthy member from falling behind and
            // meeting the same bound. Blobs are the only calls so far, so b's call count can be
            // compared with sent.
            if (sent % 10 == 0)
            {
                await world.Until(() => b.Rpcs.Count >= sent, "b to keep up");
                // Back to two players means that the slow member was removed while a and b stayed.
                slowGone = a.Client.CurrentRoom!.PlayerCount == 2;
            }
        }
        Assert.True(slowGone, $"the slow member still in the room after {sent} blobs");
        a.Do(x => x.Rpc("after", RpcTarget.All));
        await world.Until(() => b.Rpcs.Any(r => r.Name == "after"), "the room to go on");
    }

    [Fact]
    public async Task A_plain_request_to_the_socket_path_is_answered_not_upgraded()
    {
        await using var world = await NetworkWorld.StartAsync(NetworkTransport.Socket);
        using var http = new HttpClient();
        // An ordinary GET carries no WebSocket upgrade headers, so the endpoint must answer it
        // with status 400.
        var reply = await http.GetAsync(new Uri(world.Address, WebSocketRealtimeTransport.SocketPath), Ct);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, reply.StatusCode);
    }
}
