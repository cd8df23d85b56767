/*
 * Turns slash-separated text into an immutable list of checked segments, the address form that the
 * tree and query code works with. Parse and Child are the ways in from text, and both pass each
 * segment through ValidateKey before the private constructor joins them into Text. Equality and
 * hashing then rest on Text, while ancestry and ordering compare segment by segment.
 */
namespace Ascent.Backend.Database;

/// <summary>
/// A validated location in the database tree. Parsing never repairs a path: an empty
/// segment or a forbidden character is an error, so a bad path can never address another node.
/// The root is the empty path.
/// </summary>
public sealed class DbPath : IEquatable<DbPath>
{
    /// <summary>
    /// Counted in UTF-16 chars, not in encoded bytes.
    /// </summary>
    public const int MaxKeyLength = 768;
    const string Forbidden = "/.#$[]";

    public static readonly DbPath Root = new([]);

    readonly string[] m_segments;

    /// <summary>
    /// Checks nothing and keeps the array as given, so callers must pass valid segments and not
    /// change the array afterwards.
    /// </summary>
    DbPath(string[] segments)
    {
        m_segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => m_segments;
    public string Text { get; }
    public bool IsRoot => m_segments.Length == 0;
    public string? Key => IsRoot ? null : m_segments[^1];
    public DbPath? Parent => IsRoot ? null : new DbPath(m_segments[..^1]);

    /// <summary>"" is the root; otherwise segments joined by "/", each a valid key.</summary>
    public static DbPath Parse(string? text)
    {
        if (text is null)
            throw new BackendException(BackendException.InvalidPath, "path is missing");
        if (text.Length == 0)
            return Root;
        // Split keeps empty pieces, so "a//b", "/a" and "a/" each yield an empty key, which
        // ValidateKey refuses.
        var parts = text.Split('/');
        foreach (var p in parts)
            ValidateKey(p, text);
        return new DbPath(parts);
    }

    /// <summary>
    /// The relative path may hold several segments: Child("b/c") on "a" gives "a/b/c".
    /// </summary>
    public DbPath Child(string relative)
    {
        var rel = Parse(relative);
        if (rel.IsRoot)
            throw new BackendException(BackendException.InvalidPath, "child path is empty");
        return new DbPath([.. m_segments, .. rel.m_segments]);
    }

    public static void ValidateKey(string key, string? inPath = null)
    {
        var where = inPath is null ? "" : $" in path \"{inPath}\"";
        if (key.Length == 0)
            throw new BackendException(BackendException.InvalidPath, "empty key" + where);
        if (key.Length > MaxKeyLength)
            throw new BackendException(BackendException.InvalidPath, "key longer than " + MaxKeyLength + where);
        foreach (var c in key)
        {
            if (Forbidden.Contains(c) || char.IsControl(c))
                throw new BackendException(BackendException.InvalidPath, $"key \"{key}\" contains a forbidden character{where}");
        }
    }

    public bool IsAncestorOrSelfOf(DbPath other)
    {
        if (other.m_segments.Length < m_segments.Length)
            return false;
        for (var i = 0; i < m_segments.Length; i++)
        {
            if (!string.Equals(m_segments[i], other.m_segments[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>Orders by segments, ordinally: a node's descendants follow it without a gap.</summary>
    public static int CompareSegments(DbPath a, DbPath b)
    {
        // Comparing joined text would put "a-b" between "a" and "a/b", since '-' sorts before '/'.
        // By segments the order is "a", "a/b", "a-b".
        var n = Math.Min(a.m_segments.Length, b.m_segments.Length);
        for (var i = 0; i < n; i++)
        {
            var c = string.CompareOrdinal(a.m_segments[i], b.m_segments[i]);
            if (c != 0)
                return c;
        }
        return a.m_segments.Length.CompareTo(b.m_segments.Length);
    }

    public bool Overlaps(DbPath other) => IsAncestorOrSelfOf(other) || other.IsAncestorOrSelfOf(this);

    /// <summary>
    /// Text identifies a path fully: no segment is empty or holds "/", so two different segment
    /// lists cannot join to the same text.
    /// </summary>
    public bool Equals(DbPath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is DbPath p && Equals(p);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);
    public override string ToString() => Text;
}
