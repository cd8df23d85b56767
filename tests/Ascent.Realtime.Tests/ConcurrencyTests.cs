/*
 * Drives 24 clients in six rooms of four against one in-process room server, then checks that the
 * members of a room agree on its state. Client n belongs to room n / 4, and the one with n % 4 ==
 * 0 creates it. Actions on a client are posted to its own thread-pool context, so the phases
 * (connect, create, join, random load, rejoin, compare) are separated by waits until the contexts
 * are idle. Without a wait, a phase could read state that the one before has not produced yet.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

/// <summary>Many clients on real threads against one in-process server: no deadlock, and every member ends with the same view.</summary>
public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Concurrent_clients_converge_on_the_same_rooms()
    {
        var server = new InProcessRealtimeServer(new RoomServer(new RoomServerOptions(), t => AuthenticationResult.Accepted(t!), TimeProvider.System));
        var contexts = Enumerable.Range(0, 24).Select(_ => new ThreadPoolSynchronizationContext()).ToArray();
        var clients = contexts.Select(c => new RealtimeClient(server, c, TimeProvider.System)).ToArray();
        async Task Quiet()
        {
            // Polls up to 2000 times with 5 ms waits, then pauses and looks once more, so that a
            // momentary lull between two messages does not pass for quiet.
            for (var i = 0; i < 2000 && !(contexts.All(c => c.Idle)); i++)
                await Task.Delay(5);
            await Task.Delay(20);
            Assert.True(contexts.All(c => c.Idle), "the clients never went quiet");
        }
        void On(int i, Action<RealtimeClient> action) => contexts[i].Post(_ => action(clients[i]), null);

        for (var n = 0; n < clients.Length; n++)
        {
            // Built before posting: the action runs later, when the shared loop variable n may
            // have moved on.
            var id = "c" + n;
            On(n, c => c.Connect(id));
        }
        await Quiet();
        for (var r = 0; r < 6; r++)
            On(r * 4, c => c.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtl = -1 }));
        await Quiet();
        var rooms = Enumerable.Range(0, 6).Select(r => clients[r * 4].CurrentRoom!.Name).ToArray();
        for (var n = 0; n < clients.Length; n++)
        {
            var room = rooms[n / 4];
            if (n % 4 != 0)
                On(n, c => c.JoinRoom(room));
        }
        await Quiet();
        Assert.All(clients, c => Assert.True(c.IsInRoom));

        // Everyone at once: property updates, calls, leaves and rejoins, master-only acts.
        var tasks = Enumerable.Range(0, clients.Length).Select(i => Task.Run(async () =>
        {
            // Seeded by client number, so each client's rolls repeat from run to run while the
            // interleaving varies.
            var random = new Random(i);
            for (var step = 0; step < 150; step++)
            {
                var roll = random.Next(10);
                var value = step;
                // State is tested inside the action because it can change between posting and
                // running. An 8 leaves the room and a later 8 rejoins it once the client is at
                // ConnectedToMaster; an 8 that falls in between does nothing.
                On(i, c =>
                {
                    // The keys k0 to k2 are shared by the room, so its members keep overwriting
                    // each other's values.
                    if (roll < 5)
                        c.SetRoomProperties(new PropertyTable { { "k" + (value % 3), value }, { "by", c.UserId } });
                    else if (roll < 7)
                        c.Rpc("move", roll == 5 ? RpcTarget.All : RpcTarget.AllBufferedViaServer, value);
                    else if (roll == 7 && c.IsInRoom)
                        c.SetPlayerProperties(c.LocalPlayer, new PropertyTable { { "n", value } });
                    else if (roll == 8 && c.IsInRoom)
                        c.LeaveRoom();
                    else if (roll == 8 && c.State == ClientState.ConnectedToMaster)
                        c.RejoinRoom(rooms[i / 4]);
                    else if (roll == 9 && c.IsMasterClient && c.CurrentRoom!.Members.FirstOrDefault(m => !m.IsLocal && !m.IsInactive) is { } other)
                        c.SetPlayerProperties(other, new PropertyTable { { "m", value } });
                });
                if (step % 10 == 0)
                    await Task.Yield();
            }
        })).ToArray();
        // The limit turns a deadlock into a failure instead of a hang. Finished tasks have only
        // posted their actions, hence the Quiet that follows.
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        await Quiet();
        for (var n = 0; n < clients.Length; n++)
        {
            var room = rooms[n / 4];
            if (!clients[n].IsInRoom)
                On(n, c => c.RejoinRoom(room));
        }
        await Quiet();

        Assert.All(contexts, c => Assert.Empty(c.Failures));
        for (var r = 0; r < rooms.Length; r++)
        {
            var members = clients.Skip(r * 4).Take(4).ToArray();
            Assert.All(members, c => Assert.True(c.IsInRoom, c.UserId + " is not back in its room"));
            var reference = members[0].CurrentRoom!;
            foreach (var c in members.Skip(1))
            {
                var room = c.CurrentRoom!;
                Assert.Equal(reference.MasterClientActorNumber, room.MasterClientActorNumber);
                // Members must agree in order as well; properties are sorted by key first, so only
                // their content counts.
                Assert.Equal(reference.Members.Select(m => (m.ActorNumber, m.UserId, m.IsInactive)), room.Members.Select(m => (m.ActorNumber, m.UserId, m.IsInactive)));
                Assert.Equal(reference.CustomProperties.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value), room.CustomProperties.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
                foreach (var m in reference.Members)
                    Assert.Equal(m.CustomProperties.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value), room.GetMember(m.ActorNumber)!.CustomProperties.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
            }
        }
    }
}
