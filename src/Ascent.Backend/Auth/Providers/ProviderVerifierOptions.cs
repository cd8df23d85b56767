namespace Ascent.Backend.Auth.Providers;

/// <summary>
/// A provider's settings: the audience its tokens must name (client or app id), its public keys
/// (configured here, or published by the provider at <see cref="JwksUri"/>, or both) and, for a
/// provider other than the public one (a company's own sign-in service, a test provider), its issuer.
/// </summary>
public sealed class ProviderVerifierOptions
{
    public string Audience { get; set; } = "";
    public List<ProviderKey> Keys { get; set; } = [];
    /// <summary>Address of the provider's published key set (JWKS), such as Google's certs address.</summary>
    public string? JwksUri { get; set; }
    /// <summary>Issuers accepted instead of the provider's public ones; empty keeps the public ones.</summary>
    public List<string> Issuers { get; set; } = [];
    /// <summary>Clock tolerance for expiry and issue times.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(2);
}
