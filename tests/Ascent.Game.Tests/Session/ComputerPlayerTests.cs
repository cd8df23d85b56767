/*
 * Checks the timing and the ownership of computer players' moves at a four-seat table. Each test
 * lets the game get going, takes dave offline so that a computer player fills the seat, and then
 * waits for that player's turn on the master. One test samples delays and asks another member's
 * copy to move; the other asks the master's copy while its delayed move is still waiting.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

public class ComputerPlayerTests
{
    [Fact]
    public void A_computer_player_moves_after_one_to_three_seconds_and_only_on_the_master()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 51);
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 4, 60));
        table.Gates["dave"].GoOffline();
        table.Run(0.5);
        var delays = new List<double>();
        var master = table.Master.G;
        var ai = Assert.Single(master.allAIPlayers);
        var other = table["bob"].G.allAIPlayers.Single();
        // The loop stops at five samples, after 400 passes or when the round is no longer being
        // played, so fewer than five delays may be collected.
        for (var i = 0; i < 400 && delays.Count < 5 && master.currentGameState == GameState.gamePlaying; i++)
        {
            if (ai.hasTurn && ai.IsMovePending)
            {
                delays.Add(ai.LastDelay);
                // On another member the same seat's computer player does nothing when asked.
                var moves = table["bob"].G.MovesApplied;
                table["bob"].Do(other.MakeMoveAfterRandomTime);
                // Settling lets a wrongly sent move arrive before the counts are compared.
                table.World.Settle();
                Assert.Equal(moves, table["bob"].G.MovesApplied);
                // Waiting until the turn has passed keeps the same delay from being recorded
                // twice.
                table.RunUntil(() => !ai.hasTurn, 5);
            }
            table.Step();
        }
        Assert.NotEmpty(delays);
        Assert.All(delays, d => Assert.InRange(d, 1.0, 3.0));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void Asked_directly_while_its_delayed_move_waits_the_computer_moves_once()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 52);
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 4, 60));
        table.Gates["dave"].GoOffline();
        table.Run(0.5);
        var master = table.Master;
        var ai = master.G.allAIPlayers.Single();
        Assert.True(table.RunUntil(() => ai.hasTurn && ai.IsMovePending, 120));
        var moves = master.G.MovesApplied;
        master.Do(ai.MakeMoveAfterRandomTime);
        // The direct request uses up the waiting move, so no second one is left to fire for this
        // turn.
        Assert.False(ai.IsMovePending);
        table.Run(0.2);
        // An increase of exactly one, with no refused message, shows that the move was neither
        // lost nor sent twice.
        Assert.Equal(moves + 1, master.G.MovesApplied);
        Assert.Empty(master.G.RefusedMessages);
    }
}
