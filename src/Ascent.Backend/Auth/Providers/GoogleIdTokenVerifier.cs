namespace Ascent.Backend.Auth.Providers;

/// <summary>Google ID tokens: issued by accounts.google.com for the app's OAuth client id.</summary>
public sealed class GoogleIdTokenVerifier(ProviderVerifierOptions options, TimeProvider time) : JwtProviderVerifier(options, time)
{
    public override string ProviderId => ProviderIds.Google;
    protected override IReadOnlyCollection<string> Issuers { get; } = ["accounts.google.com", "https://accounts.google.com"];
}
