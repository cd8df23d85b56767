/*
 * Checks what becomes of a member who leaves, loses the connection or is put out, how long member
 * and room are kept, and what the master alone may do. Tests seat clients with Table, act through
 * Do, and compare the events that Take returns for those who left and those who stayed. Time moves
 * by world.Advance, so lifetimes of hours are tested without waiting, usually just inside or just
 * past the limit. Most tests depend on the player TTL given to WithTtl, which decides whether a
 * departed member turns inactive or is removed.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;

namespace Ascent.Realtime.Tests;

public sealed class MembershipTests
{
    /// <summary>
    /// The TTL is in milliseconds: 30_000 keeps an inactive member for 30 seconds, 0 removes it at
    /// once, and -1 keeps it without limit.
    /// </summary>
    static RoomOptions WithTtl(int playerTtlMs) => new() { MaxPlayers = 4, PlayerTtl = playerTtlMs };

    [Fact]
    public void A_member_who_leaves_stays_inactive_for_the_player_ttl_and_rejoins_as_itself()
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(3, WithTtl(30_000));
        // Set before leaving, so that the rejoin below can show the server kept the member's
        // properties. The change raises PlayerProps events, which the next two comparisons filter
        // out.
        c[2].Do(x => x.SetPlayerProperties(x.LocalPlayer, RealtimeWorld.Props(("fid", "user3"))));
        world.Pump();
        c[2].Do(x => x.LeaveRoom());
        world.Pump();
        Assert.Equal(["LeftRoom", "ConnectedToMaster"], c[2].Take().Where(e => !e.StartsWith("PlayerProps")));
        Assert.Equal(["PlayerLeft:user3:inactive"], c[0].Take().Where(e => !e.StartsWith("PlayerProps")));
        var seen = c[0].Client.CurrentRoom!;
        // An inactive member still counts as a player and so holds its place.
        Assert.Equal(3, seen.PlayerCount);
        Assert.True(seen!.GetMember(3)!.IsInactive);

        // Closed rooms refuse joins but accept rejoins.
        c[0].Do(x => x.SetRoomOptions(isOpen: false));
        // One second short of the 30 second TTL, so the member can still come back.
        world.Advance(TimeSpan.FromSeconds(29));
        var stranger = world.Connected("stranger");
        // Three of four places are in use, so the stranger is refused for the closed room and not
        // for lack of space.
        stranger.Do(x => x.JoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinRoomFailed:RoomClosed"], stranger.Take());

        c[2].Do(x => x.RejoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinedRoom"], c[2].Take());
        // The old actor number returns; a new member would not get 3 while it is in use.
        Assert.Equal(3, c[2].Client.LocalPlayer!.ActorNumber);
        Assert.Equal("user3", c[2].Client.LocalPlayer!.CustomProperties["fid"]);
        Assert.Equal(["PlayerEntered:user3"], c[0].Take());
        // The room object was fetched before the rejoin, so this also requires the client to
        // update it in place.
        Assert.False(seen.GetMember(3)!.IsInactive);
    }

    [Fact]
    public void After_the_player_ttl_the_inactive_member_is_removed_and_cannot_rejoin()
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(2, WithTtl(30_000));
        // Cuts the connection without a leave request. The member becomes inactive just the same,
        // but its client ends up disconnected and not back on the master server.
        world.InProcess.DropConnections("user2");
        world.Pump();
        Assert.Equal(["LeftRoom", "Disconnected:ServerGone"], c[1].Take());
        Assert.Equal(["PlayerLeft:user2:inactive"], c[0].Take());

        // One second past the TTL. The others hear of the same departure a second time, now as a
        // removal.
        world.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(["PlayerLeft:user2:removed"], c[0].Take());
        Assert.Equal(1, c[0].Client.CurrentRoom!.PlayerCount);

        // After the drop the client must connect again before it can ask for the room.
        c[1].Do(x => x.Connect(world.Tokens.Issue("user2", TimeSpan.FromHours(1))));
        world.Pump();
        c[1].Take();
        c[1].Do(x => x.RejoinRoom(room));
        world.Pump();
        // The room still exists because user1 is in it, so the refusal concerns the membership and
        // not a missing room.
        Assert.Equal(["JoinRoomFailed:NotInactiveMember"], c[1].Take());
    }

    [Fact]
    public void Without_player_ttl_a_leaving_member_is_removed_at_once_and_unlimited_keeps_it()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(2, WithTtl(0));
        c[1].Do(x => x.LeaveRoom());
        world.Pump();
        Assert.Equal(["PlayerLeft:user2:removed"], c[0].Take());

        var (u, _) = world.Table(2, WithTtl(-1), "a", "b");
        u[1].Do(x => x.LeaveRoom());
        world.Advance(TimeSpan.FromHours(2));
        Assert.Equal(2, u[0].Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_room_with_only_inactive_members_lives_for_the_room_ttl()
    {
        // The room TTL is 2 h 10 min, and the unlimited player TTL keeps the members from expiring
        // first, so the room's own limit is what gets tested.
        var world = new RealtimeWorld(new() { RoomTtl = TimeSpan.FromHours(2) + TimeSpan.FromMinutes(10) });
        var (c, room) = world.Table(2, WithTtl(-1));
        c[0].Do(x => x.LeaveRoom());
        c[1].Do(x => x.LeaveRoom());
        world.Pump();
        // Ten minutes inside the room TTL.
        world.Advance(TimeSpan.FromHours(2));
        c[0].Do(x => x.RejoinRoom(room));
        world.Pump();
        Assert.True(c[0].Client.IsInRoom);
        // The returning member is the one active player and is master, while user2 remains
        // inactive.
        Assert.True(c[0].Client.IsMasterClient);
        c[0].Do(x => x.LeaveRoom());
        world.Pump();

        // One minute past the room TTL with nobody active, so the room is gone although neither
        // member's TTL ran out.
        world.Advance(TimeSpan.FromHours(2) + TimeSpan.FromMinutes(11));
        Assert.Equal(0, world.Server.RoomCount);
        c[1].Do(x => x.RejoinRoom(room));
        world.Pump();
        // This client's earlier events were not taken, so the answer is the last entry.
        Assert.Equal("JoinRoomFailed:RoomNotFound", c[1].Take()[^1]);
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("leave-inactive")]
    [InlineData("drop")]
    public void The_master_switch_reaches_every_member_before_the_masters_departure(string how)
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3, WithTtl(60_000));
        switch (how)
        {
            // Passing false overrides the 60 second player TTL and removes the member at once; the
            // two other ways leave it inactive.
            case "leave": c[0].Do(x => x.LeaveRoom(becomeInactive: false)); break;
            case "leave-inactive": c[0].Do(x => x.LeaveRoom()); break;
            default: world.InProcess.DropConnections("user1"); break;
        }
        world.Pump();
        var departure = how == "leave" ? "PlayerLeft:user1:removed" : "PlayerLeft:user1:inactive";
        foreach (var other in c[1..])
        {
            // The order is part of the check: a client handling the departure must already see the
            // new master. The role goes to actor 2, the lowest number left.
            Assert.Equal(["MasterClientSwitched:user2", departure], other.Take());
            Assert.Equal(2, other.Client.CurrentRoom!.MasterClientActorNumber);
        }
        Assert.True(c[1].Client.IsMasterClient);
        Assert.False(c[2].Client.IsMasterClient);
    }

    [Fact]
    public void The_master_closes_a_connection_and_the_member_can_come_back()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3, WithTtl(60_000));
        c[0].Do(x => x.CloseConnection(x.CurrentRoom!.GetMember(2)!));
        world.Pump();
        Assert.Equal(["LeftRoom", "Disconnected:ClosedByMaster"], c[1].Take());
        // Being put out by the master counts as a departure under the player TTL, so the place is
        // kept and the member may return.
        Assert.Equal(["PlayerLeft:user2:inactive"], c[2].Take());

        // One call both connects and rejoins, and the events arrive in that order. True says that
        // the attempt was started; the outcome shows after the pump.
        Assert.True(c[1].Do(x => x.ReconnectAndRejoin()));
        world.Pump();
        Assert.Equal(["Connected", "JoinedRoom"], c[1].Take());
        Assert.Equal(2, c[1].Client.LocalPlayer!.ActorNumber);
        Assert.Equal(["PlayerEntered:user2"], c[2].Take());
    }

    [Fact]
    public void Only_the_master_closes_connections_or_changes_room_options()
    {
        var world = new RealtimeWorld();
        var (c, _) = world.Table(3);
        c[1].Do(x => x.CloseConnection(x.CurrentRoom!.GetMember(3)!));
        c[1].Do(x => x.SetRoomOptions(isOpen: false, maxPlayers: 2));
        world.Pump();
        // A refusal goes back to the sender with the name of the operation and the reason. The
        // others get no event, and the room keeps its options.
        Assert.Equal(["Failed:CloseConnection:NotAllowed", "Failed:SetRoomOptions:NotAllowed"], c[1].Take());
        Assert.Empty(c[2].Take());
        Assert.True(c[2].Client.IsConnected);
        Assert.True(c[0].Client.CurrentRoom!.IsOpen);
        Assert.Equal(4, c[0].Client.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void The_masters_scene_load_reaches_members_later_joiners_and_rejoiners()
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(2, WithTtl(60_000));
        // A member who is not master loads the scene for itself alone; the master's load below is
        // passed on.
        c[1].Do(x => x.LoadLevel("NotMaster"));
        world.Pump();
        Assert.Equal(["LoadLevel:NotMaster"], c[1].Take());
        Assert.Empty(c[0].Take());

        c[0].Do(x => x.LoadLevel("NetworkGameScene"));
        world.Pump();
        Assert.Equal(["LoadLevel:NetworkGameScene"], c[0].Take());
        Assert.Equal(["LoadLevel:NetworkGameScene"], c[1].Take());

        // A member that does not follow the scene is not told.
        var (d, _) = world.Table(2, WithTtl(0), "d1", "d2");
        // Done at a second table, so that switching the option off does not affect the first one,
        // which is still needed.
        d[1].Do(x => x.AutomaticallySyncScene = false);
        d[0].Do(x => x.LoadLevel("NetworkGameScene"));
        world.Pump();
        Assert.Empty(d[1].Take());

        var late = world.Connected("late");
        late.Do(x => x.JoinRoom(room));
        world.Pump();
        // The server keeps the master's scene for those who come later. JoinedRoom must come
        // first, so the client is in the room when the scene loads.
        Assert.Equal(["JoinedRoom", "LoadLevel:NetworkGameScene"], late.Take());

        c[1].Do(x => x.LeaveRoom());
        world.Pump();
        c[1].Take();
        c[1].Do(x => x.RejoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinedRoom", "LoadLevel:NetworkGameScene"], c[1].Take());
    }
}
