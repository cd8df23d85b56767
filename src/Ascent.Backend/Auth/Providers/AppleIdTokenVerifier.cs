using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ascent.Backend.Auth.Providers;

/// <summary>
/// Apple identity tokens: issued by appleid.apple.com for the app's bundle id, carrying the
/// SHA-256 (lower-case hex) of the raw nonce the app made, so a token cannot be replayed.
/// </summary>
public sealed class AppleIdTokenVerifier(ProviderVerifierOptions options, TimeProvider time, HttpClient? http = null) : JwtProviderVerifier(options, time, http)
{
    public override string ProviderId => ProviderIds.Apple;
    protected override IReadOnlyCollection<string> PublicIssuers { get; } = ["https://appleid.apple.com"];

    protected override void CheckClaims(JsonElement claims, ProviderCredential credential)
    {
        if (string.IsNullOrEmpty(credential.RawNonce))
            throw Invalid("the raw nonce is missing");
        var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential.RawNonce)));
        if (Str(claims, "nonce") != expected)
            throw Invalid("the nonce does not match");
    }
}
