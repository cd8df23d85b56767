/*
 * Checks how rooms are named, listed in the lobby, searched at random and filled, and how places
 * are kept for expected users. A test builds one RealtimeWorld and queues requests on its clients
 * with Do. It then calls Pump so that requests and answers get through, because nothing may be
 * asserted about an answer before that. Results are read from the client's CurrentRoom, from
 * RoomLists or Friends, or as event strings from Take. Take hands over what came since the
 * previous Take, so a test drops events it doesn't care about by calling it and ignoring the
 * result.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The property "secret" is set on the room but left out of the lobby list. The lobby test
    /// relies on that to show it stays unseen there, and the random-join test to show that a filter
    /// on it finds nothing.
    /// </summary>
    static RoomOptions PublicRoom(int mode, int max = 4) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = Props(("gamePlayType", mode), ("gameCategory", 1), ("secret", "x")),
        CustomRoomPropertiesForLobby = ["gamePlayType", "gameCategory"],
    };

    [Fact]
    public void Create_names_the_room_and_others_join_by_name_in_join_order()
    {
        var world = new RealtimeWorld();
        // Without names given, Table seats user1, user2 and user3 in that order, so actor numbers
        // run 1, 2, 3 and user1, who came first, is master.
        var (clients, room) = world.Table(3);
        Assert.Matches("^[A-Za-z0-9]{20}$", room);
        foreach (var c in clients)
        {
            Assert.Equal(["user1", "user2", "user3"], c.Client.CurrentRoom!.Members.Select(m => m.UserId));
            Assert.Equal([1, 2, 3], c.Client.CurrentRoom.Members.Select(m => m.ActorNumber));
            Assert.Equal("user1", c.Client.CurrentRoom.MasterClient!.UserId);
        }
        Assert.True(clients[0].Client.IsMasterClient);
        Assert.False(clients[1].Client.IsMasterClient);
        // The nickname differs from the user id by its capitals, so mixing the two up would fail
        // here.
        Assert.Equal("USER2", clients[0].Client.CurrentRoom!.GetMember(2)!.NickName);

        // Each client stays in its room, so the fifty names exist side by side. ToList matters:
        // left lazy, the query would connect clients and create rooms again whenever the
        // assertions below enumerate it.
        var names = Enumerable.Range(0, 50).Select(i =>
        {
            var c = world.Connected("n" + i);
            c.Do(cl => cl.CreateRoom(new RoomOptions()));
            world.Pump();
            return c.Client.CurrentRoom!.Name;
        }).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.DoesNotContain('_', n));
    }

    [Fact]
    public void Joining_a_missing_full_or_closed_room_fails_with_its_code()
    {
        var world = new RealtimeWorld();
        var (clients, room) = world.Table(2, new RoomOptions { MaxPlayers = 2 });
        var late = world.Connected("late");
        late.Do(c => c.JoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinRoomFailed:RoomFull"], late.Take());
        // A refused join leaves the client on the master server, which is why it can send the next
        // request without connecting again.
        Assert.Equal(ClientState.ConnectedToMaster, late.Client.State);

        late.Do(c => c.JoinRoom("nosuchroom"));
        world.Pump();
        Assert.Equal(["JoinRoomFailed:RoomNotFound"], late.Take());

        // Raising the maximum to 3 frees a place beside the two members, so the refusal that
        // follows comes from the closed room and not from a full one.
        clients[0].Do(c => c.SetRoomOptions(maxPlayers: 3, isOpen: false));
        world.Pump();
        late.Do(c => c.JoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinRoomFailed:RoomClosed"], late.Take());
        // Read from the member who did not send the change, to show that new options reach the
        // others too.
        Assert.False(clients[1].Client.CurrentRoom!.IsOpen);
        Assert.Equal(3, clients[1].Client.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_with_lobby_properties_and_marks_removed_ones()
    {
        var world = new RealtimeWorld();
        var watcher = world.Connected("watcher");
        watcher.Do(c => c.JoinLobby());
        world.Pump();
        // The list is sent on entering the lobby even when there is nothing to show; here it names
        // no room.
        Assert.Equal(["JoinedLobby", "RoomList:"], watcher.Take());

        var host = world.Connected("host");
        host.Do(c => c.CreateRoom(PublicRoom(1)));
        var hidden = world.Connected("hidden");
        hidden.Do(c => c.CreateRoom(new RoomOptions { IsVisible = false }));
        world.Pump();
        var room = host.Client.CurrentRoom!.Name;
        // A plus marks a listed room and a minus a removed one. The hidden room was created in the
        // same pump, yet the update names the host's room alone.
        Assert.Equal(["RoomList:" + room + "+"], watcher.Take());
        var entry = watcher.RoomLists[^1].Single();
        Assert.Equal(1, entry.PlayerCount);
        Assert.Equal(4, entry.MaxPlayers);
        Assert.Equal(["gamePlayType", "gameCategory"], entry.CustomProperties.Keys);

        // A change to a property outside the lobby list causes no update, while the change of
        // gamePlayType below does.
        host.Do(c => c.SetRoomProperties(Props(("secret", "y"))));
        world.Pump();
        Assert.Empty(watcher.Take());
        host.Do(c => c.SetRoomProperties(Props(("gamePlayType", 2))));
        world.Pump();
        Assert.Equal(2, watcher.RoomLists[^1].Single().CustomProperties["gamePlayType"]);
        watcher.Take();

        // The host is the sole member and leaves for good, so no inactive member keeps the room
        // alive and it is reported as removed.
        host.Do(c => c.LeaveRoom(becomeInactive: false));
        world.Pump();
        Assert.Equal(["RoomList:" + room + "-"], watcher.Take());
        // The host's events were not taken before, so earlier ones are still in front; the last
        // two belong to the departure.
        Assert.Equal(["LeftRoom", "ConnectedToMaster"], host.Take()[^2..]);

        // A new listener only gets what is listed now.
        var later = world.Connected("later");
        later.Do(c => c.JoinLobby());
        world.Pump();
        // Single also proves that one list arrived. The hidden room still exists but is missing
        // from it, and the removed room is not reported to someone who never saw it.
        Assert.Empty(later.RoomLists.Single());
    }

    public static TheoryData<string, bool> RandomCases() => new()
    {
        { "match", true },
        { "other-mode", false },
        { "other-max", false },
        { "unlisted-property", false },
        { "closed", false },
        { "hidden", false },
        { "full", false },
    };

    /// <summary>
    /// The kind steers three places: the room's options, the filter and the maximum the seeker asks
    /// for. A new kind that is handled in none of them behaves like "match" and joins.
    /// </summary>
    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Join_random_matches_lobby_properties_and_maximum_of_open_visible_rooms(string kind, bool joins)
    {
        var world = new RealtimeWorld();
        var options = PublicRoom(1, kind == "full" ? 1 : 4);
        options.IsVisible = kind != "hidden";
        options.IsOpen = kind != "closed";
        var host = world.Connected("host");
        host.Do(c => c.CreateRoom(options));
        world.Pump();

        // For "unlisted-property" the value "x" equals the one the room holds, so the search fails
        // because the property is not in the lobby list, not because the values differ.
        var filter = kind switch
        {
            "other-mode" => Props(("gamePlayType", 2), ("gameCategory", 1)),
            "unlisted-property" => Props(("gamePlayType", 1), ("secret", "x")),
            _ => Props(("gamePlayType", 1), ("gameCategory", 1)),
        };
        var seeker = world.Connected("seeker");
        // The wanted maximum must equal the room's: asking for 3 does not find a room of 4,
        // although it has space.
        seeker.Do(c => c.JoinRandomRoom(filter, kind == "other-max" ? 3 : 4));
        world.Pump();

        if (joins)
        {
            Assert.Equal(["JoinedRoom"], seeker.Take());
            Assert.Equal(host.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
        }
        else
        {
            Assert.Equal(["JoinRandomFailed:NoMatchFound"], seeker.Take());
        }
    }

    [Fact]
    public void Join_random_takes_the_oldest_matching_room()
    {
        var world = new RealtimeWorld();
        var first = world.Connected("first");
        first.Do(c => c.CreateRoom(PublicRoom(1)));
        // Pumping between the two creations settles which room is older.
        world.Pump();
        var second = world.Connected("second");
        second.Do(c => c.CreateRoom(PublicRoom(1)));
        world.Pump();
        var seeker = world.Connected("seeker");
        // A maximum of 0 leaves the size out of the match, so both rooms of four qualify and age
        // decides.
        seeker.Do(c => c.JoinRandomRoom(Props(("gamePlayType", 1)), 0));
        world.Pump();
        Assert.Equal(first.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Expected_users_keep_their_places_and_see_themselves_expected()
    {
        var world = new RealtimeWorld();
        var host = world.Connected("host");
        // The host plus two expected friends make 3 of 3 places, so the room counts as full with
        // one player inside.
        host.Do(c => c.CreateRoom(PublicRoom(1, 3), ["friend1", "friend2"]));
        world.Pump();
        host.Take();
        var room = host.Client.CurrentRoom!.Name;
        Assert.Equal(["friend1", "friend2"], host.Client.CurrentRoom.ExpectedUsers);

        // Both other places are reserved: a stranger finds no room, by name or at random.
        var stranger = world.Connected("stranger");
        stranger.Do(c => c.JoinRoom(room));
        world.Pump();
        Assert.Equal(["JoinRoomFailed:RoomFull"], stranger.Take());
        stranger.Do(c => c.JoinRandomRoom(Props(("gamePlayType", 1)), 3));
        world.Pump();
        // A random search passes over a room without a free place, so the code is NoMatchFound,
        // where the join by name got RoomFull.
        Assert.Equal(["JoinRandomFailed:NoMatchFound"], stranger.Take());

        var friend = world.Connected("friend1");
        friend.Do(c => c.JoinRandomRoom(Props(("gamePlayType", 1)), 3));
        world.Pump();
        Assert.Equal(room, friend.Client.CurrentRoom?.Name);
        // Taking the reserved place does not strike the friend from the expected users. A client
        // can therefore still find itself in the list after joining.
        Assert.Contains("friend1", friend.Client.CurrentRoom!.ExpectedUsers);
        Assert.Equal(["PlayerEntered:friend1"], host.Take());
    }

    [Fact]
    public void A_party_joining_at_random_needs_places_for_all_its_members()
    {
        var world = new RealtimeWorld();
        var host = world.Connected("host");
        host.Do(c => c.CreateRoom(PublicRoom(1, 4)));
        world.Pump();
        var other = world.Connected("other");
        other.Do(c => c.JoinRoom(host.Client.CurrentRoom!.Name));
        world.Pump();

        var big = world.Connected("lead");
        // Two of four places are taken; the leader and two party members need three, which would
        // make 5, so the room is no match.
        big.Do(c => c.JoinRandomRoom(Props(("gamePlayType", 1)), 4, ["m1", "m2"]));
        world.Pump();
        Assert.Equal(["JoinRandomFailed:NoMatchFound"], big.Take());

        var small = world.Connected("lead2");
        // The leader and one party member need two places, which brings the room to exactly 4.
        small.Do(c => c.JoinRandomRoom(Props(("gamePlayType", 1)), 4, ["m3"]));
        world.Pump();
        Assert.Equal(["JoinedRoom"], small.Take());
        Assert.Equal(["m3"], small.Client.CurrentRoom!.ExpectedUsers);
        world.Pump();
        Assert.Equal(["m3"], host.Client.CurrentRoom!.ExpectedUsers);
        var m3 = world.Connected("m3");
        // The room has three players and one place held for m3, so this join by name succeeds
        // where a stranger's would be refused.
        m3.Do(c => c.JoinRoom(small.Client.CurrentRoom.Name));
        world.Pump();
        Assert.True(m3.Client.IsInRoom);
        Assert.Equal(4, host.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Find_friends_tells_who_is_online_and_in_which_room()
    {
        var world = new RealtimeWorld();
        var (clients, room) = world.Table(2);
        var idle = world.Connected("idle");
        var asker = world.Connected("asker");
        asker.Do(c => c.FindFriends(["user2", "idle", "nobody"]));
        world.Pump();
        var answer = asker.Friends.Single();
        // Answers come in the order of the question. A user in a room is given with its name, one
        // who is merely connected without, and an unknown id is answered as offline instead of
        // failing the request.
        Assert.Equal(new FriendInfo("user2", true, room), answer[0]);
        Assert.True(answer[0].IsInRoom);
        Assert.Equal(new FriendInfo("idle", true, ""), answer[1]);
        Assert.Equal(new FriendInfo("nobody", false, ""), answer[2]);
        _ = clients;
        _ = idle;
    }
}
