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

    /// <summary>
    /// The default app-data root, "Ascent" where each system keeps an app's own files: the roaming
    /// application-data folder on Windows, Application Support on macOS, and on Linux the XDG config
    /// folder ($XDG_CONFIG_HOME, by default ~/.config), where earlier builds kept it.
    /// </summary>
    public static string DefaultDataRoot() =>
        DefaultDataRoot(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux",
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The rule behind <see cref="DefaultDataRoot()"/> for one system ("windows", "macos", "linux").</summary>
    public static string DefaultDataRoot(string system, Func<string, string?> environment, string home)
    {
        switch (system)
        {
            case "windows":
                var appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Ascent");
            case "macos":
                return Path.Combine(home, "Library", "Application Support", "Ascent");
            default:
                // The XDG base-directory rule: only an absolute $XDG_CONFIG_HOME counts.
                var config = environment("XDG_CONFIG_HOME");
                return Path.Combine(!string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config"), "Ascent");
        }
    }
}
