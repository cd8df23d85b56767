using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>An app version of the form major.minor.patch, compared as major × 10000 + minor × 100 + patch.</summary>
public sealed class AppVersion
{
    public const string VersionStringIssue = "Current Version String Issue";

    /// <summary>Reads the first three "."-separated parts as integers; throws <see cref="FormatException"/> when one is missing or not an integer.</summary>
    public AppVersion(string version, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(version);
        m_completeVersion = version;
        var parts = version.Split('.');
        if (parts.Length < 3)
            logger?.LogError(VersionStringIssue);
        try
        {
            majorVersion = ReadPart(parts, 0);
            minorVersion = ReadPart(parts, 1);
            patchVersion = ReadPart(parts, 2);
        }
        catch (FormatException e)
        {
            logger?.LogError(e, "Version text \"{Version}\" is not major.minor.patch", version);
            throw;
        }
    }

    public int majorVersion { get; }
    public int minorVersion { get; }
    public int patchVersion { get; }
    public string m_completeVersion { get; }

    /// <summary>The number versions are ordered by; long, so large parts cannot wrap around.</summary>
    public long GetVersionValue() => majorVersion * 10000L + minorVersion * 100L + patchVersion;

    /// <summary>A version from remote or stored text: false (logged) instead of an exception when the text is malformed.</summary>
    public static bool TryCreate(string? text, out AppVersion? version, ILogger? logger = null)
    {
        version = null;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            version = new AppVersion(text, logger);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public override string ToString() => m_completeVersion;

    /// <summary>
    /// The running build's version text, major.minor.patch: the assembly's informational version (the
    /// build's Version) without the "+source revision" the SDK appends.
    /// </summary>
    public static string BuildVersionText { get; } =
        (typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0];

    static int ReadPart(string[] parts, int index)
    {
        if (index >= parts.Length)
            throw new FormatException($"The version has no part {index + 1}.");
        if (!int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"Version part \"{parts[index]}\" is not an integer.");
        return value;
    }
}
