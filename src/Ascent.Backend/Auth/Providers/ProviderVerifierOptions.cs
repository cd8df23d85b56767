namespace Ascent.Backend.Auth.Providers;

/// <summary>A provider's settings: the audience its tokens must name (client or app id) and its public keys.</summary>
public sealed class ProviderVerifierOptions
{
    public string Audience { get; set; } = "";
    public List<ProviderKey> Keys { get; set; } = [];
    /// <summary>Clock tolerance for expiry and issue times.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(2);
}
