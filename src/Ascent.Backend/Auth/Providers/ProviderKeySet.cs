using System.Security.Cryptography;
using System.Text.Json;

namespace Ascent.Backend.Auth.Providers;

/// <summary>
/// The signing keys of one provider: those configured, plus the provider's published key set
/// (a JWKS document at a configured address), fetched on first use, kept for an hour, and
/// fetched again early when a token names a key id not yet seen (providers rotate keys),
/// at most once a minute so that junk tokens cannot make the server hammer the provider.
/// </summary>
public sealed class ProviderKeySet
{
    static readonly TimeSpan KeepFor = TimeSpan.FromHours(1);
    static readonly TimeSpan MinRefetch = TimeSpan.FromMinutes(1);

    readonly string m_providerId;
    readonly Uri? m_jwksUri;
    readonly HttpClient? m_http;
    readonly TimeProvider m_time;
    readonly Dictionary<string, RSA> m_configured = new(StringComparer.Ordinal);
    readonly object m_gate = new();
    Dictionary<string, RSA> m_published = new(StringComparer.Ordinal);
    DateTimeOffset m_fetchedAt = DateTimeOffset.MinValue;

    public ProviderKeySet(string providerId, ProviderVerifierOptions options, TimeProvider time, HttpClient? http)
    {
        m_providerId = providerId;
        m_time = time;
        foreach (var k in options.Keys)
        {
            var rsa = RSA.Create();
            rsa.ImportFromPem(k.PublicKeyPem);
            m_configured[k.KeyId] = rsa;
        }
        if (!string.IsNullOrWhiteSpace(options.JwksUri))
        {
            if (!Uri.TryCreate(options.JwksUri, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
                throw new ArgumentException($"{providerId}: the key set address \"{options.JwksUri}\" is not an http(s) address");
            m_jwksUri = uri;
            m_http = http ?? throw new ArgumentException($"{providerId}: a key set address needs an HTTP client");
        }
        if (m_configured.Count == 0 && m_jwksUri is null)
            throw new ArgumentException($"{providerId}: no public keys and no key set address configured");
    }

    /// <summary>The keys a token signed under <paramref name="keyId"/> (null: any) may be checked with.</summary>
    public IReadOnlyList<RSA> Candidates(string? keyId)
    {
        var found = Find(keyId);
        if (found.Count > 0 || m_jwksUri is null)
            return found;
        lock (m_gate)
        {
            if (m_time.GetUtcNow() - m_fetchedAt < MinRefetch)
                return found;
        }
        Fetch();
        return Find(keyId);
    }

    List<RSA> Find(string? keyId)
    {
        var result = new List<RSA>();
        if (m_jwksUri is not null)
        {
            bool stale;
            lock (m_gate)
                stale = m_time.GetUtcNow() - m_fetchedAt >= KeepFor;
            if (stale)
                Fetch();
        }
        lock (m_gate)
        {
            foreach (var set in new[] { m_configured, m_published })
            {
                if (keyId is null)
                    result.AddRange(set.Values);
                else if (set.TryGetValue(keyId, out var key))
                    result.Add(key);
            }
        }
        return result;
    }

    void Fetch()
    {
        lock (m_gate)
            m_fetchedAt = m_time.GetUtcNow();
        Dictionary<string, RSA> keys;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, m_jwksUri);
            using var response = m_http!.Send(request);
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream();
            keys = Parse(JsonDocument.Parse(stream).RootElement);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or FormatException or CryptographicException)
        {
            // The provider is unreachable or answered nonsense: the keys held so far stay in use.
            return;
        }
        lock (m_gate)
            m_published = keys;
    }

    /// <summary>The RSA signing keys of a JWKS document ({"keys":[{"kty":"RSA","kid":…,"n":…,"e":…}]}).</summary>
    static Dictionary<string, RSA> Parse(JsonElement doc)
    {
        var keys = new Dictionary<string, RSA>(StringComparer.Ordinal);
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("keys", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("not a key set");
        foreach (var k in list.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object || Str(k, "kty") != "RSA" || Str(k, "use") is not (null or "sig"))
                continue;
            if (Str(k, "kid") is not { Length: > 0 } kid || Str(k, "n") is not { } n || Str(k, "e") is not { } e)
                continue;
            var rsa = RSA.Create();
            rsa.ImportParameters(new RSAParameters { Modulus = System.Buffers.Text.Base64Url.DecodeFromChars(n), Exponent = System.Buffers.Text.Base64Url.DecodeFromChars(e) });
            keys[kid] = rsa;
        }
        return keys;
    }

    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public override string ToString() => $"ProviderKeySet({m_providerId})";
}
