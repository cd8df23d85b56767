/*
 * Plays a whole first round at four seats and checks that the copies of the game held by the seats
 * agree, then checks how players are shown when the room's seat map is incomplete. Both tests run
 * a TableWorld, which steps the seats together and collects divergences between their copies.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Session;

public class TableGameTests
{
    [Fact]
    public void A_first_round_at_four_seats_is_dealt_and_played_to_its_end()
    {
        using var table = new TableWorld(4, GamePlayType.Solo);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10), "the first round never started");
        var opening = table.Master.G.currentTurn;
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState != GameState.gamePlaying), 600), "the round never ended");
        Assert.Empty(table.Divergences);
        var g = table.Master.G;
        Assert.Equal(GameState.roundFinished, g.currentGameState);
        // Round scores at four seats are 0, 1, 2 and 3, each given once. They are sorted because
        // which seat earns which depends on play.
        Assert.Equal([0, 1, 2, 3], g.allPlayers.Select(p => g.GetScore(p.playerNumber).round).Order());
        Assert.True(g.MovesApplied > 20, $"{g.MovesApplied} moves");
        Assert.Equal(54, g.PlayedThisRound.Count);
        Assert.True(table.Seats.Sum(s => s.Moves) > 10);
        Assert.Empty(g.RefusedMessages);
        // Guards the empty divergence list above, which would prove nothing if the copies had
        // hardly been compared.
        Assert.True(table.Checks > 50);
    }

    [Fact]
    public void A_seat_the_seat_map_does_not_name_yet_shows_the_member_no_seat_names_not_another_seats_player()
    {
        // The table opens while the room's seat map still names only the first seat.
        using var table = new TableWorld(2, GamePlayType.PVP, roomType: GameRoomType.Private, beforeTable: seat =>
        {
            // The callback runs for each seat, but the map is overwritten only once, from alice's
            // client.
            if (seat.UserId != TableWorld.Names[0])
                return;
            var partial = new PropertyTable { [BasicRoomHandler.TableSeatMapKey] = IndexHandler.GetJsonObject([new("alice", 0)]) };
            seat.Player.Do(n => n.UpdateCurrentRoomCustomProperties(partial));
            seat.Player.World.Run(0.2);
        });
        table.World.Run(0.5);
        foreach (var seat in table.Seats)
            Assert.Equal(["alice", "bob"], seat.G.allPlayers.Select(p => p.model.photonNetworkId));
    }
}
