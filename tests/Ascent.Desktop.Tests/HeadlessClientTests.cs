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
    internal static partial Regex ListeningLine();

    internal static string[] Client(string server, string dataDir, params string[] more) =>
        ["--headless", "--autoplay", "--mode", "Solo", "--category", "Tournament", "--server", server, "--data-dir", dataDir, .. more];

    const string OperatorKey = "operator-key-of-this-test";

    [GeneratedRegex(@"Signed in as (\S+) \((\w+)\)")]
    internal static partial Regex SignedInLine();

    [GeneratedRegex(@"finished after (\d+) rounds; my total (-?\d+)")]
    internal static partial Regex FinishedLine();

    static async Task<System.Text.Json.Nodes.JsonNode?> Stored(string server, string path)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server + "/admin/db/" + path);
        request.Headers.Authorization = new("Bearer", OperatorKey);
        using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
        response.EnsureSuccessStatusCode();
        return System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [GeneratedRegex(@"referee: round (\d+) over, game over: (.*)")]
    internal static partial Regex RefereeGameOverLine();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Four_headless_clients_meet_on_the_server_finish_a_counted_game_and_post_each_record_once(bool refereed)
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server"), "--Admin:Key=" + OperatorKey], line =>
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
                clients.Add(new AppProcess(AppProcess.App, Client(url, Path.Combine(m_dir, "c" + i), ["--games", "1", "--timeout", "600", .. refereed ? Array.Empty<string>() : ["--client-master"]])));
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

            // Each player's record, read back from the server: the game's points once per round (their sum is the
            // final total), one daily game per round, and one win and one loss per round among the four.
            var rounds = int.Parse(FinishedLine().Match(clients[0].Output).Groups[1].Value);
            int wins = 0, losses = 0;
            var totals = new List<int>();
            foreach (var c in clients)
            {
                var uid = SignedInLine().Match(c.Output).Groups[2].Value;
                var total = int.Parse(FinishedLine().Match(c.Output).Groups[2].Value);
                totals.Add(total);
                var record = await Stored(url, "Players/" + uid);
                Assert.NotNull(record);
                Assert.Equal(uid, (string?)record["_fid_"]);
                Assert.True(total == (int)record["_pp_"]!, $"points {record["_pp_"]} against a total of {total}:\n{c.Output}");
                Assert.Equal(rounds, (int)record["_gpd_"]!["_gc_"]!);
                wins += (int?)record["_w_"] ?? 0;
                losses += (int?)record["_l_"] ?? 0;
            }
            Assert.Equal((rounds, rounds), (wins, losses));
            // By the rules: a Solo round gives its four places 3, 2, 1 and 0 points, and the game ends when a total reaches 21.
            Assert.Equal(6 * rounds, totals.Sum());
            Assert.True(totals.Max() >= 21, "no total reached the target: " + string.Join(" ", totals));
            // A refereed table's game is the server's: its referee ended it, on the totals every client ended on.
            var refereeEnd = RefereeGameOverLine().Match(server.Output);
            Assert.Equal(refereed, refereeEnd.Success);
            if (refereed)
            {
                Assert.Equal(rounds, int.Parse(refereeEnd.Groups[1].Value));
                var kept = refereeEnd.Groups[2].Value.Trim().Split(", ").Select(e => e.Split(' ')).ToDictionary(e => e[0], e => int.Parse(e[1]));
                foreach (var c in clients)
                    Assert.Equal(int.Parse(FinishedLine().Match(c.Output).Groups[2].Value), kept[SignedInLine().Match(c.Output).Groups[2].Value]);
            }
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public async Task A_headless_client_keeps_its_guest_in_its_data_folder_and_is_the_same_player_next_start()
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        var data = Path.Combine(m_dir, "guest");
        var first = await SignedInAs(url, data);
        Assert.Equal(first, await SignedInAs(url, data));
        Assert.NotEqual(first, await SignedInAs(url, Path.Combine(m_dir, "other")));
    }

    /// <summary>
    /// Starts a client on a data folder and ends it once it says who it signed in as (nobody else plays, so it
    /// would only wait for a table); the session is saved before that line.
    /// </summary>
    static async Task<string> SignedInAs(string url, string dataDir)
    {
        var signedIn = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new AppProcess(AppProcess.App, Client(url, dataDir, "--timeout", "300"), line =>
        {
            if (SignedInLine().Match(line) is { Success: true } m)
                signedIn.TrySetResult(m.Value);
        });
        var ended = client.Process.WaitForExitAsync(TestContext.Current.CancellationToken);
        await Task.WhenAny(signedIn.Task, ended).WaitAsync(TimeSpan.FromSeconds(300), TestContext.Current.CancellationToken);
        Assert.True(signedIn.Task.IsCompleted, "no sign-in:\n" + client.Output);
        return await signedIn.Task;
    }

    static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task Start_up_survives_the_server_going_away_and_coming_back_and_says_it_waits_meanwhile()
    {
        var url = "http://127.0.0.1:" + FreePort();
        var serverArgs = new[] { "--urls", url, "--data-dir", Path.Combine(m_dir, "server") };
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new AppProcess(AppProcess.Server, serverArgs, line =>
        {
            if (line.Contains("listening on", StringComparison.Ordinal))
                up.TrySetResult();
        });
        await up.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        // The server goes away as soon as the client has seen it (start-up has twelve tasks still to go).
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new AppProcess(AppProcess.App, Client(url, Path.Combine(m_dir, "c"), "--timeout", "60"), line =>
        {
            if (line.Contains("-> CONNECTED", StringComparison.Ordinal))
                seen.TrySetResult();
        });
        try
        {
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            server.Process.Kill(entireProcessTree: true);
            await server.ExitedWithin(TimeSpan.FromSeconds(10));
            // Offline: the client says why it waits.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!client.Output.Contains("Start-up waits", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
                await Task.Delay(100, TestContext.Current.CancellationToken);
            Assert.Contains("Start-up waits", client.Output);
            Assert.DoesNotContain("Signed in as", client.Output);
            server.Dispose();
            server = new AppProcess(AppProcess.Server, serverArgs);
            // Back: start-up goes on to the sign-in; nobody else plays, so the client then gives up waiting for a table.
            Assert.True(await client.ExitedWithin(TimeSpan.FromSeconds(90)), client.Output);
            Assert.Matches(SignedInLine(), client.Output);
        }
        finally
        {
            server.Dispose();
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
