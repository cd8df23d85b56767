/*
 * Sends each hub a message type it does not know and checks that the client is told why before the
 * connection ends. The test speaks the SignalR JSON protocol by hand over a WebSocket, because a
 * normal client would not send such a message. A guest on a separate connection supplies the token
 * and later shows that the server still works.
 */
using System.Net.WebSockets;
using System.Text;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Hostile;

public sealed class UnknownMessageTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("/backend")]
    [InlineData("/realtime")]
    public async Task A_message_of_an_unknown_type_closes_its_connection_with_a_reason(string hub)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var guest = await RawBackendHub.GuestAsync(server.Address);
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + guest.Token);
        await ws.ConnectAsync(new UriBuilder(server.Address) { Scheme = "ws", Path = hub }.Uri, ct);
        async Task Send(string t) => await ws.SendAsync(Encoding.UTF8.GetBytes(t + "\u001e"), WebSocketMessageType.Text, true, ct);
        await Send("{\"protocol\":\"json\",\"version\":1}");
        await Send("{\"type\":99}");
        // Type 6 is a ping, a valid message that follows the unknown one.
        await Send("{\"type\":6}");

        var received = new StringBuilder();
        var buffer = new byte[4096];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // If the server never closes, the pending receive is cancelled after 10 seconds and the
        // test fails instead of hanging.
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        while (ws.State == WebSocketState.Open)
        {
            var r = await ws.ReceiveAsync(buffer, timeout.Token);
            received.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
            if (r.MessageType == WebSocketMessageType.Close)
                break;
        }
        // Type 7 is SignalR's own close message. It arrives as ordinary text before the WebSocket
        // close, which is why all received text is collected.
        Assert.Contains("\"type\":7", received.ToString());
        Assert.Contains("closed with an error", received.ToString());
        // The rest of the server is unaffected.
        Assert.Null(await guest.Code("Set", $"Players/{guest.UserId}/wins", "1"));
    }
}
