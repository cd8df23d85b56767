/*
 * Checks how a connection starts, is refused and ends, using an in-memory world whose clock the
 * tests move by hand. A test issues a token from the world's key, has the client connect, and
 * pumps the world so that the outcome reaches the client's events, causes and state. Timeouts and
 * expiry are reached by advancing the clock, so no test waits in real time.
 */
using Ascent.Backend.Auth;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;

namespace Ascent.Realtime.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public void A_good_token_connects_as_the_user_it_proves()
    {
        var world = new RealtimeWorld();
        var c = world.NewClient("alice");
        // True here says only that the attempt began; the result arrives with Pump.
        Assert.True(c.Do(cl => cl.Connect(world.Tokens.Issue("alice", TimeSpan.FromMinutes(5)))));
        world.Pump();
        Assert.Equal(["Connected", "ConnectedToMaster"], c.Take());
        Assert.Equal("alice", c.Client.UserId);
        Assert.Equal(1, world.Server.ConnectionCount);
    }

    /// <summary>
    /// Each row holds the kind of token to build, the message expected and the cause expected. A
    /// kind without its own arm in the test's switch, here "tampered", falls to the default arm.
    /// </summary>
    public static TheoryData<string, string, DisconnectCause> BadTokens()
    {
        return new()
        {
            { "garbage", "malformed token", DisconnectCause.InvalidAuthentication },
            { "other-key", "bad token signature", DisconnectCause.InvalidAuthentication },
            { "expired", "token expired", DisconnectCause.AuthenticationTicketExpired },
            { "tampered", "bad token signature", DisconnectCause.InvalidAuthentication },
        };
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_bad_token_is_refused_with_its_cause(string kind, string message, DisconnectCause cause)
    {
        var world = new RealtimeWorld();
        // Each token is wrong in one way: the one from another key shares the world's clock and
        // has an hour to run, so only its signature can fail.
        var token = kind switch
        {
            "garbage" => "not-a-token",
            "other-key" => new SessionTokenService(SessionTokenService.NewKey(), world.Time).Issue("alice", TimeSpan.FromHours(1)),
            "expired" => world.Tokens.Issue("alice", TimeSpan.FromSeconds(1)),
            _ => Tamper(world.Tokens.Issue("alice", TimeSpan.FromHours(1))),
        };
        // The token lives one second and the clock moves two, after issuing and before connecting.
        if (kind == "expired")
            world.Time.Advance(TimeSpan.FromSeconds(2));
        var c = world.NewClient("alice");
        c.Do(cl => cl.Connect(token));
        world.Pump();
        Assert.Equal(["Disconnected:" + cause], c.Take());
        Assert.Equal(message, c.Client.LastDisconnectMessage);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
        Assert.Equal(0, world.Server.ConnectionCount);
    }

    // Claims another user id while keeping the original signature.
    static string Tamper(string token)
    {
        // The slice from the dot keeps the dot and the signature, so only the body before it is
        // replaced. The new body is written as unpadded base64url, so it still decodes and the
        // refusal comes from the signature.
        var dot = token.IndexOf('.');
        var payload = System.Text.Encoding.UTF8.GetBytes("{\"uid\":\"mallory\",\"exp\":99999999999999}");
        var body = Convert.ToBase64String(payload).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return body + token[dot..];
    }

    [Fact]
    public void Disconnect_causes_name_who_ended_the_connection()
    {
        var world = new RealtimeWorld();
        var asked = world.Connected("asked");
        asked.Do(c => c.Disconnect());
        world.Pump();
        Assert.Equal([DisconnectCause.DisconnectByClientLogic], asked.Causes);

        // The same user id connects twice: the newer connection wins and the older one is told
        // why.
        var first = world.Connected("twice");
        var second = world.Connected("twice");
        Assert.Equal([DisconnectCause.ReplacedByNewConnection], first.Causes);
        Assert.True(second.Client.IsConnected);

        // Stopping the server comes last because the cases above share it.
        var gone = world.Connected("gone");
        world.InProcess.Stop();
        world.Pump();
        Assert.Equal([DisconnectCause.ServerGone], gone.Causes);
    }

    [Fact]
    public void Paused_without_keep_alive_the_connection_ends_after_the_timeout_with_keep_alive_it_stays()
    {
        var world = new RealtimeWorld(clientOptions: new RealtimeClientOptions { BackgroundTimeout = TimeSpan.FromSeconds(10) });
        var plain = world.Connected("plain");
        var kept = world.Connected("kept");
        kept.Do(c => c.KeepAliveInBackground = true);
        plain.Do(c => c.OnApplicationPause(true));
        kept.Do(c => c.OnApplicationPause(true));
        // Nine seconds is inside the ten-second timeout; the next two make eleven, which ends the
        // plain connection only.
        world.Advance(TimeSpan.FromSeconds(9));
        Assert.Empty(plain.Causes);
        world.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal([DisconnectCause.ClientTimeout], plain.Causes);
        Assert.True(kept.Client.IsConnected);

        // Resuming after five seconds must cancel the countdown: the 30 seconds that follow would
        // otherwise run past the limit.
        var resumed = world.Connected("resumed");
        resumed.Do(c => c.OnApplicationPause(true));
        world.Advance(TimeSpan.FromSeconds(5));
        resumed.Do(c => c.OnApplicationPause(false));
        world.Advance(TimeSpan.FromSeconds(30));
        Assert.True(resumed.Client.IsConnected);
    }
}
