using System.Text.RegularExpressions;

namespace Ascent.Desktop.Tests;

/// <summary>Headless auto-playing clients as processes, against the real server as a process on 127.0.0.1.</summary>
public sealed partial class HeadlessClientTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-headless-").FullName;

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

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    static string[] Client(string server, string dataDir, params string[] more) =>
        ["--headless", "--autoplay", "--mode", "Solo", "--category", "Casual", "--server", server, "--data-dir", dataDir, .. more];

    [Fact]
    public async Task Four_headless_clients_meet_on_the_server_and_finish_a_game()
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        // All four at once, as people pressing Play together: the server's join-or-create puts them at one table.
        var clients = new List<AppProcess>();
        try
        {
            for (var i = 1; i <= 4; i++)
                clients.Add(new AppProcess(AppProcess.App, Client(url, Path.Combine(m_dir, "c" + i), "--games", "1", "--timeout", "600")));
            foreach (var c in clients)
                Assert.True(await c.ExitedWithin(TimeSpan.FromSeconds(660)), "a client did not end:\n" + c.Output);
            foreach (var c in clients)
            {
                Assert.True(c.Process.ExitCode == 0, $"exit {c.Process.ExitCode}:\n{c.Output}");
                Assert.Contains("Finished 1 games", c.Output);
                Assert.Contains("Game 1 of 1 finished", c.Output);
                // The log stays readable: no picture is looked for, and that is said once.
                Assert.DoesNotContain("No Sprite resource", c.Output);
                Assert.Single(Regex.Matches(c.Output, Regex.Escape(Headless.HeadlessRun.NoPicturesLine)));
            }
            // They met at one table: every client names the same four seats.
            var seats = clients.Select(c => Regex.Match(c.Output, @"seats (\{[^}]*\})").Groups[1].Value).Distinct().ToList();
            Assert.Single(seats);
            Assert.Equal(4, Regex.Matches(seats[0], "\":\\d").Count);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public async Task A_client_that_cannot_reach_the_server_says_so_and_exits_non_zero()
    {
        // Port 9 (discard) has no listener on this machine: the connection is refused at once.
        using var client = new AppProcess(AppProcess.App, Client("http://127.0.0.1:9", Path.Combine(m_dir, "c"), "--timeout", "30"));
        Assert.True(await client.ExitedWithin(TimeSpan.FromSeconds(60)), client.Output);
        Assert.Equal(4, client.Process.ExitCode);
        Assert.Contains("Could not reach the server at http://127.0.0.1:9/", client.Output);
    }
}
