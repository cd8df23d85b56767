/*
 * Drives the desktop app in a window with clicks and key presses, then checks captured pixels and
 * popup state. The single test signs in a guest, picks a category and samples one capture for both
 * marked and unmarked choices. The Escape steps follow in the same open app, so each relies on the
 * popup state the step before it left.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>The start screen in the app's window: Quit and its question on Escape, the chosen category and turn timer marked.</summary>
public class StartScreenWindowTests(PrivateDisplay display)
{
    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_start_screen_marks_its_choices_and_escape_asks_to_quit()
    {
        if (display.Display is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs Xvfb and xdotool");
        Directory.CreateDirectory(Shots);
        await using var app = await DesktopAppWindow.Open();
        var quits = 0;
        // Quit is replaced by a counter, so the steps below can tell no quit from exactly one.
        await app.Read(() => app.Session.Quit = () => quits++);
        await app.SignInAsNewGuest("start_");
        Button Named(string name) => (Button)app.Host.Scenes.Active!.Root.FindDescendant(name)!;
        await app.Click(await app.Read(() => Named("CategoryTournament")));
        await app.Frame();
        await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "start-screen.png"));
        var frame = await app.Capture();
        foreach (var (name, chosen) in new[] { ("CategoryTournament", true), ("CategoryCasual", false), ("PracticeTimerNormal", true), ("PracticeTimerOff", false) })
        {
            var b = await app.Read(() => Named(name).WorldBounds);
            // Samples 4 in from the left edge at mid-height. Bounds serve directly as frame
            // coordinates, so one UI unit must equal one pixel in this window.
            var px = frame.At(b.X + 4, b.Center.Y);
            Assert.True(Near(px, StartScreen.ChosenColour, 16) == chosen, $"{name} at {px}");
        }
        var quit = await app.Read(() => Named("Quit").WorldBounds);
        Assert.True(frame.Count(quit, c => c.R < 80 && c.G < 80 && c.B < 80) > 30, "the Quit caption");

        // Escape asks; Escape again stays.
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => GlobalCanvas.InstanceIn(app.Host) is { HasOpenPopup: true }, 10), "no quit question");
        await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "quit-question.png"));
        await app.Key("Escape");
        // A missing canvas does not match this pattern either, so the wait ends only on a canvas
        // that exists and has no open popup.
        Assert.True(await app.RunUntil(() => GlobalCanvas.InstanceIn(app.Host) is { HasOpenPopup: false }, 10), "the question stayed");
        // Checked before the question is raised again, so the one quit awaited at the end belongs
        // to the second question.
        Assert.Equal(0, quits);
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => GlobalCanvas.InstanceIn(app.Host) is { HasOpenPopup: true }, 10), "no quit question the second time");
        await app.Key("Return");
        Assert.True(await app.RunUntil(() => quits == 1, 10), "Enter did not quit");
    }
}
