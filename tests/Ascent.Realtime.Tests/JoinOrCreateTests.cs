using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>Join a random room or create it, as one step: players asking at the same moment meet.</summary>
public sealed class JoinOrCreateTests
{
    static RoomOptions PublicRoom(int mode, int max = 4) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = Props(("gamePlayType", mode), ("gameCategory", 1), ("gameRoomType", 1)),
        CustomRoomPropertiesForLobby = ["gamePlayType", "gameCategory", "gameRoomType"],
    };

    static PropertyTable Filter(int mode) => Props(("gamePlayType", mode), ("gameCategory", 1), ("gameRoomType", 1));

    /// <summary>A request of one client: its mode and the party members it brings.</summary>
    sealed record Ask(string UserId, int Mode, string[]? Party = null);

    /// <summary>
    /// Every client on its own real main thread; all of them send their request at the same instant
    /// (released together by a barrier), then the test waits until every one has an answer.
    /// </summary>
    static async Task<RealtimeClient[]> AskAtOnce(IReadOnlyList<Ask> asks)
    {
        var server = new InProcessRealtimeServer(new RoomServer(new RoomServerOptions(), t => AuthenticationResult.Accepted(t!), TimeProvider.System));
        var contexts = asks.Select(_ => new ThreadPoolSynchronizationContext()).ToArray();
        var clients = contexts.Select(c => new RealtimeClient(server, c, TimeProvider.System)).ToArray();
        async Task Until(Func<bool> condition, string what)
        {
            for (var i = 0; i < 2000 && !(condition() && contexts.All(c => c.Idle)); i++)
                await Task.Delay(5, TestContext.Current.CancellationToken);
            Assert.True(condition() && contexts.All(c => c.Idle), "waited in vain for " + what);
        }
        for (var i = 0; i < clients.Length; i++)
        {
            var (client, id) = (clients[i], asks[i].UserId);
            contexts[i].Post(_ => client.Connect(id), null);
        }
        await Until(() => clients.All(c => c.State == ClientState.ConnectedToMaster), "the connections");

        using var start = new Barrier(clients.Length);
        for (var i = 0; i < clients.Length; i++)
        {
            var (client, ask) = (clients[i], asks[i]);
            contexts[i].Post(_ =>
            {
                start.SignalAndWait(TestContext.Current.CancellationToken);
                Assert.True(client.JoinOrCreateRandomRoom(Filter(ask.Mode), 4, PublicRoom(ask.Mode), ask.Party));
            }, null);
        }
        await Until(() => clients.All(c => c.IsInRoom), "every client in a room");
        Assert.All(contexts, c => Assert.Empty(c.Failures));
        return clients;
    }

    [Fact]
    public async Task Clients_asking_at_the_same_instant_fill_one_room_after_another()
    {
        // Several tries, as the race of separate join and create requests showed only now and then.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var clients = await AskAtOnce(Enumerable.Range(0, 8).Select(i => new Ask("u" + i, 1)).ToArray());
            var rooms = clients.GroupBy(c => c.CurrentRoom!.Name).ToList();
            Assert.Equal(2, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(4, r.Count()));
            foreach (var room in rooms)
            {
                // Every member sees the same four, and exactly one of them is master: the one that created it.
                var view = room.First().CurrentRoom!;
                Assert.All(room, c => Assert.Equal(4, c.CurrentRoom!.PlayerCount));
                Assert.Single(room, c => c.IsMasterClient);
                Assert.Equal(1, view.MasterClientActorNumber);
                Assert.Equal(1, view.CustomProperties["gamePlayType"]);
                Assert.True(view.IsVisible);
            }
        }
    }

    [Fact]
    public async Task Simultaneous_requests_still_keep_modes_apart_and_places_for_expected_users()
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var clients = await AskAtOnce(
            [
                new Ask("lead", 1, ["m1", "m2"]), new Ask("s1", 1), new Ask("s2", 1), new Ask("s3", 1),
                new Ask("o1", 2), new Ask("o2", 2),
            ]);
            var byRoom = clients.GroupBy(c => c.CurrentRoom!.Name).ToList();
            Assert.All(byRoom, r => Assert.Single(r.Select(c => c.CurrentRoom!.CustomProperties["gamePlayType"]).Distinct()));
            Assert.Single(byRoom, r => (int)r.First().CurrentRoom!.CustomProperties["gamePlayType"]! == 2);
            // Six places in mode 1 (the party of three and three strangers) fit no fewer than two rooms of four.
            Assert.Equal(2, byRoom.Count(r => (int)r.First().CurrentRoom!.CustomProperties["gamePlayType"]! == 1));
            foreach (var room in byRoom)
            {
                var view = room.First().CurrentRoom!;
                var places = view.Members.Select(m => m.UserId).Union(view.ExpectedUsers).Count();
                Assert.True(places <= 4, $"room of {string.Join(",", room.Select(c => c.UserId))} holds {places} places");
            }
            var lead = clients.Single(c => c.UserId == "lead");
            Assert.Equal(["m1", "m2"], lead.CurrentRoom!.ExpectedUsers);
        }
    }

    [Fact]
    public void Join_or_create_creates_with_the_given_options_joins_next_time_and_reports_a_refused_create()
    {
        var world = new RealtimeWorld();
        var first = world.Connected("first");
        var options = PublicRoom(1);
        options.PlayerTtl = 5000;
        first.Do(c => c.JoinOrCreateRandomRoom(Filter(1), 4, options, ["friend"]));
        world.Pump();
        Assert.Equal(["JoinedRoom"], first.Take());
        var room = first.Client.CurrentRoom!;
        Assert.True(first.Client.IsMasterClient);
        Assert.Equal((4, 5000, true), (room.MaxPlayers, room.PlayerTtl, room.IsVisible));
        Assert.Equal(["friend"], room.ExpectedUsers);
        Assert.Equal(["gamePlayType", "gameCategory", "gameRoomType"], room.LobbyProperties);

        // A matching room exists now: the next request joins it; a request of another mode opens its own.
        var second = world.Connected("second");
        second.Do(c => c.JoinOrCreateRandomRoom(Filter(1), 4, PublicRoom(1)));
        var other = world.Connected("other");
        other.Do(c => c.JoinOrCreateRandomRoom(Filter(2), 4, PublicRoom(2)));
        world.Pump();
        Assert.Equal(room.Name, second.Client.CurrentRoom!.Name);
        Assert.NotEqual(room.Name, other.Client.CurrentRoom!.Name);
        Assert.Equal(["PlayerEntered:second"], first.Take());

        // What fails is the creation, and it is reported as such; the client can ask again.
        var refused = world.Connected("refused");
        refused.Do(c => c.JoinOrCreateRandomRoom(Filter(3), 4, new RoomOptions { MaxPlayers = 99 }));
        world.Pump();
        Assert.Equal(["CreateRoomFailed:BadRequest"], refused.Take());
        Assert.Equal(ClientState.ConnectedToMaster, refused.Client.State);
        Assert.Equal(2, world.Server.RoomCount);
        refused.Do(c => c.JoinOrCreateRandomRoom(Filter(3), 4, PublicRoom(3)));
        world.Pump();
        Assert.True(refused.Client.IsInRoom);
    }

    [Fact]
    public async Task Clients_asking_at_once_over_the_network_meet_in_one_room()
    {
        await using var world = await NetworkWorld.StartAsync();
        var clients = new List<TestClient>();
        for (var i = 0; i < 4; i++)
            clients.Add(await world.Connected("p" + i));
        // Sent back to back: the server sees them while none of them has been answered.
        foreach (var c in clients)
            c.Do(cl => cl.JoinOrCreateRandomRoom(Filter(1), 4, PublicRoom(1)));
        await world.Until(() => clients.All(c => c.Client.IsInRoom && c.Client.CurrentRoom!.PlayerCount == 4), "one room of four");
        Assert.Single(clients.Select(c => c.Client.CurrentRoom!.Name).Distinct());
        Assert.Single(clients, c => c.Client.IsMasterClient);
    }
}
