/*
 * Checks how a window placement is saved to the host's settings, loaded again and fitted to a
 * display. Closing gives the placement to store, Save writes it and Load reads and validates it.
 * Hosts opened one after another over the same temporary folder stand for separate runs of the
 * app. FitTo works on plain values, so its test needs no host.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;

namespace Ascent.Desktop.Tests;

/// <summary>The window's size, place and full-screen flag, kept in the local settings from one run to the next.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-window-").FullName;

    AppHost NewHost() => new(new AppHostOptions { Name = "window", DataRoot = m_dir });

    [Fact]
    public void The_window_comes_back_where_it_was_left_and_full_screen_keeps_the_windowed_place()
    {
        // This host is disposed before the next one opens the folder, so the later values must
        // come from what was stored.
        using (var host = NewHost())
        {
            Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(host.Settings));
            WindowPlacement.Default.Closing(1600, 900, 40, 60, fullScreen: false).Save(host.Settings);
        }
        using (var host = NewHost())
        {
            var placement = WindowPlacement.Load(host.Settings);
            Assert.Equal(new WindowPlacement(1600, 900, 40, 60, false), placement);
            // Closed in full screen: the flag is kept, the window's place for later stays.
            placement.Closing(2560, 1440, 0, 0, fullScreen: true).Save(host.Settings);
        }
        using (var host = NewHost())
            Assert.Equal(new WindowPlacement(1600, 900, 40, 60, true), WindowPlacement.Load(host.Settings));
    }

    [Theory]
    [InlineData(-5, 720)]
    [InlineData(100, 100)]
    [InlineData(99999, 720)]
    public void A_stored_size_no_window_could_have_gives_the_default(int width, int height)
    {
        using var host = NewHost();
        host.Settings.SetInt(WindowPlacement.WidthKey, width);
        host.Settings.SetInt(WindowPlacement.HeightKey, height);
        host.Settings.SetString(WindowPlacement.XKey, "left"); // not a number: no position
        host.Settings.SetInt(WindowPlacement.YKey, 10);
        // One bad half rejects the pair: 100 by 100 gives 1280 by 720, and the unreadable X drops
        // the valid Y of 10 too.
        var placement = WindowPlacement.Load(host.Settings);
        Assert.Equal((1280, 720), (placement.Width, placement.Height));
        Assert.Null(placement.X);
        Assert.Null(placement.Y);
    }

    [Fact]
    public void On_a_smaller_display_the_window_shrinks_to_it_and_a_place_off_the_display_is_dropped()
    {
        var big = new WindowPlacement(2400, 1300, 1900, 50, false);
        // The size is cut to 1366 by 768. X 1900 lies beyond the right edge, so Y goes as well,
        // although 50 would fit.
        Assert.Equal(new WindowPlacement(1366, 768, null, null, false), big.FitTo(1366, 768));
        var fits = new WindowPlacement(1280, 720, 30, 40, false);
        Assert.Equal(fits, fits.FitTo(1920, 1080));
        Assert.Null((fits with { Y = -200 }).FitTo(1920, 1080).X); // its title bar would be above the display
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}
