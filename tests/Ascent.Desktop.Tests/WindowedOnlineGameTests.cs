/*
 * Runs the desktop app and the server as real processes and judges them by their output and exit
 * codes. In the first test the server prints its address, the clients are started against it one
 * by one, and their logs are compared once all have ended. The second test starts a window with no
 * server to reach and expects it to give up by itself. Windows draw on a virtual display, and the
 * tests are skipped where none is available.
 */
using System.Text.RegularExpressions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// One app with its window (on an X server of its own) and three headless clients, all auto-playing, meet
/// at a public table of the real server on 127.0.0.1 and finish a game: every seat is a separate process.
/// </summary>
public sealed partial class WindowedOnlineGameTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-windowed-").FullName;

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

    /// <summary>
    /// Group 1 is the whole base address with its port, ready to be passed to the clients as their
    /// server.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// Group 1 is the braced seat list, compared as text between the processes.
    /// </summary>
    [GeneratedRegex(@"seats (\{[^}]*\})")]
    private static partial Regex SeatsLine();

    [Fact]
    public async Task A_windowed_app_and_three_headless_clients_finish_a_game_on_the_server()
    {
        if (!VirtualDisplay.IsAvailable)
            Assert.Skip("needs Xvfb");
        var cancel = TestContext.Current.CancellationToken;
        using var display = await VirtualDisplay.StartAsync(cancel);
        // Continuations run asynchronously, so the test does not resume inside the callback that
        // handles the server's output.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Port 0 lets the system pick a free port, so the real one is known only from the server's
        // output line.
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60), cancel);
        // Each process gets a data folder of its own under the test's folder, so the four clients
        // do not share stored state.
        string[] Common(string name) => ["--autoplay", "--mode", "Solo", "--category", "Casual", "--server", url, "--data-dir", Path.Combine(m_dir, name), "--games", "1", "--timeout", "600"];

        // The window first, then the headless clients, each once the one before is in a room.
        var clients = new List<AppProcess>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // A new source for each turn of the loop: OnLine captures it, so a client's line
                // completes only its own wait.
                var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                void OnLine(string line)
                {
                    if (line.Contains("OnRoomJoined", StringComparison.Ordinal))
                        joined.TrySetResult();
                }
                clients.Add(i == 0
                    ? new AppProcess(AppProcess.App, Common("window"), OnLine, display.Display)
                    : new AppProcess(AppProcess.App, ["--headless", .. Common("h" + i)], OnLine));
                await joined.Task.WaitAsync(TimeSpan.FromSeconds(90), cancel);
            }
            // The clients stop themselves after 600 s. The 60 s on top let a client that timed out
            // still exit and leave its output for the message.
            foreach (var c in clients)
                Assert.True(await c.ExitedWithin(TimeSpan.FromSeconds(660)), "a client did not end:\n" + c.Output);
            var window = clients[0];
            Assert.True(window.Process.ExitCode == 0, $"window exit {window.Process.ExitCode}:\n{window.Output}");
            Assert.Contains("First frame drawn", window.Output);
            Assert.Contains("Main menu shown", window.Output);
            foreach (var c in clients)
            {
                Assert.True(c.Process.ExitCode == 0, $"exit {c.Process.ExitCode}:\n{c.Output}");
                Assert.Contains("Finished 1 games", c.Output);
                Assert.Contains("Game 1 of 1 finished", c.Output);
            }
            // One table: every process names the same four seats, and the window played moves of its own.
            var seats = clients.Select(c => SeatsLine().Match(c.Output).Groups[1].Value).Distinct().ToList();
            Assert.Single(seats);
            // Counts each quote, colon and digit in a row, one for each seat. A client without a
            // seats line yields an empty text, which fails here even if all four agree on it.
            Assert.Equal(4, Regex.Matches(seats[0], "\":\\d").Count);
            // The first digit must be 1 to 9, so a window that finished the game with 0 moves of
            // its own fails.
            Assert.Matches(@"Finished 1 games \([1-9]\d* moves made\)", window.Output);
        }
        finally
        {
            // Also runs after a failed assertion or a timeout, for the clients started so far.
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public async Task An_auto_playing_window_without_its_server_keeps_trying_then_gives_up_with_a_message()
    {
        if (!VirtualDisplay.IsAvailable)
            Assert.Skip("needs Xvfb");
        using var display = await VirtualDisplay.StartAsync(TestContext.Current.CancellationToken);
        // Port 9 (discard) has no listener on this machine: every connection is refused at once.
        using var app = new AppProcess(AppProcess.App, ["--autoplay", "--server", "http://127.0.0.1:9", "--data-dir", Path.Combine(m_dir, "w"), "--timeout", "15"],
            display: display.Display);
        // The app's own limit is 15 s; the rest of the 90 s is room for starting and closing on a
        // busy machine.
        Assert.True(await app.ExitedWithin(TimeSpan.FromSeconds(90)), app.Output);
        Assert.Equal(1, app.Process.ExitCode);
        Assert.Contains("Start-up waits", app.Output);
        Assert.Matches(@"Finished 0 of 1 games in 15 s; gave up during start-up \(Waiting for Network: http://127\.0\.0\.1:9/", app.Output);
    }
}
