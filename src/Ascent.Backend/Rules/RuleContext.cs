using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Rules;

/// <summary>What a rule condition may look at: the caller, the names bound by the rule's
/// pattern, the node the rule stands on, its value after the write, and the current data.</summary>
public sealed class RuleContext
{
    readonly Func<DbPath, JsonNode?> m_read;
    readonly Func<DbPath, JsonNode?> m_newValueAt;

    internal RuleContext(string? auth, IReadOnlyDictionary<string, string> vars, DbPath rulePath, DbPath writePath,
        Func<DbPath, JsonNode?> read, Func<DbPath, JsonNode?> newValueAt)
    {
        Auth = auth;
        Vars = vars;
        RulePath = rulePath;
        WritePath = writePath;
        m_read = read;
        m_newValueAt = newValueAt;
    }

    /// <summary>The signed-in caller's user id; null for a caller without a session.</summary>
    public string? Auth { get; }
    public IReadOnlyDictionary<string, string> Vars { get; }
    public DbPath RulePath { get; }
    public DbPath WritePath { get; }

    public string Var(string name) => Vars[name];

    /// <summary>Current data anywhere in the tree (before the write).</summary>
    public JsonNode? Data(string path) => m_read(DbPath.Parse(path));

    /// <summary>The value of the rule's node once the write is applied (reads: its current value).</summary>
    public JsonNode? NewData => m_newValueAt(RulePath);

    /// <summary>The written value at the written path; null when the write removes it.</summary>
    public JsonNode? Written => m_newValueAt(WritePath);
}
