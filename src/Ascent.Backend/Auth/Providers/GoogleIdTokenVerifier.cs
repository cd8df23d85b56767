namespace Ascent.Backend.Auth.Providers;

/// <summary>Google ID tokens: issued by accounts.google.com for the app's OAuth client id.</summary>
public sealed class GoogleIdTokenVerifier(ProviderVerifierOptions options, TimeProvider time, HttpClient? http = null) : JwtProviderVerifier(options, time, http)
{
    public override string ProviderId => ProviderIds.Google;
    protected override IReadOnlyCollection<string> PublicIssuers { get; } = ["accounts.google.com", "https://accounts.google.com"];
}
