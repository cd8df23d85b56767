using Ascent.Engine.Audio;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Hosting;

/// <summary>How one <see cref="AppHost"/> is set up. The defaults suit a headless test host.</summary>
public sealed class AppHostOptions
{
    public string Name { get; set; } = "app";

    public ClockMode ClockMode { get; set; } = ClockMode.Virtual;

    /// <summary>Wall-clock time a virtual clock starts at.</summary>
    public DateTimeOffset VirtualStart { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Length of one frame when a virtual clock is advanced.</summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Folder that holds the settings file and the data folder; null means the user's config folder.</summary>
    public string? DataRoot { get; set; }

    /// <summary>Folder of content files shipped with the app (pictures, texts); null when there is none.</summary>
    public string? ContentRoot { get; set; }

    public int? RandomSeed { get; set; }

    /// <summary>Size of the UI in design units; the window scales it to fit.</summary>
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>Measures text for wrapping and layout; the window supplies one from its font.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    public IAudioBackend? AudioBackend { get; set; }

    /// <summary>The default app-data root: "Ascent" under the user's config folder.</summary>
    public static string DefaultDataRoot()
    {
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "Ascent");
    }
}
