/*
 * Checks that the practice level steps through its values, by a tap on the button or the L key,
 * and survives a restart. Both runs come from one StartScreenRuns and share its data folder, which
 * is how the second host sees what the first stored.
 */
using System.Numerics;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Rules.Levels;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>The practice level on the start screen: moved on by its button or L, shown, and kept for the next run.</summary>
public sealed class StartScreenLevelTests : IAsyncDisposable
{
    readonly StartScreenRuns m_runs = new("ascent-start-level-");

    AppHost Run() => m_runs.Run();

    static string LevelText(AppHost host) => ((Label)host.Scenes.Active!.Root.FindDescendant("PracticeLevel")!.FindDescendant("Text")!).Text;

    [Fact]
    public void The_level_moves_on_with_its_button_and_L_and_is_remembered()
    {
        var host = Run();
        Assert.Equal("Level: Easy  [L]", LevelText(host));
        var button = (Button)host.Scenes.Active!.Root.FindDescendant("PracticeLevel")!;
        // The tap goes to a pixel instead of calling Click, so the layout must be current before
        // the button's centre is read.
        host.Screen.UpdateLayout();
        var c = button.WorldBounds.Center;
        host.Input.Tap(host.Screen.UiToPixel(new Vector2(c.X, c.Y)));
        Assert.Equal("Level: Normal  [L]", LevelText(host));
        host.Input.KeyDown(Key.L);
        host.RunFrames(1);
        Assert.Equal("Level: Hard  [L]", LevelText(host));
        Assert.Equal(Level.Hard, PracticeLevelSetting.Load(host.Settings));

        var next = Run();
        Assert.Equal("Level: Hard  [L]", LevelText(next));
    }

    [Fact]
    public void A_stored_value_that_names_no_level_reads_as_easy()
    {
        var host = Run();
        // 42 stands for no level, so loading must fall back to Easy instead of returning an
        // undefined enum value.
        host.Settings.SetInt(PracticeLevelSetting.Key, 42);
        Assert.Equal(Level.Easy, PracticeLevelSetting.Load(host.Settings));
        // The step after Hard wraps round to Easy, closing the cycle Easy, Normal, Hard.
        Assert.Equal(Level.Easy, PracticeLevelSetting.Next(Level.Hard));
    }

    public ValueTask DisposeAsync() => m_runs.DisposeAsync();
}
