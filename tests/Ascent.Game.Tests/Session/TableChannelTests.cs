/*
 * Drives TableChannel over the realtime clients of two members, alice as host and bob as guest,
 * who share one private room in an in-process world. A test gets its pair from TwoInARoom, builds
 * channels on the players' clients and acts on them through Do or Get. It then runs the world for
 * a fraction of a second, because the other member sees an action only once its messages have been
 * delivered. Two tests also build a channel on a null client, which has to answer like one that is
 * in no room.
 */
using Ascent.Rules.Table;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Session;

/// <summary>The table's traffic straight over the realtime clients of two members of a room on the in-process server.</summary>
public class TableChannelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests share neither rooms nor
    /// players, and Dispose tears the world down after each one.
    /// </summary>
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    (OnlinePlayer Host, OnlinePlayer Guest) TwoInARoom()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        var b = m_world.NewPlayer("bob").SignedIn();
        // The PlayerTtl matters to the rejoin test: it lets a member who leaves stay in the room
        // as inactive instead of being removed. The run that follows must come before the room
        // name is read, since GetCurrentRoom has nothing to return until the room exists.
        a.Do(n => n.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtl = 60_000, CustomRoomProperties = new PropertyTable { ["gameRoomType"] = (int)GameRoomType.Private } }, null));
        m_world.Run(0.1);
        var room = a.Get(n => n.GetCurrentRoom()!.Name);
        b.Do(n => n.JoinRoom(room));
        m_world.Run(0.1);
        Assert.True(b.Get(n => n.IsInRoom()));
        return (a, b);
    }

    [Fact]
    public void Calls_and_publications_reach_every_member_with_their_sender_and_stop_once_disposed()
    {
        var (host, guest) = TwoInARoom();
        var hostChannel = host.Get(n => new TableChannel(n.Client));
        var guestChannel = guest.Get(n => new TableChannel(n.Client));
        var calls = new List<(string Name, object?[] Args, string? From)>();
        var changes = new List<(string[] Keys, object? Value, string? From)>();
        guestChannel.CallReceived += c => calls.Add((c.Name, c.Args, c.Sender?.UserId));
        guestChannel.ChangesReceived += (p, s) => changes.Add((p.Keys.ToArray(), p[TableProtocol.RoundNumber], s?.UserId));
        // The host listens to its own channel too, to show that a publisher also hears the changes
        // it publishes.
        var hostSaw = new List<string>();
        hostChannel.ChangesReceived += (p, _) => hostSaw.AddRange(p.Keys);

        Assert.True(host.Get(_ => hostChannel.Send(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, "{\"m\":1}")));
        host.Do(_ => hostChannel.Publish(new TableChanges { RoundNumber = 3, MaxScore = 21 }));
        m_world.Run(0.2);

        // Single also checks that the call arrived with exactly one argument, the JSON text
        // unchanged.
        Assert.Equal([(TableProtocol.OnPlayerMadeAMoveReplicated, "{\"m\":1}", "alice")], calls.Select(c => (c.Name, c.Args.Single(), c.From)));
        var published = Assert.Single(changes);
        // Only the two fields that were set travel, in this order; fields of TableChanges left
        // unset must not appear as keys.
        Assert.Equal([TableProtocol.RoundNumber, TableProtocol.MaxScore], published.Keys);
        Assert.Equal((3, "alice"), (published.Value, published.From));
        Assert.Equal(3, guest.Get(n => n.GetCurrentRoom()!.CustomProperties[TableProtocol.RoundNumber]));
        Assert.Contains(TableProtocol.RoundNumber, hostSaw);

        // A member that left the table hears nothing more, and sends nothing.
        guestChannel.Dispose();
        // Only the guest's channel is disposed, while his client stays in the room. So the room
        // property still moves from 3 to 4 for him, though both recorded lists keep their single
        // entry.
        host.Do(_ => hostChannel.Publish(new PropertyTable { [TableProtocol.RoundNumber] = 4 }));
        host.Do(_ => hostChannel.Send(TableProtocol.ShowRematchUI, RpcTarget.All));
        m_world.Run(0.2);
        Assert.Single(calls);
        Assert.Single(changes);
        Assert.Equal(4, guest.Get(n => n.GetCurrentRoom()!.CustomProperties[TableProtocol.RoundNumber]));
        Assert.False(guest.Get(_ => guestChannel.Send(TableProtocol.ShowRematchUI, RpcTarget.All)));
    }

    [Fact]
    public void Room_events_reach_the_table_and_without_a_room_nothing_is_sent()
    {
        var (host, guest) = TwoInARoom();
        var channel = host.Get(n => new TableChannel(n.Client));
        var events = new List<string>();
        channel.MemberLeft += m => events.Add("left " + m.UserId);
        channel.LeftRoom += () => events.Add("I left");

        // Bob must leave first, while alice is still in the room to hear of it; her own departure
        // is then the last event recorded.
        guest.Do(n => n.LeaveRoom());
        m_world.Run(0.2);
        host.Do(n => n.LeaveRoom());
        m_world.Run(0.2);

        Assert.Contains("left bob", events);
        Assert.Equal("I left", events[^1]);
        Assert.False(host.Get(_ => channel.Send(TableProtocol.ShowRematchUI, RpcTarget.All)));
        // Publish gives no result to check, so outside a room the test only requires that it does
        // not throw.
        host.Do(_ => channel.Publish(new PropertyTable { [TableProtocol.RoundNumber] = 9 }));

        var none = new TableChannel(null);
        Assert.False(none.Send(TableProtocol.ShowRematchUI, RpcTarget.All));
        none.Publish(new PropertyTable { [TableProtocol.RoundNumber] = 9 });
        none.Dispose();
    }

    [Fact]
    public void The_table_reads_its_room_and_leaves_rejoins_and_closes_connections_through_the_channel()
    {
        var (host, guest) = TwoInARoom();
        var hostChannel = host.Get(n => new TableChannel(n.Client));
        var guestChannel = guest.Get(n => new TableChannel(n.Client));
        var room = host.Get(_ => hostChannel.Room!.Name);

        Assert.Equal((true, true, "alice", 2), host.Get(_ => (hostChannel.IsInRoom, hostChannel.IsMasterClient, hostChannel.LocalMember!.UserId, hostChannel.ActiveMemberCount)));
        Assert.Equal((room, false, "bob"), guest.Get(_ => (guestChannel.Room!.Name, guestChannel.IsMasterClient, guestChannel.LocalMember!.UserId)));

        // Only the master may close a connection.
        var alice = guest.Get(_ => guestChannel.Room!.FindByUserId("alice")!);
        // The request comes from bob, who is not master, so it must change nothing: both members
        // are still active after the run.
        guest.Do(_ => guestChannel.CloseConnection(alice));
        m_world.Run(0.2);
        Assert.Equal(2, host.Get(_ => hostChannel.ActiveMemberCount));

        // Leaving keeps the seat as an inactive member, and the guest comes back to it; a disposed
        // channel still leaves and rejoins.
        guestChannel.Dispose();
        Assert.True(guest.Get(_ => guestChannel.Leave()));
        m_world.Run(0.2);
        Assert.Equal((false, 1), (guest.Get(_ => guestChannel.IsInRoom), host.Get(_ => hostChannel.ActiveMemberCount)));
        // One active member but two in the list: bob's inactive seat is still counted, and that is
        // what Rejoin needs.
        Assert.Equal(2, host.Get(_ => hostChannel.Room!.Members.Count));
        Assert.True(guest.Get(_ => guestChannel.Rejoin(room)));
        m_world.Run(0.2);
        Assert.Equal((true, 2), (guest.Get(_ => guestChannel.IsInRoom), host.Get(_ => hostChannel.ActiveMemberCount)));

        // Looked up after the rejoin, so the member passed to CloseConnection is the one now in
        // the room.
        var bob = host.Get(_ => hostChannel.Room!.FindByUserId("bob")!);
        Assert.True(host.Get(_ => hostChannel.CloseConnection(bob)));
        m_world.Run(0.2);
        Assert.Equal(1, host.Get(_ => hostChannel.ActiveMemberCount));
        Assert.False(guest.Get(_ => guestChannel.IsInRoom));

        var none = new TableChannel(null);
        Assert.Equal((null, false, false, null, 0), (none.Room, none.IsInRoom, none.IsMasterClient, none.LocalMember, none.ActiveMemberCount));
        // One true result would fail the assertion; when it passes, all three calls have been
        // evaluated, as none cut the chain short.
        Assert.False(none.Leave() || none.Rejoin(room) || none.CloseConnection(bob));
    }
}
