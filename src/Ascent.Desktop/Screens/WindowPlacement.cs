using Ascent.Engine.Storage;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The window's size, position and full-screen flag as the player left them, kept in the local settings
/// and restored at the next start. Stored values that no window could have are put back to the defaults.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullScreenKey = "WindowFullScreen";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxSide = 16384;

    public static readonly WindowPlacement Default = new(DefaultWidth, DefaultHeight, null, null, false);

    public static WindowPlacement Load(LocalSettings settings)
    {
        var w = settings.GetInt(WidthKey, DefaultWidth);
        var h = settings.GetInt(HeightKey, DefaultHeight);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            (w, h) = (DefaultWidth, DefaultHeight);
        // A position is both numbers or none.
        int? x = settings.GetInt(XKey, int.MinValue), y = settings.GetInt(YKey, int.MinValue);
        if (Math.Abs((long)x.Value) > MaxSide || Math.Abs((long)y.Value) > MaxSide)
            x = y = null;
        return new WindowPlacement(w, h, x, y, settings.GetInt(FullScreenKey, 0) == 1);
    }

    public void Save(LocalSettings settings)
    {
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            settings.SetInt(XKey, x);
            settings.SetInt(YKey, y);
        }
        settings.SetInt(FullScreenKey, FullScreen ? 1 : 0);
        settings.Flush();
    }

    /// <summary>
    /// The placement fitted to a display of that size: no larger than the display, and without a
    /// position when the window's title bar would not be on it (a display that was unplugged).
    /// </summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        var w = Math.Clamp(Width, Math.Min(MinWidth, displayWidth), Math.Max(MinWidth, displayWidth));
        var h = Math.Clamp(Height, Math.Min(MinHeight, displayHeight), Math.Max(MinHeight, displayHeight));
        var onScreen = X is { } x && Y is { } y && x > -w + 100 && x < displayWidth - 100 && y >= 0 && y < displayHeight - 50;
        return this with { Width = w, Height = h, X = onScreen ? X : null, Y = onScreen ? Y : null };
    }

    /// <summary>What to keep when the window closes: in full screen only the flag changes, the windowed place stays.</summary>
    public WindowPlacement Closing(int width, int height, int x, int y, bool fullScreen) =>
        fullScreen ? this with { FullScreen = true } : new WindowPlacement(width, height, x, y, false);
}
