using System.Text.RegularExpressions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// A headless client process killed outright in the middle of a refereed game on the real server (its own
/// class, so that it runs beside the other headless games).
/// </summary>
public sealed partial class HeadlessDropTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-drop-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"referee: a computer player takes seat (\d+) \((\S+)\)")]
    private static partial Regex TakeoverLine();

    [GeneratedRegex(@"referee: the computer player of seat (\d+) plays")]
    private static partial Regex ComputerMoveLine();

    [GeneratedRegex(@"Round \d+ begins; scores [-\d ]+, target (\d+)")]
    private static partial Regex RoundBeginsLine();

    static async Task Until(Func<bool> done, TimeSpan within, Func<string> why)
    {
        var deadline = DateTime.UtcNow + within;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, why());
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public async Task A_client_killed_mid_game_at_a_refereed_table_is_played_by_the_server_then_comes_back_and_all_four_end_on_the_rules_scores()
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (HeadlessClientTests.ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        string[] Args(int i) => HeadlessClientTests.Client(url, Path.Combine(m_dir, "c" + i), "--games", "1", "--timeout", "600");
        var clients = new List<AppProcess>();
        AppProcess? back = null;
        try
        {
            for (var i = 1; i <= 4; i++)
                clients.Add(new AppProcess(AppProcess.App, Args(i)));
            // The fourth is killed outright once the second round is under way: no leave, no goodbye.
            var victim = clients[3];
            await Until(() => victim.Output.Contains("Round 2 begins", StringComparison.Ordinal) || victim.Process.HasExited, TimeSpan.FromSeconds(300), () => "no second round:\n" + victim.Output);
            Assert.False(victim.Process.HasExited, victim.Output);
            var victimId = HeadlessClientTests.SignedInLine().Match(victim.Output).Groups[2].Value;
            await Task.Delay(1500, TestContext.Current.CancellationToken);
            victim.Process.Kill();
            Assert.True(await victim.ExitedWithin(TimeSpan.FromSeconds(10)));
            Assert.DoesNotContain("Finished 1 games", victim.Output);

            // The referee's computer player takes the seat and plays it for a while.
            var takeover = Watch(TakeoverLine(), () => server.Output);
            await Until(() => takeover().Success, TimeSpan.FromSeconds(30), () => "no computer player took the seat:\n" + server.Output);
            Assert.Equal(victimId, takeover().Groups[2].Value);
            var seat = takeover().Groups[1].Value;
            // Every member was told (AddAIForPlayer) and put the computer player in that seat of its own table.
            await Until(() => clients.Take(3).All(c => c.Output.Contains("a computer player plays seat " + seat, StringComparison.Ordinal)), TimeSpan.FromSeconds(30),
                () => "a member was not told of the computer player:\n" + string.Join("\n----\n", clients.Take(3).Select(c => c.Output)));
            int ComputerMoves() => ComputerMoveLine().Matches(server.Output).Count(m => m.Groups[1].Value == seat);
            await Until(() => ComputerMoves() >= 3, TimeSpan.FromSeconds(120), () => "the computer player hardly moved:\n" + server.Output);

            // Started again on its data folder, the same player rejoins its unfinished game and gets its seat back.
            back = new AppProcess(AppProcess.App, Args(4));
            await Until(() => server.Output.Contains($"seat {seat} is handed back to {victimId}", StringComparison.Ordinal), TimeSpan.FromSeconds(120),
                () => "the seat was not handed back:\n" + back.Output);
            Assert.Contains("Rejoining the unfinished game", back.Output);
            Assert.Equal(victimId, HeadlessClientTests.SignedInLine().Match(back.Output).Groups[2].Value);

            var finishers = clients.Take(3).Append(back).ToList();
            foreach (var c in finishers)
                Assert.True(await c.ExitedWithin(TimeSpan.FromSeconds(600)), "a client did not end:\n" + c.Output);
            foreach (var c in finishers)
            {
                Assert.True(c.Process.ExitCode == 0, $"exit {c.Process.ExitCode}:\n{c.Output}");
                Assert.Contains("Game 1 of 1 finished", c.Output);
                // Every move the server published, the computer's among them, passed each client's own checks.
                Assert.DoesNotContain("Refused:", c.Output);
            }
            Assert.DoesNotContain("referee refused", server.Output);
            Assert.DoesNotContain("refused by the rules", server.Output);

            // The server's game over line, every client's own total, and the rules agree: places 3, 2, 1, 0 each
            // round, and the game over when exactly one seat is at the target the last round was played to.
            var end = HeadlessClientTests.RefereeGameOverLine().Match(server.Output);
            Assert.True(end.Success, "no game over on the server:\n" + server.Output);
            var rounds = int.Parse(end.Groups[1].Value);
            var kept = end.Groups[2].Value.Trim().Split(", ").Select(e => e.Split(' ')).ToDictionary(e => e[0], e => int.Parse(e[1]));
            Assert.Equal(4, kept.Count);
            Assert.Equal(6 * rounds, kept.Values.Sum());
            var target = int.Parse(RoundBeginsLine().Matches(clients[0].Output)[^1].Groups[1].Value);
            Assert.True(target >= 21);
            Assert.Single(kept.Values, t => t >= target);
            foreach (var c in finishers)
            {
                var finished = HeadlessClientTests.FinishedLine().Match(c.Output);
                Assert.Equal(rounds, int.Parse(finished.Groups[1].Value));
                Assert.Equal(kept[HeadlessClientTests.SignedInLine().Match(c.Output).Groups[2].Value], int.Parse(finished.Groups[2].Value));
            }
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
            back?.Dispose();
        }
    }

    /// <summary>The regex's first match in the text as it is when asked.</summary>
    static Func<Match> Watch(Regex regex, Func<string> text) => () => regex.Match(text());
}
