/*
 * Covers the local socket over which a second start hands an invitation link to the app already
 * running. The first two tests call RunningAppLinks directly: Listen owns the socket, TryForward
 * plays the second start, and Send writes raw bytes that TryForward would not produce. The last
 * test does the same with two real app processes that share a data folder. Each test works in its
 * own temporary folder, because the socket's path is derived from the data folder.
 */
using System.Net.Sockets;
using System.Text;
using Ascent.Desktop.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>Invitation links handed from a second start to the app already running, over a real local socket.</summary>
public sealed class RunningAppLinksTests : IDisposable
{
    /// <summary>
    /// Only 12 characters of the identifier are used, since the path of a Unix socket may be only
    /// about a hundred bytes long.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "ascent-links-tests", Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// A test that returns early may never have made the folder; the exception for a missing folder
    /// is an IOException too, so it is swallowed here.
    /// </summary>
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
    /// Writes the bytes as they are and returns the app's answer without its line end. Closing only
    /// the sending side marks the end of the text while the answer can still be read.
    /// </summary>
    static string Send(string socketPath, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        try
        {
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The app may close on a text too long before it is all written.
        }
        var answer = new byte[64];
        var n = socket.Receive(answer);
        return Encoding.UTF8.GetString(answer, 0, n).Trim();
    }

    [Fact]
    public void A_running_app_takes_links_only_and_keeps_its_socket_to_its_user()
    {
        var path = RunningAppLinks.SocketPathFor(m_dir, runtimeDir: "");
        Assert.Equal(Path.Combine(m_dir, "run", "links.sock"), path);
        // The callback can run on another thread than the test, so the list is locked at each use.
        var received = new List<string>();
        using var links = RunningAppLinks.Listen(path, l => { lock (received) received.Add(l); }, NullLogger.Instance);
        Assert.NotNull(links);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }

        // A second app of the same data folder takes no links while the first answers.
        Assert.Null(RunningAppLinks.Listen(path, _ => { }, NullLogger.Instance));

        Assert.True(RunningAppLinks.TryForward(path, "ascent:join?roomId=ROOM_7", NullLogger.Instance));
        // Not links: refused, nothing handed on, and the app keeps answering.
        Assert.False(RunningAppLinks.TryForward(path, "https://example.org/?roomId=ROOM_1", NullLogger.Instance));
        // The link has the right scheme but a control character in its room id, so the scheme
        // alone is not enough.
        Assert.False(RunningAppLinks.TryForward(path, "ascent:join?roomId=A\u0007B", NullLogger.Instance));
        // In UTF-8 the byte 0xC3 must be followed by a continuation byte, which 0x28 is not, so
        // these bytes are not valid text.
        Assert.Equal(RunningAppLinks.Refused, Send(path, [0x61, 0x73, 0xC3, 0x28, (byte)'\n']));
        // The prefix comes on top of MaxLinkBytes letters, so the link is 19 bytes over the limit.
        Assert.Equal(RunningAppLinks.Refused, Send(path, Encoding.UTF8.GetBytes("ascent:join?roomId=" + new string('x', RunningAppLinks.MaxLinkBytes))));
        Assert.True(RunningAppLinks.TryForward(path, "ascent:join?roomId=ROOM_8", NullLogger.Instance));
        // A forwarded link may reach the callback a little later, hence the wait. The exact list
        // checked next also shows that none of the refused texts was handed on.
        Assert.True(SpinWait.SpinUntil(() => { lock (received) return received.Count == 2; }, TimeSpan.FromSeconds(10)));
        lock (received)
            Assert.Equal(["ascent:join?roomId=ROOM_7", "ascent:join?roomId=ROOM_8"], received);

        // Disposing must remove the socket's file. The using statement disposes the listener again
        // at the end, so a second call has to be harmless.
        links!.Dispose();
        Assert.False(File.Exists(path));
        Assert.False(RunningAppLinks.TryForward(path, "ascent:join?roomId=ROOM_9", NullLogger.Instance));
    }

    [Fact]
    public void A_socket_left_by_an_app_that_died_is_taken_over_and_an_open_runtime_folder_is_not_used()
    {
        // Folder modes are the point here; Windows keeps the socket in the user's own data folder.
        if (OperatingSystem.IsWindows())
            return;
        var path = RunningAppLinks.SocketPathFor(m_dir, runtimeDir: "");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // What a killed app leaves: the socket's name, with nobody listening behind it.
        File.WriteAllText(path, "");
        Assert.False(RunningAppLinks.TryForward(path, "ascent:join?roomId=ROOM_1", NullLogger.Instance));
        using var links = RunningAppLinks.Listen(path, _ => { }, NullLogger.Instance);
        Assert.NotNull(links);
        Assert.True(RunningAppLinks.TryForward(path, "ascent:join?roomId=ROOM_1", NullLogger.Instance));

        var runtime = Path.Combine(m_dir, "runtime");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var own = RunningAppLinks.SocketPathFor(m_dir, runtime);
        Assert.StartsWith(runtime + Path.DirectorySeparatorChar, own);
        // Two data folders that share a runtime folder need different sockets, or a link could
        // reach the wrong app.
        Assert.NotEqual(own, RunningAppLinks.SocketPathFor(m_dir + "-other", runtime));
        // Once other users can read and enter the runtime folder, the path must fall back to the
        // one inside the data folder.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
        Assert.Equal(path, RunningAppLinks.SocketPathFor(m_dir, runtime));
    }

    [Fact]
    public async Task A_link_opened_while_the_app_runs_reaches_that_app_and_opens_no_second_one()
    {
        if (!VirtualDisplay.IsAvailable)
            Assert.Skip("needs Xvfb");
        var cancel = TestContext.Current.CancellationToken;
        using var display = await VirtualDisplay.StartAsync(cancel);
        var data = Path.Combine(m_dir, "player");
        var listening = new TaskCompletionSource();
        var received = new TaskCompletionSource();
        using var first = new AppProcess(AppProcess.App, ["--data-dir", data], line =>
        {
            if (line.Contains("Listening for invitation links"))
                listening.TrySetResult();
            if (line.Contains("Invitation link received: ascent:join?roomId=ROOM_7"))
                received.TrySetResult();
        }, display.Display);
        // The second start has to wait for this line; before it there is no socket to take the
        // link, and the second app would go on as a first one.
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(120), cancel);

        using var second = new AppProcess(AppProcess.App, ["--data-dir", data, "ascent:join?roomId=ROOM_7"], display: display.Display);
        Assert.True(await second.ExitedWithin(TimeSpan.FromSeconds(60)), second.Output);
        Assert.Equal(0, second.Process.ExitCode);
        Assert.Contains("The invitation link went to the app already running", second.Output);
        // Without a drawn frame in its output, the second process ended before it showed anything
        // of its own.
        Assert.DoesNotContain("First frame drawn", second.Output);
        await received.Task.WaitAsync(TimeSpan.FromSeconds(60), cancel);
        Assert.False(first.Process.HasExited);
    }
}
