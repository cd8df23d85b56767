/*
 * Plays whole simulated games over a range of seeds and fails with the seed in the message when
 * copies diverge or a game does not end. The first test hands one running tally to PlayOne for
 * each game; there, a stepped loop takes players offline and back while the table runs, and the
 * test then judges the totals. The second runs only when an environment variable asks for it, and
 * leaves the play itself to the computer seat tests' shared method, checking the returned table
 * and counting what was covered.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>
/// Many four-seat games with players dropping and coming back at random (the master too), the
/// members' copies compared after every step throughout.
/// </summary>
public class LongRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// One instance runs through all the games, so PlayOne only ever adds to it. An ended game goes
    /// into either Finished or Surrendered, never both.
    /// </summary>
    sealed class Tally
    {
        public int Games, Finished, Surrendered, Rounds, Moves, Drops, Returns, MasterChanges, Takeovers, Checks;
        public override string ToString() =>
            $"{Games} games ({Finished} won, {Surrendered} surrendered), {Rounds} rounds, {Moves} moves, {Drops} drops, {Returns} returns, " +
            $"{MasterChanges} master changes, {Takeovers} computer takeovers, {Checks} copy comparisons";
    }

    [Fact]
    public void Games_with_random_drops_returns_and_master_changes_keep_every_copy_equal()
    {
        // An unset or unreadable variable gives 8 games. The count must be positive, since the
        // last check needs more drops than games.
        var games = int.TryParse(Environment.GetEnvironmentVariable("ASCENT_LONG_RUN_GAMES"), out var n) ? n : 8;
        var tally = new Tally();
        for (var game = 0; game < games; game++)
            PlayOne(1000 + game, tally);
        output.WriteLine(tally.ToString());
        Assert.Equal(games, tally.Finished + tally.Surrendered);
        // Guards against a run that proves nothing: it needs more than one drop a game on average,
        // and at least one master change and one takeover. Lowering the drop chance in PlayOne can
        // fail this without any copy being wrong.
        Assert.True(tally.Drops > games && tally.MasterChanges > 0 && tally.Takeovers > 0, tally.ToString());
    }

    /// <summary>
    /// Opt-in (ASCENT_COMPUTER_SEAT_GAMES=N): N public games with one or two computer seats, each played
    /// to its end, through an agreed rematch and into the new game's first round end, every round checked
    /// against the rules on every copy.
    /// </summary>
    [Fact]
    public void Many_games_with_computer_seats_score_by_the_rules_and_rematch()
    {
        var wanted = Environment.GetEnvironmentVariable("ASCENT_COMPUTER_SEAT_GAMES");
        Assert.SkipUnless(int.TryParse(wanted, out var games) && games > 0, "set ASCENT_COMPUTER_SEAT_GAMES to run it");
        int rematches = 0, rounds = 0, swaps = 0, oneComputer = 0, twoComputers = 0;
        var started = DateTime.UtcNow;
        for (var game = 0; game < games; game++)
        {
            // The seed, the computer seats and the mode all follow from the game's number, so a
            // failure can be replayed. Games 0 to 5 have 1, 2, 1, 2, 1, 2 computer seats, with
            // games 2 and 5 in pairs, so six games cover each combination.
            var seed = 5000 + game;
            var dropped = 1 + game % 2;
            var mode = game % 3 == 2 ? GamePlayType.TwoVTwo : GamePlayType.Solo;
            using var table = ComputerSeatGameTests.PlayWithComputerSeats(mode, dropped, seed);
            Assert.True(table.Divergences.Count == 0, $"seed {seed}: " + string.Join("\n", table.Divergences));
            foreach (var seat in table.Live)
            {
                var rules = table.RulesOf(seat);
                Assert.Equal((rules.ExpectedWins, rules.ExpectedLosses, rules.ExpectedGameWins), (seat.Records.Wins, seat.Records.Losses, seat.Records.GameWins));
            }
            rematches++;
            if (dropped == 1)
                oneComputer++;
            else
                twoComputers++;
            // Taken from the master's checker alone, because adding up every live seat's would
            // count the same round several times.
            rounds += table.RulesOf(table.Master).RoundsChecked;
            swaps += table.RulesOf(table.Master).SwapsChecked;
        }
        output.WriteLine($"{games} complete games with computer seats ({oneComputer} with one, {twoComputers} with two), {rematches} agreed rematches " +
            $"into a new game, {rounds} rounds and {swaps} swaps checked against the rules on the master, {(DateTime.UtcNow - started).TotalSeconds:F0} s");
    }

    /// <summary>
    /// Plays one game to its end and adds its counts to the tally. The seed feeds both the table
    /// and the random choices here, so an added or reordered draw changes every later drop for that
    /// seed.
    /// </summary>
    static void PlayOne(int seed, Tally tally)
    {
        var random = new Random(seed);
        var mode = random.Next(3) == 0 ? GamePlayType.TwoVTwo : GamePlayType.Solo;
        var roomType = random.Next(4) == 0 ? GameRoomType.Private : GameRoomType.Public;
        using var table = new TableWorld(4, mode, GameCategory.Tournament, roomType, seed);
        tally.Games++;
        // Maps each player taken offline to the time on this loop's clock when it comes back.
        var offlineUntil = new Dictionary<string, double>();
        var time = 0.0;
        var master = table.Master.UserId;
        // At half a second a step, a game gets at most 8000 steps; one that runs out fails the end
        // check below.
        while (time < 4000 && !table.AllIn(GameState.gameFinished))
        {
            table.Run(0.5);
            time += 0.5;
            foreach (var (user, until) in offlineUntil.ToList())
                if (time >= until)
                {
                    table.Gates[user].GoOnline();
                    offlineUntil.Remove(user);
                    tally.Returns++;
                }
            // Now and then a connected player drops for 2 to 20 s; two at most are away at once.
            if (offlineUntil.Count < 2 && random.NextDouble() < 0.02)
            {
                var candidates = table.Seats.Where(s => s.Connected && !offlineUntil.ContainsKey(s.UserId)).ToList();
                // Three or more must be connected, so at least two still are after the drop.
                if (candidates.Count > 2)
                {
                    var victim = candidates[random.Next(candidates.Count)];
                    table.Gates[victim.UserId].GoOffline();
                    // A draw of 0.5 at time 100 gives a return at 111. Returns are looked for once
                    // a step, so the absence is rounded up to the next half second.
                    offlineUntil[victim.UserId] = time + 2 + random.NextDouble() * 18;
                    tally.Drops++;
                }
            }
            // A dropped client may still take itself for the master, so only connected ones count.
            // While there is none, the last known master is kept, and its return is not counted as
            // a change.
            var now = table.Seats.FirstOrDefault(s => s.Connected && s.Player.Client.IsMasterClient)?.UserId;
            if (now is not null && now != master)
            {
                tally.MasterChanges++;
                master = now;
            }
            Assert.True(table.Divergences.Count == 0, $"seed {seed}: " + string.Join("\n", table.Divergences));
        }
        // Each copy keeps its own count, so the largest is taken; a sum would count one takeover
        // once per copy.
        tally.Takeovers += table.Seats.Max(s => s.G.TakeoversSeen);
        var live = table.Live.ToList();
        Assert.True(live.Count > 0 && live.All(s => s.G.currentGameState == GameState.gameFinished), $"seed {seed}: the game did not end: " + TableWorld.Snapshot(table.Master.G));
        if (live.Any(s => s.Popups.Has("Game Finished")))
            tally.Surrendered++;
        else
            tally.Finished++;
        tally.Rounds += table.Master.G.currentRoundNumber;
        tally.Moves += table.Master.G.MovesApplied;
        tally.Checks += table.Checks;
        Assert.Empty(table.Divergences);
    }
}
