namespace Ascent.Backend.Auth.Providers;

/// <summary>Facebook sign-in tokens in their signed (JWT) form, for the app's Facebook app id.</summary>
public sealed class FacebookTokenVerifier(ProviderVerifierOptions options, TimeProvider time, HttpClient? http = null) : JwtProviderVerifier(options, time, http)
{
    public override string ProviderId => ProviderIds.Facebook;
    protected override IReadOnlyCollection<string> PublicIssuers { get; } = ["https://www.facebook.com", "https://facebook.com"];
}
