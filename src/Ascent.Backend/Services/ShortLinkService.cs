using System.Security.Cryptography;
using Ascent.Backend.Storage;

namespace Ascent.Backend.Services;

/// <summary>
/// Short invitation links: a long web address is stored under an unguessable code and
/// handed back as "{link domain}/{code}". Only absolute http(s) addresses are accepted.
/// </summary>
public sealed class ShortLinkService
{
    internal const string Kind = "link";
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int CodeLength = 16;
    public const int MaxLongLinkLength = 2048;

    readonly IBackendStore m_store;
    readonly string m_domain;
    readonly string? m_targetPrefix;

    /// <param name="targetPrefix">When set, only long links that start with it are shortened (no open redirects).</param>
    public ShortLinkService(IBackendStore store, string linkDomain, string? targetPrefix = null)
    {
        m_targetPrefix = string.IsNullOrEmpty(targetPrefix) ? null : targetPrefix;
        if (!Uri.TryCreate(linkDomain, UriKind.Absolute, out var d) || (d.Scheme != Uri.UriSchemeHttps && d.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("the link domain must be an absolute http(s) address", nameof(linkDomain));
        m_store = store;
        m_domain = linkDomain.TrimEnd('/');
    }

    public string LinkDomain => m_domain;

    public string Create(string longLink)
    {
        if (string.IsNullOrWhiteSpace(longLink) || longLink.Length > MaxLongLinkLength
            || !Uri.TryCreate(longLink, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            throw new BackendException(BackendException.InvalidArgument, "a link must be an absolute http(s) address of at most " + MaxLongLinkLength + " characters");
        if (m_targetPrefix is not null && !longLink.StartsWith(m_targetPrefix, StringComparison.Ordinal))
            throw new BackendException(BackendException.InvalidArgument, "links may only point under " + m_targetPrefix);
        var code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
        m_store.WriteRecords([new RecordWrite(Kind, code, longLink)]);
        return m_domain + "/" + code;
    }

    /// <summary>The long link behind a short link (or its bare code); null when unknown.</summary>
    public string? Resolve(string shortLinkOrCode)
    {
        if (string.IsNullOrEmpty(shortLinkOrCode))
            return null;
        var code = shortLinkOrCode;
        // The code is the link's last path segment, whatever domain it was handed out under.
        if (Uri.TryCreate(shortLinkOrCode, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
            code = u.AbsolutePath.TrimEnd('/').Split('/')[^1];
        if (code.Length != CodeLength || code.Any(c => !Alphabet.Contains(c)))
            return null;
        return m_store.GetRecord(Kind, code);
    }
}
