/*
 * Drives the real app from outside: keys go in through xdotool, and results come back as the
 * process's output text and as pixels of the screenshots it saves. The test is one chain of steps,
 * each waiting for a text or a picture before the next key is sent, because a key has an effect
 * only once the right screen is up. Screenshot builds on Tool and WaitFor, and Count turns a
 * region of the picture into a number that the test holds against a threshold. The regions are
 * fixed pixel coordinates, so they hold only for the window size the test asserts first.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Ascent.Desktop.Tests;

/// <summary>
/// The app as its own process in a window on the X display, its server unreachable, driven by keys sent
/// with xdotool: the intro's offline choice, the practice table it opens, and the way back.
/// </summary>
public sealed partial class OfflinePracticeRunTests : IDisposable
{
    /// <summary>
    /// Passed to the app as its data directory; a new one per test instance, so nothing saved by an
    /// earlier run changes the start.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-offline-run-").FullName;

    /// <summary>
    /// Group 1 is the path, which ends in .png and must hold no white space, or the line does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"Screenshot saved to (\S+\.png)")]
    private static partial Regex ScreenshotLine();

    /// <summary>
    /// Lies outside m_dir, so the copied pictures remain after Dispose.
    /// </summary>
    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Runs xdotool and returns what it printed; a non-zero exit code fails the test with the
    /// tool's error text.
    /// </summary>
    static async Task<string> Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // Read to the end before waiting for the exit: a child blocked on a full output pipe would
        // not exit.
        var output = await p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {await p.StandardError.ReadToEndAsync()}");
        return output;
    }

    /// <summary>
    /// Tests the whole output so far, so a text printed before the call also counts; a caller that
    /// needs a new occurrence must count the old ones first, as Screenshot does.
    /// </summary>
    static async Task WaitFor(AppProcess app, Func<string, bool> seen, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!seen(app.Output))
        {
            Assert.False(app.Process.HasExited, $"the app ended before {what}:\n{app.Output}");
            Assert.True(DateTime.UtcNow < deadline, $"no {what}:\n{app.Output}");
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>F12 in the window; the picture it saved, kept beside the tests as <paramref name="name"/>.</summary>
    static async Task<ImageResult> Screenshot(AppProcess app, string window, string name)
    {
        // Taken before the key press. With two earlier screenshots it is 2, so the wait is for a
        // third match, and index 2 below is the new one.
        var before = ScreenshotLine().Matches(app.Output).Count;
        await Tool("key", "--window", window, "F12");
        await WaitFor(app, o => ScreenshotLine().Matches(o).Count > before, "screenshot");
        var path = ScreenshotLine().Matches(app.Output)[before].Groups[1].Value;
        Directory.CreateDirectory(Shots);
        // The polling loops reuse one name, so the last picture taken is the one that remains.
        File.Copy(path, Path.Combine(Shots, name), overwrite: true);
        // Forces three bytes per pixel, which the index arithmetic in Count relies on.
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Counts matching pixels from x0, y0 up to but not including x1, y1. The region 430, 642 to
    /// 850, 688 has 420 × 46 = 19,320 pixels, so a threshold of 12,000 asks for about 62% of it.
    /// The region must lie inside the image, as nothing is clipped.
    /// </summary>
    static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Pixels lie row by row: at width 1280, pixel (430, 642) starts at byte (642 ×
                // 1280 + 430) × 3 = 2,466,570.
                var i = (y * image.Width + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    n++;
            }
        return n;
    }

    // The offline button's gold, its dark caption, and the cards' white.
    static bool Gold(byte r, byte g, byte b) => Math.Abs(r - 240) < 20 && Math.Abs(g - 190) < 20 && Math.Abs(b - 60) < 25;
    static bool Dark(byte r, byte g, byte b) => r < 90 && g < 90 && b < 90;
    static bool CardWhite(byte r, byte g, byte b) => r > 235 && g > 235 && b > 225;
    /// <summary>
    /// Wider than CardWhite, which it includes: (250, 232, 210) passes here but not there.
    /// </summary>
    static bool Cream(byte r, byte g, byte b) => r > 235 && g > 228 && b > 205;

    [Fact]
    public async Task Without_its_server_the_intro_offers_practice_offline_and_P_plays_a_table_then_Escape_leads_back()
    {
        // Skips instead of failing where the machine has no display or no xdotool.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs an X display (run under xvfb-run) and xdotool");
        using var app = new AppProcess(AppProcess.App, ["--server", "http://127.0.0.1:9", "--data-dir", m_dir, "--quit-after", "300"]);
        await WaitFor(app, o => o.Contains("Start-up waits: Waiting for Network", StringComparison.Ordinal), "waiting intro");
        // The --sync option makes the search wait until a window exists. It can print several ids,
        // one per line, and the first is used.
        var window = (await Tool("search", "--sync", "--pid", app.Process.Id.ToString())).Split('\n')[0].Trim();
        Assert.NotEqual("", window);

        // The choice under the reason: a gold button with its caption, at the default window size (1280x720).
        var waiting = await Screenshot(app, window, "intro-offline-choice.png");
        Assert.Equal((1280, 720), (waiting.Width, waiting.Height));
        Assert.True(Count(waiting, 430, 642, 850, 688, Gold) > 12_000, "no gold offline button under the reason");
        Assert.True(Count(waiting, 540, 655, 740, 678, Dark) > 150, "the offline button has no caption");
        // A baseline: with no card white here on the intro, the white counted later along the
        // bottom must come from the table.
        Assert.True(Count(waiting, 0, 600, 1280, 720, CardWhite) == 0);

        await Tool("key", "--window", window, "p");
        await WaitFor(app, o => o.Contains("GameController: max players 4", StringComparison.Ordinal), "practice table");
        Assert.Contains("Practice plays on the server inside the app", app.Output);
        // The deal arrives a moment after the table: the hand's cards along the bottom, the button gone.
        ImageResult table;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        do
        {
            Assert.True(DateTime.UtcNow < deadline, "no hand was dealt at the offline table:\n" + app.Output);
            table = await Screenshot(app, window, "practice-offline.png");
        }
        while (Count(table, 180, 560, 1000, 690, CardWhite) < 20_000);
        Assert.True(Count(table, 430, 642, 850, 688, Gold) < 2_000, "the intro's button is still drawn over the table");

        // Escape asks to leave; Enter leaves; the intro waits again, with the choice.
        await Tool("key", "--window", window, "Escape");
        deadline = DateTime.UtcNow.AddSeconds(30);
        // The region has 620 × 250 = 155,000 pixels, so the leave question must fill about 65% of
        // it with cream before Enter is sent.
        while (Count(await Screenshot(app, window, "practice-offline-leave.png"), 330, 190, 950, 440, Cream) < 100_000)
            Assert.True(DateTime.UtcNow < deadline, "Escape did not ask to leave:\n" + app.Output);
        await Tool("key", "--window", window, "Return");
        await WaitFor(app, o => o.Contains("NetworkManager::PlayerRoomLeft", StringComparison.Ordinal), "leaving the table");
        deadline = DateTime.UtcNow.AddSeconds(30);
        ImageResult back;
        do
        {
            Assert.True(DateTime.UtcNow < deadline, "not back on the intro:\n" + app.Output);
            back = await Screenshot(app, window, "intro-offline-back.png");
        }
        while (Count(back, 430, 642, 850, 688, Gold) < 12_000);
        Assert.True(Count(back, 180, 560, 1000, 690, CardWhite) == 0, "cards left behind on the intro");
        // Checked last, so it covers the output of the steps above as well.
        Assert.DoesNotContain("Unhandled", app.Output);
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is ignored, so a directory that cannot be removed does not fail
            // the test.
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
