/*
 * Turns a provider's signed token into a VerifiedIdentity, or refuses it with a BackendException
 * built by Invalid. Verify splits the token, pins the algorithm and checks the signature against
 * keys from ProviderKeySet before it judges a claim. A subclass supplies the provider id and
 * public issuers, and can add checks by overriding CheckClaims.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ascent.Backend.Auth.Providers;

/// <summary>
/// Verifies an RS256-signed JSON web token: signature by one of the configured keys, issuer,
/// audience, expiry and subject. Providers add their own claims checks.
/// </summary>
public abstract class JwtProviderVerifier : IProviderVerifier
{
    readonly ProviderVerifierOptions m_options;
    readonly TimeProvider m_time;
    readonly ProviderKeySet m_keys;
    readonly IReadOnlyCollection<string> m_issuers;

    protected JwtProviderVerifier(ProviderVerifierOptions options, TimeProvider time, HttpClient? http = null)
    {
        if (string.IsNullOrWhiteSpace(options.Audience))
            throw new ArgumentException($"{ProviderId}: the audience setting is empty");
        // Kept by reference, so Audience and ClockSkew are read from it at each Verify, whereas
        // the issuers below are settled once.
        m_options = options;
        m_time = time;
        m_keys = new ProviderKeySet(ProviderId, options, time, http);
        // Configured issuers replace the public ones rather than add to them. PublicIssuers is
        // read before the subclass's constructor body runs, so a subclass must set it with an
        // initialiser or a computed getter.
        m_issuers = options.Issuers.Count > 0 ? options.Issuers.ToArray() : PublicIssuers;
    }

    public abstract string ProviderId { get; }
    /// <summary>The issuers of the provider's public sign-in service.</summary>
    protected abstract IReadOnlyCollection<string> PublicIssuers { get; }

    public VerifiedIdentity Verify(ProviderCredential credential)
    {
        if (credential.ProviderId != ProviderId)
            throw Invalid("credential is for another provider");
        var parts = credential.Token.Split('.');
        if (parts.Length != 3)
            throw Invalid("token is not a signed JWT");
        JsonElement header, claims;
        byte[] signature;
        try
        {
            header = JsonDocument.Parse(Base64UrlDecode(parts[0])).RootElement;
            claims = JsonDocument.Parse(Base64UrlDecode(parts[1])).RootElement;
            signature = Base64UrlDecode(parts[2]);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            throw Invalid("token is malformed");
        }
        if (header.ValueKind != JsonValueKind.Object || claims.ValueKind != JsonValueKind.Object)
            throw Invalid("token is malformed");
        if (Str(header, "alg") != "RS256")
            throw Invalid("token algorithm must be RS256");
        // The signature covers the encoded text exactly as received; re-serialising the parsed
        // JSON could give different bytes and fail the check.
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        var kid = Str(header, "kid");
        // Without a kid, every held key is tried. Candidates may fetch the published key set
        // synchronously, so this call can block on the network.
        if (!m_keys.Candidates(kid).Any(k => k.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)))
            throw Invalid("token signature is not valid");

        if (Str(claims, "iss") is not { } iss || !m_issuers.Contains(iss))
            throw Invalid("token issuer is not accepted");
        if (!AudienceMatches(claims))
            throw Invalid("token audience is not this app");
        var now = m_time.GetUtcNow().ToUnixTimeSeconds();
        var skew = (long)m_options.ClockSkew.TotalSeconds;
        // A missing exp is refused too. With exp 1000 and a skew of 120, the token passes at 1119
        // and is refused at 1120.
        if (Num(claims, "exp") is not { } exp || exp + skew <= now)
            throw Invalid("token has expired");
        if (Num(claims, "iat") is { } iat && iat - skew > now)
            throw Invalid("token is issued in the future");
        if (Str(claims, "sub") is not { Length: > 0 } sub)
            throw Invalid("token names no subject");
        // Runs last, so an override sees claims whose signature, issuer, audience and times have
        // already passed.
        CheckClaims(claims, credential);
        return new VerifiedIdentity(ProviderId, sub, Str(claims, "email"), Str(claims, "name"));
    }

    /// <summary>Provider-specific checks (for example a nonce); throw <see cref="Invalid"/> to refuse.</summary>
    protected virtual void CheckClaims(JsonElement claims, ProviderCredential credential)
    {
    }

    /// <summary>
    /// The aud claim may be one string or an array; in an array, one exact match is enough and
    /// non-string entries are skipped.
    /// </summary>
    bool AudienceMatches(JsonElement claims)
    {
        if (!claims.TryGetProperty("aud", out var aud))
            return false;
        if (aud.ValueKind == JsonValueKind.String)
            return aud.GetString() == m_options.Audience;
        return aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == m_options.Audience);
    }

    protected BackendException Invalid(string why) => new(BackendException.InvalidCredential, $"{ProviderId}: {why}");

    protected static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static long? Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    static byte[] Base64UrlDecode(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that base64url drops: 2 leftover characters need "==", 3 need "=".
        // A remainder of 1 cannot be valid base64, and its FormatException becomes "token is
        // malformed" in Verify.
        s = (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", 0 => s, _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
