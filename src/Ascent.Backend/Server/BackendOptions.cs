using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Database;

namespace Ascent.Backend.Server;

/// <summary>Settings of a backend server core; the network host binds them from its configuration.</summary>
public sealed class BackendOptions
{
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);
    /// <summary>Where short links live: "{LinkDomain}/{code}".</summary>
    public string LinkDomain { get; set; } = "http://127.0.0.1:5170/l";
    /// <summary>Where short links may point: under this address when set, else under the link domain's scheme and host.</summary>
    public string? LinkTargetPrefix { get; set; }
    public Dictionary<string, string> RemoteConfig { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Provider settings by provider id ("google.com", "facebook.com", "apple.com"); absent providers are refused.</summary>
    public Dictionary<string, ProviderVerifierOptions> Providers { get; set; } = new(StringComparer.Ordinal);
    public string? PushIconUrl { get; set; }
    /// <summary>Push notifications one player may send a minute.</summary>
    public int MaxPushesPerMinute { get; set; } = 10;
    public DatabaseLimits Limits { get; set; } = new();
    /// <summary>Guest accounts unused this long are removed with their nodes; null keeps them.</summary>
    public TimeSpan? GuestIdleTime { get; set; } = TimeSpan.FromDays(30);
    /// <summary>How often idle guests are looked for.</summary>
    public TimeSpan GuestSweepInterval { get; set; } = TimeSpan.FromHours(1);
}
