/*
 * Checks that ScoreData and SwapPacket survive a trip through room properties as typed objects.
 * Two clients talk to an in-process server, each with its own pump, and nothing moves until the
 * pumps run. The order matters: register the types, connect, create and join the room, subscribe,
 * then send.
 */
using Ascent.Game.Online;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

public sealed class CustomTypeRegistrationTests
{
    [Fact]
    public void Registered_scores_and_swaps_reach_other_members_as_instances()
    {
        // Tokens here are the user ids themselves: the token check has tests of its own.
        var server = new InProcessRealtimeServer(new RoomServer(new RoomServerOptions(), t => AuthenticationResult.Accepted(t!), TimeProvider.System));
        var pumps = new[] { new Pump(), new Pump() };
        var clients = pumps.Select(p => new RealtimeClient(server, p, TimeProvider.System)).ToArray();
        void PumpAll()
        {
            // Sum runs both pumps on every pass, and the loop ends only when neither had work,
            // because a message handled by one client can queue work for the other.
            while (pumps.Sum(p => p.Run()) > 0) { }
        }
        foreach (var c in clients)
        {
            // Both ends need the registration: the sender to write the type and the receiver to
            // rebuild it.
            TablePacketTypes.RegisterScoreData(c);
            TablePacketTypes.RegisterSwapPacket(c);
        }
        clients[0].Connect("u1");
        clients[1].Connect("u2");
        PumpAll();
        clients[0].CreateRoom(new RoomOptions { MaxPlayers = 4 });
        PumpAll();
        clients[1].JoinRoom(clients[0].CurrentRoom!.Name);
        PumpAll();

        // Subscribing after the join keeps earlier property changes out of the list, so exactly
        // one update is expected.
        var seen = new List<PropertyTable>();
        clients[1].RoomPropertiesChanged += (t, _) => seen.Add(t);
        clients[0].SetRoomProperties(new PropertyTable
        {
            { "scs_u1", new ScoreData(21, 3) },
            { "swp", new SwapPacket { losingCardKey = "0_3", losingPlayer = "Ana", winningPlayer = "Ben" } },
        });
        PumpAll();

        var update = Assert.Single(seen);
        Assert.Equal(new ScoreData(21, 3), update["scs_u1"]);
        var swap = Assert.IsType<SwapPacket>(update["swp"]);
        // winningCardKey was never set by the sender and arrives as an empty string.
        Assert.Equal(("0_3", "Ana", "", "Ben"), (swap.losingCardKey, swap.losingPlayer, swap.winningCardKey, swap.winningPlayer));
    }
}
