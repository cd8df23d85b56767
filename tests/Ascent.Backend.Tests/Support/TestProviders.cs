/*
 * Makes signed id tokens for Google, Facebook and Apple, together with the verifier options that
 * accept them. Options publishes the public half of each key, and Token signs with the private
 * half, so a server configured from Options can check the tokens offline. The keys are static:
 * tokens from one instance also match the options of another. Credential wraps a token in the form
 * a client signs in with.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;

namespace Ascent.Backend.Tests.Support;

/// <summary>Stand-ins for the sign-in providers: keys made here, tokens signed with them.</summary>
public sealed class TestProviders
{
    public const string GoogleAudience = "test-google-client";
    public const string FacebookAudience = "test-facebook-app";
    public const string AppleAudience = "test.apple.bundle";

    // Made once per test run: key generation is slow.
    static readonly Dictionary<string, RSA> m_keys = new()
    {
        [ProviderIds.Google] = RSA.Create(2048),
        [ProviderIds.Facebook] = RSA.Create(2048),
        [ProviderIds.Apple] = RSA.Create(2048),
    };

    /// <summary>
    /// Builds a new dictionary on each call, so a test can alter its copy without touching other
    /// tests.
    /// </summary>
    public Dictionary<string, ProviderVerifierOptions> Options() => new()
    {
        [ProviderIds.Google] = Option(ProviderIds.Google, GoogleAudience),
        [ProviderIds.Facebook] = Option(ProviderIds.Facebook, FacebookAudience),
        [ProviderIds.Apple] = Option(ProviderIds.Apple, AppleAudience),
    };

    /// <summary>
    /// The key id "k1" must equal the kid that Token writes in its header, as that is how a key is
    /// matched to a token.
    /// </summary>
    ProviderVerifierOptions Option(string id, string audience) => new()
    {
        Audience = audience,
        Keys = [new ProviderKey("k1", m_keys[id].ExportSubjectPublicKeyInfoPem())],
    };

    /// <summary>
    /// Any id other than Google or Facebook gets Apple's value, and Audience does the same.
    /// </summary>
    public static string Issuer(string providerId) => providerId switch
    {
        ProviderIds.Google => "https://accounts.google.com",
        ProviderIds.Facebook => "https://www.facebook.com",
        _ => "https://appleid.apple.com",
    };

    public static string Audience(string providerId) => providerId switch
    {
        ProviderIds.Google => GoogleAudience,
        ProviderIds.Facebook => FacebookAudience,
        _ => AppleAudience,
    };

    /// <summary>A valid token of the provider for the subject; <paramref name="edit"/> may spoil a claim.</summary>
    public string Token(string providerId, string subject, DateTimeOffset now, Action<JsonObject>? edit = null, string? nonce = null, RSA? signWith = null)
    {
        // Times come from the caller's clock, so tokens fit a backend on virtual time: issued at
        // 1000 seconds, a token expires at 4600.
        var claims = new JsonObject
        {
            ["iss"] = Issuer(providerId),
            ["aud"] = Audience(providerId),
            ["sub"] = subject,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
            ["email"] = subject + "@example.test",
        };
        // The claim holds the lower-case hex SHA-256 of the nonce, 64 characters, not the nonce
        // itself.
        if (nonce is not null)
            claims["nonce"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nonce)));
        // Edits come before signing, so a spoiled claim still carries a valid signature and the
        // claim check itself is tested.
        edit?.Invoke(claims);
        var header = B64(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = "k1", typ = "JWT" }));
        var body = B64(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        // With signWith the header still names "k1", so a foreign key gives a token whose
        // signature does not match the published key.
        var key = signWith ?? m_keys[providerId];
        // RS256 signs the encoded header and body joined by a dot, so both must be final by now.
        var sig = key.SignData(Encoding.ASCII.GetBytes(header + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + body + "." + B64(sig);
    }

    /// <summary>
    /// Apple credentials carry the raw nonce beside the token, which holds only its hash; the other
    /// providers get neither.
    /// </summary>
    public ProviderCredential Credential(string providerId, string subject, DateTimeOffset now)
    {
        const string rawNonce = "0123456789ABCDEFGHIJKLMNOPQRSTUV";
        return providerId == ProviderIds.Apple
            ? ProviderCredential.Apple(Token(providerId, subject, now, nonce: rawNonce), rawNonce)
            : new ProviderCredential(providerId, Token(providerId, subject, now));
    }

    /// <summary>
    /// Base64url without padding, as JWTs require: the bytes FB FF give "+/8=" and end up as "-_8".
    /// </summary>
    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
