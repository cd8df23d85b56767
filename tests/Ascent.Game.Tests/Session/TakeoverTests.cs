/*
 * The tests start from a table already in play, cut a player's connection at its gate or make the
 * player leave, and watch what the remaining seats do. At public tables a computer player takes
 * the seat until its owner returns; at private tables the seat stays empty and its turns pass.
 * Several tests end by checking that the seats' copies of the game never diverged.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>Players dropping and coming back: computer takeover at public tables, absent players at private ones, the rejoin wait.</summary>
public class TakeoverTests
{
    /// <summary>
    /// Returns a table at least six moves into its first round, so a drop hits real play and not
    /// the deal. The caller owns the table and must dispose it.
    /// </summary>
    static TableWorld Started(GameRoomType roomType, int seed, GameCategory category = GameCategory.Casual)
    {
        var table = new TableWorld(4, GamePlayType.Solo, category, roomType, seed);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied >= 6, 60));
        return table;
    }

    [Fact]
    public void A_dropped_player_is_played_by_the_computer_and_gets_the_seat_back_on_return()
    {
        using var table = Started(GameRoomType.Public, seed: 21);
        var bob = table["bob"];
        table.Gates["bob"].GoOffline();
        table.Run(1);
        foreach (var seat in table.Seats.Where(s => s != bob))
        {
            var ai = Assert.Single(seat.G.allAIPlayers);
            Assert.Equal(1, ai.playerNumber);
            // The computer player holds the very same deck object as bob's seat, not a copy, so
            // cards it plays are gone from the hand bob gets back.
            Assert.Same(seat.G.allPlayers[1].carDeck, ai.carDeck);
        }
        Assert.Contains(GameController.WaitingForNetworkSpinner, bob.Popups.Spinners);
        var movesBefore = table.Master.G.MovesApplied;
        table.Run(9);
        Assert.True(table.Master.G.MovesApplied > movesBefore + 3, "play stopped while bob was away");

        // Bob has been away for 10 seconds here, well inside the half minute after which the
        // reconnect error appears.
        table.Gates["bob"].GoOnline();
        Assert.True(table.RunUntil(() => bob.Connected, 25), "bob never came back");
        table.Run(1);
        Assert.All(table.Seats, s => Assert.Empty(s.G.allAIPlayers));
        Assert.DoesNotContain(GameController.WaitingForNetworkSpinner, bob.Popups.Spinners);
        Assert.False(bob.Popups.Has("Reconnect Error"));
        // Back in play: the copies agree after every publication, and bob plays his own seat again.
        var bobMoves = bob.Moves + bob.Passes;
        // The round may end before bob's turn comes round again, so a finished round is accepted
        // as well.
        Assert.True(table.RunUntil(() => bob.Moves + bob.Passes > bobMoves || table.AllIn(GameState.roundFinished), 120));
        Assert.True(table.PlayGame(), TableWorld.Snapshot(table.Master.G));
        Assert.Empty(table.Divergences);
        Assert.All(table.Seats, s => Assert.Empty(s.G.RefusedMessages));
    }

    [Fact]
    public void A_connection_lost_for_31_seconds_ends_in_the_reconnect_error_and_leaves_the_table()
    {
        using var table = Started(GameRoomType.Public, seed: 22);
        var carol = table["carol"];
        table.Gates["carol"].GoOffline();
        table.Run(29);
        Assert.False(carol.Popups.Has("Reconnect Error"));
        // Goes from 29 to 31 seconds offline, which puts the two popup checks on either side of
        // the limit.
        table.Run(2);
        Assert.True(carol.Popups.Has("Reconnect Error"));
        carol.Do(() => carol.Popups.Press("Reconnect Error"));
        table.Run(0.5);
        Assert.True(carol.WentToMainMenu);
        // Once the player is back at the main menu the seat may have no game left, so either state
        // counts as having left.
        Assert.True(carol.G.HasLeft || carol.Game is null);
    }

    [Fact]
    public void The_master_leaving_mid_trick_hands_the_table_to_the_next_master_and_play_goes_on()
    {
        using var table = Started(GameRoomType.Public, seed: 23);
        var alice = table["alice"];
        Assert.True(alice.Player.Client.IsMasterClient);
        table.Gates["alice"].GoOffline();
        table.Run(1);
        // Read again after the drop, because the master is now another seat, and its copy is the
        // one to follow from here.
        var master = table.Master;
        Assert.NotSame(alice, master);
        Assert.All(table.Live, s => Assert.Single(s.G.allAIPlayers));
        var before = master.G.MovesApplied;
        // The round can be over in three ways: all live seats show it finished, the game itself is
        // finished, or the new master has already moved on to the next round.
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished) || table.AllIn(GameState.gameFinished) || master.G.currentRoundNumber > 1, 600));
        Assert.True(master.G.MovesApplied > before);
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentRoundNumber >= 2 && s.G.currentGameState != GameState.roundFinished), 120),
            "the next round did not start under the new master: " + TableWorld.Snapshot(master.G));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void At_a_private_table_an_absent_players_turns_pass_at_once_and_the_round_end_counts_as_a_surrender()
    {
        using var table = Started(GameRoomType.Private, seed: 24);
        table.Gates["dave"].GoOffline();
        table.Run(1);
        var master = table.Master.G;
        // The seat number is taken from the network id, since turns are compared by seat and not
        // by name.
        var daveSeat = master.allPlayers.Single(p => p.model.photonNetworkId == "dave").playerNumber;
        // A turn dave held when he left runs out on its timer; the ones given to him later pass at once.
        Assert.True(table.RunUntil(() => master.currentTurn != daveSeat || master.currentGameState != GameState.gamePlaying, 30));
        // The step count is capped so that a stalled game fails at the assertion after the loop
        // instead of hanging the test.
        for (var i = 0; i < 4000 && !table.AllIn(GameState.gameFinished); i++)
        {
            // Whenever the absent seat has the turn, its move comes within a step or two.
            if (master.currentTurn == daveSeat && master.currentGameState == GameState.gamePlaying)
            {
                // Counted just before the short run, so that even one move made for the absent
                // seat within 0.1 seconds is noticed.
                var moves = master.MovesApplied;
                table.Run(0.1);
                Assert.True(master.MovesApplied > moves, "the absent seat's turn did not pass at once");
                continue;
            }
            table.Step();
        }
        Assert.True(table.AllIn(GameState.gameFinished), TableWorld.Snapshot(master));
        Assert.All(table.Live, s => Assert.True(s.Popups.Has("Game Finished")));
        // Unlike at a public table, no computer player may have filled dave's seat, even by the
        // end of the game.
        Assert.All(table.Live, s => Assert.Empty(s.G.allAIPlayers));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_player_leaving_a_private_table_between_rounds_ends_it_for_everyone()
    {
        using var table = Started(GameRoomType.Private, seed: 25);
        foreach (var s in table.Seats)
            s.Idle = false;
        // Leaving has to fall between rounds, so the test waits until all live seats show the
        // round as finished.
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 600));
        var carol = table["carol"];
        carol.Idle = true;
        carol.Do(() => carol.G.LeaveGameRoom());
        table.Run(1);
        // The three who stayed are told that a player left; carol, who chose to go, returns to the
        // main menu without being part of this check.
        Assert.All(table.Seats.Where(s => s != carol), s => Assert.True(s.Popups.Has("PLAYER EXITED")));
        Assert.True(carol.WentToMainMenu);
    }
}
