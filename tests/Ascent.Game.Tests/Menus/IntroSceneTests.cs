using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Menus;

/// <summary>The intro screen on the in-process services: what its last frame shows.</summary>
public sealed class IntroSceneTests : IDisposable
{
    readonly StartupWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_frame_that_ends_start_up_shows_the_bar_full_before_the_login_screen_replaces_it()
    {
        using var app = m_world.Start("intro");
        var root = app.Host.Scenes.Active!.Root;
        var (fill, text, status) = ((Image)root.FindDescendant("Fill")!, (Label)root.FindDescendant("ProgressText")!, (Label)root.FindDescendant("StatusText")!);
        Assert.True(app.RunUntil(() => app.Scene == SceneSwitchManager.LoginScene), "start-up did not open the login screen");
        // The intro's nodes keep what its last frame drew.
        Assert.True(fill.IsDestroyed);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal("Gati — 100%", text.Text);
        Assert.Equal("", status.Text);
    }
}
