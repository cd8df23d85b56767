/*
 * Starts the built app as a separate process, lets it draw for a set time and checks the
 * screenshot it saves along with its output. RunWithScreenshot does the run and returns both; the
 * tests then look for colours in known areas of the picture. They need an X display and are
 * skipped without one. Positions are in pixels of a 1280 by 720 image, so a change of layout or
 * window size moves what they look for.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Ascent.Desktop.Tests;

public class DesktopRunTests
{
    /// <summary>Runs the app until it quits after a screenshot; the image, and the standard output.</summary>
    static async Task<(ImageResult Image, string Output)> RunWithScreenshot(string name, double quitAfter, params string[] more)
    {
        // A new folder for each run, so the app finds no earlier data.
        var dir = Path.Combine(Path.GetTempPath(), "ascent-desktop-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, name);
        // The invariant culture keeps the decimal point: 1.5 must not be passed as "1,5" on a
        // machine with other settings.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ascent.dll"), "--data-dir", dir, "--screenshot", shot,
            "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var app = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. A child whose output
        // pipe fills up would block and never quit.
        var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        await app.WaitForExitAsync(timeout.Token);
        // A failed run is reported with the app's own error output.
        Assert.True(app.ExitCode == 0, await errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Kept beside the tests, to be looked at.
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        return (image, await output);
    }

    static (byte, byte, byte) At(ImageResult image, int x, int y)
    {
        // Rows follow one another from the top with three bytes a pixel: (20, 20) in a 1280 wide
        // image starts at byte (20 * 1280 + 20) * 3 = 76860.
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public async Task The_app_opens_on_the_intro_screen_saves_a_screenshot_and_quits()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            Assert.Skip("needs an X display (run under xvfb-run)");
        var (image, output) = await RunWithScreenshot("intro.png", 1);
        Assert.Contains("First frame drawn", output);
        Assert.Equal((14, 70, 45), At(image, 20, 20)); // the intro background
        // Counts the light pixels on one row across the middle of the title. More than 20 of the
        // 320 is enough, so small differences in how the letters are drawn do not matter.
        var titleInk = 0;
        for (var x = 480; x < 800; x++)
            if (At(image, x, 215) is var (r, g, b) && r > 200 && g > 190 && b > 140) titleInk++;
        Assert.True(titleInk > 20, "the title is drawn");
    }

    [Fact]
    public async Task Without_its_server_the_intro_waits_and_says_why()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            Assert.Skip("needs an X display (run under xvfb-run)");
        // Port 9 of this machine stands for a server that does not answer, and four seconds leave
        // time for the reason to appear before the picture is taken.
        var (image, output) = await RunWithScreenshot("intro-offline.png", 4, "--server", "http://127.0.0.1:9");
        Assert.Contains("Start-up waits: Waiting for Network: http://127.0.0.1:9/", output);
        Assert.DoesNotContain("Main menu shown", output);
        // The reason, in its own colour under the bar.
        var ink = 0;
        // The colour range takes in the yellowish text but leaves out white, whose green and blue
        // are too high. The area holds 1000 by 70 pixels, of which more than 150 must match.
        for (var y = 540; y < 610; y++)
            for (var x = 140; x < 1140; x++)
                if (At(image, x, y) is var (r, g, b) && r > 200 && g > 160 && g < 240 && b < 190 && b > 90) ink++;
        Assert.True(ink > 150, $"the reason is written under the bar ({ink} pixels)");
    }
}
