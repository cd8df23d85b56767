using Ascent.Backend.Database;

namespace Ascent.Backend.Rules;

/// <summary>
/// One entry of the rule list: a path pattern ("$name" binds any key, "a|b" matches either name) and the
/// conditions under which it grants reading and writing its node and everything below it.
/// A null condition grants nothing.
/// </summary>
public sealed record AccessRule(string Pattern, Func<RuleContext, bool>? Read, Func<RuleContext, bool>? Write)
{
    readonly string[] m_segments = Pattern.Split('/');

    /// <summary>Binds the pattern against the first segments of the path; null when it does not apply.</summary>
    public Dictionary<string, string>? Match(DbPath path)
    {
        if (path.Segments.Count < m_segments.Length)
            return null;
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < m_segments.Length; i++)
        {
            var p = m_segments[i];
            var s = path.Segments[i];
            if (p.StartsWith('$'))
                vars[p[1..]] = s;
            else if (!p.Split('|').Contains(s, StringComparer.Ordinal))
                return null;
        }
        return vars;
    }

    public DbPath NodeFor(DbPath path)
    {
        var node = DbPath.Root;
        for (var i = 0; i < m_segments.Length; i++)
            node = node.IsRoot ? DbPath.Parse(path.Segments[i]) : node.Child(path.Segments[i]);
        return node;
    }
}
