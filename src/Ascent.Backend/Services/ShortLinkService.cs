using System.Security.Cryptography;
using Ascent.Backend.Storage;

namespace Ascent.Backend.Services;

/// <summary>
/// Short invitation links: a long web address is stored under an unguessable code and
/// handed back as "{link domain}/{code}". Only absolute http(s) addresses under the app's own
/// scheme and host are accepted (the target prefix, else the link domain's), so that a short
/// link never redirects elsewhere.
/// </summary>
public sealed class ShortLinkService
{
    internal const string Kind = "link";
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int CodeLength = 16;
    public const int MaxLongLinkLength = 2048;

    readonly IBackendStore m_store;
    readonly string m_domain;
    readonly Uri m_allowed;

    /// <param name="targetPrefix">When set, long links must lie under it; else under the link domain's scheme and host.</param>
    public ShortLinkService(IBackendStore store, string linkDomain, string? targetPrefix = null)
    {
        if (!Uri.TryCreate(linkDomain, UriKind.Absolute, out var d) || (d.Scheme != Uri.UriSchemeHttps && d.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("the link domain must be an absolute http(s) address", nameof(linkDomain));
        if (string.IsNullOrEmpty(targetPrefix))
            m_allowed = new Uri(d.GetLeftPart(UriPartial.Authority) + "/");
        else if (!Uri.TryCreate(targetPrefix, UriKind.Absolute, out var prefix) || (prefix.Scheme != Uri.UriSchemeHttps && prefix.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("the link target prefix must be an absolute http(s) address", nameof(targetPrefix));
        else
            m_allowed = prefix;
        m_store = store;
        m_domain = linkDomain.TrimEnd('/');
    }

    public string LinkDomain => m_domain;

    public string Create(string longLink)
    {
        if (string.IsNullOrWhiteSpace(longLink) || longLink.Length > MaxLongLinkLength
            || !Uri.TryCreate(longLink, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            throw new BackendException(BackendException.InvalidArgument, "a link must be an absolute http(s) address of at most " + MaxLongLinkLength + " characters");
        if (!IsAllowed(u))
            throw new BackendException(BackendException.InvalidArgument, "links may only point under " + m_allowed.AbsoluteUri);
        var code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
        m_store.WriteRecords([new RecordWrite(Kind, code, longLink)]);
        return m_domain + "/" + code;
    }

    /// <summary>Compared as parsed parts, not as text: "https://app.example.evil" does not lie under "https://app.example".</summary>
    bool IsAllowed(Uri link) =>
        link.Scheme == m_allowed.Scheme
        && string.Equals(link.IdnHost, m_allowed.IdnHost, StringComparison.OrdinalIgnoreCase)
        && link.Port == m_allowed.Port
        && link.UserInfo.Length == 0
        && link.AbsolutePath.StartsWith(m_allowed.AbsolutePath, StringComparison.Ordinal);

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
