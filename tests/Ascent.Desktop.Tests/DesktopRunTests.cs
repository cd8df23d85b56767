using System.Diagnostics;
using StbImageSharp;

namespace Ascent.Desktop.Tests;

public class DesktopRunTests
{
    [Fact]
    public async Task The_app_opens_on_the_intro_screen_saves_a_screenshot_and_quits()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            Assert.Skip("needs an X display (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "ascent-desktop-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "intro.png");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ascent.dll"), "--data-dir", dir, "--screenshot", shot, "--quit-after", "1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        await app.WaitForExitAsync(timeout.Token);

        Assert.True(app.ExitCode == 0, await errors);
        Assert.Contains("First frame drawn", await output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (byte, byte, byte) At(int x, int y) { var i = (y * image.Width + x) * 3; return (image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
        Assert.Equal((14, 70, 45), At(8, 712)); // the background (the start screen has Quit top left and the version bottom left)
        var titleInk = 0;
        for (var x = 480; x < 800; x++)
            if (At(x, 215) is var (r, g, b) && r > 200 && g > 190 && b > 140) titleInk++;
        Assert.True(titleInk > 20, "the title is drawn");
    }
}
