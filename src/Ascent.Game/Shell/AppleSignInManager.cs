using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// Sign in with Apple on the desktop: the identity token carries the SHA-256 of a raw nonce made
/// for this sign-in, and the raw nonce goes to the backend beside it, so a token cannot be replayed.
/// </summary>
public sealed class AppleSignInManager(BrowserSignIn flow, CredentialStore tokens, ILogger log) : BrowserSignInManager(flow, tokens, log)
{
    public const string AppleUserId = "AppleUserId";
    const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    Action? m_sessionExpired;

    protected override string TokenKey => AppleUserId;

    protected override string? Credential(ProviderTokens tokens) => tokens.IdToken;

    protected override (string Raw, string Sent)? NewNonce()
    {
        var raw = GenerateRandomString(32);
        return (raw, Sha256(raw));
    }

    public override void SetOnSessionExpiredCallback(Action callback) => m_sessionExpired = callback;

    /// <summary>Apple withdrew the user's credentials: the session has expired.</summary>
    public void OnCredentialsRevoked()
    {
        m_log.LogInformation("AppleSignInManager: credentials revoked");
        m_sessionExpired?.Invoke();
    }

    /// <summary>Random bytes, 16 at a time; a byte below 64 picks that character of the alphabet, others are skipped.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0)
            throw new ArgumentException("Expected nonce to have positive length", nameof(length));
        var result = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (var b in bytes)
            {
                if (result.Length == length)
                    break;
                if (b < NonceAlphabet.Length)
                    result.Append(NonceAlphabet[b]);
            }
        }
        return result.ToString();
    }

    public static string Sha256(string raw) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(raw)));
}
