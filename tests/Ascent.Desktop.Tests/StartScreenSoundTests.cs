/*
 * Checks the start screen's sound switch and its quit question. Each test takes a host from
 * StartScreenRuns, drives it with taps, keys or clicks, and runs frames before looking at the
 * result. The sound test takes a second host on the same data folder to see that the mute was
 * stored, while the quit test swaps the session's quit action for a counter.
 */
using System.Numerics;
using Ascent.Desktop.Screens;
using Ascent.Engine.Audio;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>The start screen's sound switch, on a host with the app's screen machinery as the intro leaves it.</summary>
public sealed class StartScreenSoundTests : IAsyncDisposable
{
    readonly StartScreenRuns m_runs = new("ascent-start-sound-");

    AppHost Run() => m_runs.Run();

    static Button SoundButton(AppHost host) => (Button)host.Scenes.Active!.Root.FindDescendant("soundBtn")!;

    [Fact]
    public void The_start_screen_plays_its_music_and_its_switch_mutes_everything_for_the_next_run_too()
    {
        var host = Run();
        // The silent backend records what it was asked to play, so music can be checked without an
        // audio device.
        var played = ((SilentAudioBackend)host.Audio.Backend).Played;
        Assert.Contains(played, p => p.Clip.Name == "Sounds/Stk/BgMainMenu" && p.Loop);
        var button = SoundButton(host);
        Assert.Equal("Icons/Sound", button.Sprite!.Path);
        host.Screen.UpdateLayout();
        var c = button.WorldBounds.Center;
        host.Input.Tap(host.Screen.UiToPixel(new Vector2(c.X, c.Y)));
        Assert.Equal("Icons/SoundOff", button.Sprite!.Path);
        Assert.True(SoundManager.InstanceIn(host)!.SfxAudioIsMuted);
        Assert.True(SoundManager.InstanceIn(host)!.BgPlayer!.Mute);

        // A fresh host on the same folder shows the muted icon without any tap, so the state must
        // come from storage.
        var next = Run();
        Assert.Equal("Icons/SoundOff", SoundButton(next).Sprite!.Path);
        Assert.True(SoundManager.InstanceIn(next)!.StkAudioIsMuted);
    }

    /// <summary>
    /// Hidden or destroyed nodes may still be children of the container, so they are filtered out
    /// before counting popups.
    /// </summary>
    static List<InfoPopup> Popups(AppHost host) =>
        GlobalCanvas.InstanceIn(host)!.GetPopupsContainer().Children
            .Where(n => n.ActiveInHierarchy && !n.IsDestroyed)
            .Select(n => n.GetComponent<InfoPopup>()!)
            .Where(p => p is not null)
            .ToList();

    [Fact]
    public void Escape_on_the_start_screen_asks_to_quit_and_quits_on_yes_only()
    {
        var host = Run();
        var session = m_runs.LastSession;
        var quits = 0;
        // Must be replaced before any key is pressed: the counter then shows how often a quit was
        // really carried out.
        session.Quit = () => quits++;
        host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        host.RunFrames(2);
        var popup = Assert.Single(Popups(host));
        Assert.Equal(StartScreen.QuitQuestion, popup.Content.Text);
        // Escape answers the question with Cancel: still here.
        host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        host.RunFrames(2);
        // The same key opened the popup and then dismissed it; the dismissal must leave the
        // counter at 0.
        Assert.Equal(0, quits);
        Assert.Empty(Popups(host));
        // The Quit button asks too; Enter is its Quit.
        host.Pump(() => ((Button)host.Scenes.Active!.Root.FindDescendant("Quit")!).Click());
        host.RunFrames(2);
        Assert.Single(Popups(host));
        host.Input.KeyDown(Ascent.Engine.Input.Key.Enter);
        host.RunFrames(2);
        Assert.Equal(1, quits);
    }

    public ValueTask DisposeAsync() => m_runs.DisposeAsync();
}
