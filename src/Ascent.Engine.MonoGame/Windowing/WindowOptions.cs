namespace Ascent.Engine.MonoGame.Windowing;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Ascent";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Wait for the display's refresh before presenting (off for benchmarks).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Read the system mouse and keyboard each frame (off in tests that feed input themselves).</summary>
    public bool ReadSystemInput { get; set; } = true;

    /// <summary>Save a screenshot here when <see cref="QuitAfterSeconds"/> is reached.</summary>
    public string? ScreenshotPath { get; set; }

    public double? QuitAfterSeconds { get; set; }
}
