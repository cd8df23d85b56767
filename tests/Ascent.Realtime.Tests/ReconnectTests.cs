/*
 * Checks how a client comes back after losing its connection: how long it waits between tries,
 * which calls can start, and where it ends up when a rejoin fails. Connections are broken by
 * stopping the in-process server, dropping one user or using an expired token. OnEvent handlers
 * play the app and ask for a retry from within the disconnect event, while the virtual clock
 * measures the waits.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;

namespace Ascent.Realtime.Tests;

public sealed class ReconnectTests
{
    [Fact]
    public void While_the_server_is_down_retries_wait_longer_each_time_up_to_the_cap_then_rejoin()
    {
        var world = new RealtimeWorld(clientOptions: new RealtimeClientOptions
        {
            ReconnectBaseDelay = TimeSpan.FromSeconds(0.5),
            ReconnectMaxDelay = TimeSpan.FromSeconds(30),
        });
        // With PlayerTtl -1 the seat outlasts an outage of over 90 seconds, and actor number 2 at
        // the end shows that the same seat was taken back.
        var (c, room) = world.Table(2, new RoomOptions { MaxPlayers = 4, PlayerTtl = -1 });
        var player = c[1];
        var failures = new List<TimeSpan>();
        var start = world.Time.GetUtcNow();
        // The app's policy: on every loss it asks for a reconnect-and-rejoin at once.
        player.OnEvent = e =>
        {
            if (!e.StartsWith("Disconnected:"))
                return;
            failures.Add(world.Time.GetUtcNow() - start);
            Assert.True(player.Client.ReconnectAndRejoin() || player.Client.Reconnect());
        };

        world.InProcess.Stop();
        world.Pump();
        // 950 steps of 100 ms make 95 seconds, enough for the expected gaps, which add up to 91.5.
        for (var i = 0; i < 950; i++)
            world.Advance(TimeSpan.FromMilliseconds(100));

        // The first retry starts at once, then the wait doubles from 0.5 to 16 seconds; the next
        // would be 32 and is cut to the cap of 30.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => Math.Round((b - a).TotalSeconds, 1)).ToList();
        Assert.Equal([0, 0.5, 1, 2, 4, 8, 16, 30, 30], gaps);
        Assert.Equal(DisconnectCause.ServerGone, player.Causes[0]);
        Assert.All(player.Causes.Skip(1), cause => Assert.Equal(DisconnectCause.ServerUnreachable, cause));

        world.InProcess.Start();
        player.Take();
        // The last failure came at 91.5 seconds, so the next try is due at 121.5. The clock stands
        // at 95, and 30 more seconds reach it.
        world.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(["Connected", "JoinedRoom"], player.Take());
        Assert.Equal(room, player.Client.CurrentRoom!.Name);
        Assert.Equal(2, player.Client.LocalPlayer!.ActorNumber);

        // A good connection resets the delay.
        world.InProcess.DropConnections("user2");
        // No time passes here, so the reconnect can complete within this pump only if the wait is
        // back to zero.
        world.Pump();
        Assert.Equal(["LeftRoom", "Disconnected:ServerGone", "Connected", "JoinedRoom"], player.Take());
    }

    [Fact]
    public void Reconnect_calls_report_whether_they_could_start()
    {
        var world = new RealtimeWorld();
        var fresh = world.NewClient("fresh");
        // A client that has never connected has no earlier session to resume, so both calls return
        // false.
        Assert.False(fresh.Do(c => c.Reconnect()));
        Assert.False(fresh.Do(c => c.ReconnectAndRejoin()));

        var lobbyOnly = world.Connected("lobby");
        // Refused while the connection is still up; the same call succeeds after the drop.
        Assert.False(lobbyOnly.Do(c => c.Reconnect()));
        world.InProcess.DropConnections("lobby");
        world.Pump();
        // This client was never in a room, so there is nothing to rejoin.
        Assert.False(lobbyOnly.Do(c => c.ReconnectAndRejoin()));
        Assert.True(lobbyOnly.Do(c => c.Reconnect()));
        world.Pump();
        Assert.Equal(["Disconnected:ServerGone", "Connected", "ConnectedToMaster"], lobbyOnly.Take());
    }

    [Fact]
    public void A_rejoin_that_fails_after_reconnecting_lands_at_the_master()
    {
        var world = new RealtimeWorld();
        // With PlayerTtl 0 no inactive seat is kept after the drop. The reconnect itself still
        // works, so the client ends at the master rather than disconnected.
        var (c, _) = world.Table(2, new RoomOptions { MaxPlayers = 4, PlayerTtl = 0 });
        world.InProcess.DropConnections("user2");
        world.Pump();
        c[1].Take();
        Assert.True(c[1].Do(x => x.ReconnectAndRejoin()));
        world.Pump();
        Assert.Equal(["Connected", "JoinRoomFailed:NotInactiveMember", "ConnectedToMaster"], c[1].Take());
    }

    [Fact]
    public void Retrying_with_a_token_the_server_refuses_also_waits_longer_each_time()
    {
        var world = new RealtimeWorld();
        var c = world.Connected("user");
        var expiring = world.Tokens.Issue("user", TimeSpan.FromSeconds(5));
        c.Do(x => x.Disconnect());
        world.Pump();
        // Ten seconds outlive the five-second token before it is first used.
        world.Time.Advance(TimeSpan.FromSeconds(10));
        var refusals = new List<DateTimeOffset>();
        c.OnEvent = e =>
        {
            if (e == "Disconnected:AuthenticationTicketExpired")
            {
                refusals.Add(world.Time.GetUtcNow());
                c.Client.Reconnect();
            }
        };
        c.Do(x => x.Connect(expiring));
        world.Pump();
        // Four seconds cover the waits of 0.5, 1 and 2 seconds, which end at 3.5; the next refusal
        // would come at 7.5, outside the loop.
        for (var i = 0; i < 40; i++)
            world.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal([0.5, 1, 2], refusals.Zip(refusals.Skip(1), (a, b) => (b - a).TotalSeconds));
    }

    [Fact]
    public void The_local_members_properties_carry_over_to_the_next_room()
    {
        var world = new RealtimeWorld();
        var c = world.Connected("user");
        // Set before any room exists, with null standing for the local member. The value must
        // survive creating, leaving and creating again.
        c.Do(x => x.SetPlayerProperties(null, RealtimeWorld.Props(("fid", "user"), ("fbid", ""))));
        c.Do(x => x.CreateRoom(new RoomOptions()));
        world.Pump();
        c.Do(x => x.LeaveRoom());
        world.Pump();
        c.Do(x => x.CreateRoom(new RoomOptions()));
        world.Pump();
        Assert.Equal("user", c.Client.LocalPlayer!.CustomProperties["fid"]);
    }
}
