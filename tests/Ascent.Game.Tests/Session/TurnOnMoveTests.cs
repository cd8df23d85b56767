using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;

namespace Ascent.Game.Tests.Session;

public class TurnOnMoveTests
{
    /// <summary>
    /// On a member that is not the master, the next seat's turn has started when the move's call has been
    /// applied, before the master's publication of it is read; that publication names the same turn, and
    /// it is taken as a confirmation, not as a second start.
    /// </summary>
    [Theory]
    [InlineData(GameRoomType.Private)]
    [InlineData(GameRoomType.Public)]
    public void The_next_turn_starts_on_the_move_and_the_masters_round_state_confirms_it(GameRoomType roomType)
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, roomType, seed: 3);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        var member = table.Seats.First(s => s != table.Master);
        var g = member.G;
        var client = member.Player.Client;
        // Turns seen when a move's call was applied, each waiting for the next round state the master publishes.
        var pending = new Queue<int>();
        var compared = 0;
        var applied = g.MovesApplied;
        client.RpcReceived += call =>
        {
            if (call.Name != TableProtocol.OnPlayerMadeAMoveReplicated || g.MovesApplied == applied)
                return;
            applied = g.MovesApplied;
            if (g.currentGameState != GameState.gamePlaying)
                return;
            var holders = g.allPlayers.Where(p => p.HasTurn() || g.allAIPlayers.Any(ai => ai.playerNumber == p.playerNumber && ai.HasTurn())).Select(p => p.playerNumber).ToArray();
            Assert.Equal([g.currentTurn], holders);
            pending.Enqueue(g.currentTurn);
        };
        client.RoomPropertiesChanged += (changes, sender) =>
        {
            if (changes[TableProtocol.RoundState] is not string json || !RoundStatePacket.TryFromJson(json, out var rs))
                return;
            if (changes.ContainsKey(TableProtocol.GameState) || changes.ContainsKey(TableProtocol.RoundNumber))
            {
                pending.Clear();
                return;
            }
            if (pending.TryDequeue(out var seen))
            {
                Assert.Equal(rs.playerWithTurn, seen);
                compared++;
            }
        };
        var confirmedBefore = g.TurnsConfirmed;
        var givenBefore = g.TurnsGivenOnMove;
        Assert.True(table.RunUntil(() => compared >= 30, 600), $"{compared} turns compared");
        Assert.Empty(table.Divergences);
        // Every turn this copy started on a move was confirmed, apart from those whose publication is still on its way.
        Assert.InRange(g.TurnsGivenOnMove - givenBefore - (g.TurnsConfirmed - confirmedBefore), 0, pending.Count);
        Assert.True(g.TurnsConfirmed - confirmedBefore >= compared);
    }
}
