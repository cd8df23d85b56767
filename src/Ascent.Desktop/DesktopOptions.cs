using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Ascent.Desktop;

/// <summary>The command line: --data-dir DIR, --screenshot FILE, --quit-after SECONDS, --fullscreen.</summary>
public sealed record DesktopOptions(string? DataDir, string? Screenshot, double? QuitAfter, bool FullScreen)
{
    public static DesktopOptions Parse(string[] args)
    {
        var config = new ConfigurationBuilder().AddCommandLine(args).Build();
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "data-dir", "screenshot", "quit-after", "fullscreen" };
        foreach (var child in config.GetChildren())
            if (!known.Contains(child.Key))
                throw new ArgumentException($"Unknown option --{child.Key}. Options: --data-dir DIR, --screenshot FILE, --quit-after SECONDS, --fullscreen true.");
        double? quit = null;
        if (config["quit-after"] is { } q)
        {
            if (!double.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || seconds > 86400)
                throw new ArgumentException($"--quit-after needs a number of seconds, not '{q}'.");
            quit = seconds;
        }
        var shot = config["screenshot"];
        if (shot is not null && quit is null)
            quit = 2; // a screenshot run ends by itself
        var full = config["fullscreen"] is { } f && (f == "" || bool.TryParse(f, out var b) && b);
        return new DesktopOptions(config["data-dir"], shot, quit, full);
    }
}
