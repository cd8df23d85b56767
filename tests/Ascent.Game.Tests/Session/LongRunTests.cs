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
        var games = int.TryParse(Environment.GetEnvironmentVariable("ASCENT_LONG_RUN_GAMES"), out var n) ? n : 8;
        var tally = new Tally();
        for (var game = 0; game < games; game++)
            PlayOne(1000 + game, tally);
        output.WriteLine(tally.ToString());
        Assert.Equal(games, tally.Finished + tally.Surrendered);
        Assert.True(tally.Drops > games && tally.MasterChanges > 0 && tally.Takeovers > 0, tally.ToString());
    }

    static void PlayOne(int seed, Tally tally)
    {
        var random = new Random(seed);
        var mode = random.Next(3) == 0 ? GamePlayType.TwoVTwo : GamePlayType.Solo;
        var roomType = random.Next(4) == 0 ? GameRoomType.Private : GameRoomType.Public;
        using var table = new TableWorld(4, mode, GameCategory.Tournament, roomType, seed);
        tally.Games++;
        var offlineUntil = new Dictionary<string, double>();
        var time = 0.0;
        var master = table.Master.UserId;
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
                if (candidates.Count > 2)
                {
                    var victim = candidates[random.Next(candidates.Count)];
                    table.Gates[victim.UserId].GoOffline();
                    offlineUntil[victim.UserId] = time + 2 + random.NextDouble() * 18;
                    tally.Drops++;
                }
            }
            var now = table.Seats.FirstOrDefault(s => s.Connected && s.Player.Client.IsMasterClient)?.UserId;
            if (now is not null && now != master)
            {
                tally.MasterChanges++;
                master = now;
            }
            Assert.True(table.Divergences.Count == 0, $"seed {seed}: " + string.Join("\n", table.Divergences));
        }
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
