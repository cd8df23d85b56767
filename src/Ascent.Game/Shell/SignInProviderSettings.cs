namespace Ascent.Game.Shell;

/// <summary>
/// One provider's sign-in settings: its authorize and token endpoints, the app's client id there,
/// the scopes asked for and, for providers that want one from installed apps (Google), the client
/// secret; and for a server that runs inside the app, where the provider publishes its keys and (for
/// a sign-in service other than the public one) its issuer. All are settings of the app; a provider
/// without a client id is not offered.
/// </summary>
public sealed record SignInProviderSettings(Uri AuthorizeEndpoint, Uri TokenEndpoint, string ClientId, string Scopes)
{
    public string? ClientSecret { get; init; }

    /// <summary>How long the user may take on the provider's page before the sign-in gives up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);

    public Uri? JwksUri { get; init; }

    public string? Issuer { get; init; }

    // The client secret is a setting, never a log line.
    public override string ToString() => $"SignInProviderSettings({AuthorizeEndpoint.Host}, {ClientId})";
}
