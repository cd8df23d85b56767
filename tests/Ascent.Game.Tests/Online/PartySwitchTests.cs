/*
 * Checks how a party gathered in a private room moves with its host into public matchmaking, and
 * how a member's follow ends if the host vanishes, the member backs out or no move is needed. All
 * but the last test build the party with PrivateRoomTests.HostWithFriends, let the host send the
 * switch request and advance the OnlineWorld so that look-ups and joins can happen before the
 * asserts. The last one drives PartyRoomJoiner alone, with times passed in by hand.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;

namespace Ascent.Game.Tests.Online;

public class PartySwitchTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Runs with the stranger's press before and after the switch, since the party either joins a
    /// waiting room or opens one. Both must end with the same seats: the party keeps 0, 2 and 1,
    /// and the stranger gets 3 even when it was in the room first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_party_of_three_takes_its_seats_into_public_matchmaking_and_a_stranger_completes_the_table(bool strangerWaitsFirst)
    {
        var stranger = m_world.NewPlayer("s").Gathering();
        if (strangerWaitsFirst)
        {
            stranger.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
            m_world.Run(0.2);
        }
        var (host, friends, privateRoom) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.TwoVTwo, "f1", "f2");
        var party = friends.Prepend(host).ToArray();
        // TwoVTwo deals seats in the order 0, 2, 1, 3, so f1 as second arrival sits on 2 and f2 as
        // third on 1. These seats must survive the change of room.
        Assert.All(party, p => Assert.Equal([("h", 0), ("f1", 2), ("f2", 1)], p.SeatList()));

        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(1.5);

        var publicRoom = host.Client.CurrentRoom!;
        Assert.NotEqual(privateRoom, publicRoom.Name);
        Assert.True(publicRoom.IsVisible);
        Assert.Equal(["f1", "f2"], publicRoom.ExpectedUsers);
        if (strangerWaitsFirst)
            Assert.Equal(publicRoom.Name, stranger.Client.CurrentRoom!.Name);
        else
        {
            // A count of 3 shows that both friends followed within 1.5 s, so the stranger's press
            // below takes the fourth place.
            Assert.Equal(3, publicRoom.PlayerCount);
            stranger.Rooms(c => c.CreateOrJoinRoom(GameCategory.Casual, GamePlayType.TwoVTwo, GameRoomType.Public, null, null));
        }
        m_world.Run(3);

        foreach (var p in party)
        {
            Assert.Equal(publicRoom.Name, p.Client.CurrentRoom?.Name);
            Assert.Equal(GameRoomType.Public, p.Commencing.GetRoomHandlerType());
            Assert.Equal(GameRoomType.Public, p.Settings.CurrentGameRoomType);
            // One switch event per member, and no LeaveJoiningRoom: moving out of the private room
            // must not look like a real departure.
            var switched = Assert.Single(p.CommencingEvents, e => e.Event == GameRoomCommencingEvents.GameRoomTypeSwitched);
            Assert.Equal(GameRoomType.Public, switched.Data!.newGameRoomType);
            Assert.DoesNotContain(GameRoomCommencingEvents.LeaveJoiningRoom, p.CommencingEventNames);
            Assert.Equal(GameRoomType.None, p.Commencing.SwitchRoomType);
        }
        Assert.All(friends, f => Assert.Null(f.Client.CurrentRoom!.FindByUserId(f.UserId)!.CustomProperties["_rin_"]));

        var table = host.Client.CurrentRoom!.CustomProperties;
        Assert.True(IndexHandler.TryGetTableSeats(table, out var seats, out _));
        // Sorted by user id, because the order of arrival differs between the two cases.
        Assert.Equal([("f1", 2), ("f2", 1), ("h", 0), ("s", 3)], seats.Select(kv => (kv.Key, kv.Value)).OrderBy(s => s.Key, StringComparer.Ordinal));
        foreach (var p in party.Append(stranger))
        {
            Assert.Equal(publicRoom.Name, p.Client.CurrentRoom!.Name);
            Assert.Equal(1, p.CommencingEventNames.Count(e => e == GameRoomCommencingEvents.GameStartCalled));
            Assert.Equal(["NetworkGameScene"], p.LevelLoads.Select(l => l.Scene));
        }
    }

    [Fact]
    public void A_member_whose_host_never_arrives_asks_at_a_bounded_rate_and_gives_up_with_the_failed_join_message()
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1");
        var member = friends[0];
        // The host announces the switch and drops off at once.
        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        host.Do(n => n.InvalidateData());
        m_world.Run(10);
        Assert.Equal("h", member.Commencing.MasterClientUserId);
        Assert.True(member.Client.IsInLobby);
        var asked = member.Events.Count(e => e.Event == NetworkEvent.FriendListUpdated);
        // FriendListUpdated counts the answered look-ups. At about one a second, 10 s give some
        // ten; the range allows for the time spent on the way back to the lobby.
        Assert.InRange(asked, 8, 11);

        // Together with the 10 s above, this ends half a second past FollowTimeout, which covers a
        // follow that begins slightly after the request.
        m_world.Run(PartyRoomJoiner.FollowTimeout.TotalSeconds - 10 + 0.5);
        var popup = Assert.Single(member.Popups.Shown);
        Assert.Equal(nameof(FakePopups.ShowRoomNotFoundPopup), popup.Title);
        Assert.Equal(GameRoomCommencingEvents.LeaveJoiningRoom, member.CommencingEventNames.Last());
        Assert.Null(member.Commencing.MasterClientUserId);
        var total = member.Events.Count(e => e.Event == NetworkEvent.FriendListUpdated);
        m_world.Run(3);
        Assert.Equal(total, member.Events.Count(e => e.Event == NetworkEvent.FriendListUpdated));
        Assert.False(member.Client.IsInRoom);
    }

    [Fact]
    public void A_member_already_set_for_the_requested_room_type_only_marks_the_switch()
    {
        var (host, friends, privateRoom) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1", "f2");
        var settled = friends[1];
        // Makes the current type equal to the requested one before the request goes out. Only this
        // member then stays behind; the other friend is the counterpart that follows the host.
        settled.Host.Pump(() => settled.Settings.CurrentGameRoomType = GameRoomType.Public);

        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(1.5);
        Assert.Equal(privateRoom, settled.Client.CurrentRoom!.Name);
        Assert.True(((PrivateRoomHandler)settled.Commencing.RoomHandler!).HasSwitchingGameRoomModeBegin);
        Assert.Empty(settled.Seats.GetReservedPlayerIndexes());
        Assert.Equal(GameRoomType.None, settled.Commencing.SwitchRoomType);
        Assert.NotEqual(privateRoom, friends[0].Client.CurrentRoom!.Name);
        Assert.Equal(host.Client.CurrentRoom!.Name, friends[0].Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_member_who_backs_out_while_following_stays_out()
    {
        var (host, friends, _) = PrivateRoomTests.HostWithFriends(m_world, GamePlayType.Solo, "f1");
        var member = friends[0];
        // The member backs out on the first frame back in the lobby, before it has found the host.
        member.Network.AddDelegate((e, _) =>
        {
            // The host's id tells a return to the lobby during a follow from any other lobby
            // entry. Posting queues the leave instead of running it inside the event's own
            // dispatch.
            if (e == NetworkEvent.PlayerLobbyJoined && member.Commencing.MasterClientUserId is not null)
                member.Host.Post(() => member.Commencing.LeaveRoom());
        });
        host.Rooms(c => c.SendSwitchGameRoomTypeRequest(GameRoomType.Public));
        m_world.Run(3);
        Assert.True(host.Client.IsInRoom);
        Assert.False(member.Client.IsInRoom);
        Assert.Null(member.Commencing.MasterClientUserId);
        Assert.Equal(GameRoomCommencingEvents.LeaveJoiningRoom, member.CommencingEventNames.Last());
    }

    [Fact]
    public void The_follow_skips_the_room_the_party_left_and_joins_only_once()
    {
        var joiner = new PartyRoomJoiner();
        var t0 = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        joiner.Begin("host", "old-room", t0);

        // The first turn is due at once; 0.5 s later it is too early for another. At 2 s a turn is
        // due but refused outside the lobby, and that refusal does not use it up: the same moment
        // succeeds once the flag is true.
        Assert.True(joiner.TakeLookupTurn(t0, isInLobby: true));
        Assert.False(joiner.TakeLookupTurn(t0 + TimeSpan.FromSeconds(0.5), isInLobby: true));
        Assert.False(joiner.TakeLookupTurn(t0 + TimeSpan.FromSeconds(2), isInLobby: false));
        Assert.True(joiner.TakeLookupTurn(t0 + TimeSpan.FromSeconds(2), isInLobby: true));

        Assert.Null(joiner.TakeHostRoom([new FriendInfo("host", true, "old-room")]));
        Assert.Null(joiner.TakeHostRoom([new FriendInfo("host", true, "")]));
        Assert.Null(joiner.TakeHostRoom([new FriendInfo("other", true, "new-room")]));
        // A usable room is handed out once. The repeated answer gives null, so two replies in a
        // row cannot start two joins.
        Assert.Equal("new-room", joiner.TakeHostRoom([new FriendInfo("host", true, "new-room")]));
        Assert.Null(joiner.TakeHostRoom([new FriendInfo("host", true, "new-room")]));
        // A join under way is not cut off by the deadline, and no more look-ups go out.
        Assert.False(joiner.HasTimedOut(t0 + PartyRoomJoiner.FollowTimeout));
        Assert.False(joiner.TakeLookupTurn(t0 + TimeSpan.FromSeconds(10), isInLobby: true));
    }
}
