using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ascent.Backend.Auth;

/// <summary>
/// Issues and checks the session tokens that prove a user id to the backend and to the
/// realtime service. A token is "payload.signature", both base64url; the payload is JSON
/// {"uid":…,"exp":…} and the signature is HMAC-SHA256 over the payload with the server's key.
/// The key is a setting of the server and never leaves it.
/// </summary>
public sealed class SessionTokenService
{
    readonly byte[] m_key;
    readonly TimeProvider m_time;

    public SessionTokenService(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < 32)
            throw new ArgumentException("The token key must be at least 32 bytes.", nameof(key));
        m_key = (byte[])key.Clone();
        m_time = time ?? TimeProvider.System;
    }

    /// <summary>A fresh random key, for an embedded server or a test that has none configured.</summary>
    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    public string Issue(string userId, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var expires = m_time.GetUtcNow().Add(lifetime).ToUnixTimeMilliseconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload(userId, expires), TokenJson.Default.TokenPayload);
        var body = Base64Url(payload);
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>Checks signature and expiry. Failure gives a cause fit to show to the caller.</summary>
    public bool TryValidate(string? token, out string userId, out string error) =>
        TryValidate(token, out userId, out _, out error);

    /// <summary>As above, and tells when the token expires, so a holder can skip re-checking it until then.</summary>
    public bool TryValidate(string? token, out string userId, out DateTimeOffset expires, out string error)
    {
        expires = default;
        userId = "";
        if (string.IsNullOrEmpty(token))
        {
            error = "missing token";
            return false;
        }
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.') || dot == token.Length - 1)
        {
            error = "malformed token";
            return false;
        }
        var body = token[..dot];
        byte[] signature;
        byte[] payloadBytes;
        try
        {
            signature = FromBase64Url(token[(dot + 1)..]);
            payloadBytes = FromBase64Url(body);
        }
        catch (FormatException)
        {
            error = "malformed token";
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body)))
        {
            error = "bad token signature";
            return false;
        }
        TokenPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize(payloadBytes, TokenJson.Default.TokenPayload);
        }
        catch (JsonException)
        {
            payload = null;
        }
        if (payload is null || string.IsNullOrEmpty(payload.uid))
        {
            error = "malformed token";
            return false;
        }
        if (payload.exp <= m_time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            error = "token expired";
            return false;
        }
        userId = payload.uid;
        expires = DateTimeOffset.FromUnixTimeMilliseconds(payload.exp);
        error = "";
        return true;
    }

    byte[] Sign(string body) => HMACSHA256.HashData(m_key, Encoding.ASCII.GetBytes(body));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", 0 => s, _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}

internal sealed record TokenPayload(string uid, long exp);

[System.Text.Json.Serialization.JsonSerializable(typeof(TokenPayload))]
internal sealed partial class TokenJson : System.Text.Json.Serialization.JsonSerializerContext;
