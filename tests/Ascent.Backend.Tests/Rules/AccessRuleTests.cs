/*
 * Runs the RuleCases table against an in-process server, one test per row. InitializeAsync signs
 * in players A, B and C, keeps a fourth session without a sign-in, and writes the seed data; xUnit
 * repeats this for each row on a new instance, so rows cannot affect one another. Rule performs
 * the row's read or write, and a last test checks that the table covers the rule list.
 */
using Ascent.Backend.Database;
using Ascent.Backend.Rules;
using Ascent.Backend.Server;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Rules;

/// <summary>Every rule of the list, allowed and denied, through a real server session.</summary>
public sealed class AccessRuleTests : IAsyncLifetime
{
    readonly TestBackend m_backend = new();
    readonly Dictionary<string, BackendSession> m_sessions = new();
    readonly Dictionary<string, string> m_ids = new();

    public ValueTask InitializeAsync()
    {
        foreach (var who in new[] { "A", "B", "C" })
        {
            var s = m_backend.Server.OpenSession(_ => { });
            m_ids[who] = s.SignInAnonymously().User.UserId;
            m_sessions[who] = s;
        }
        m_sessions["anon"] = m_backend.Server.OpenSession(_ => { });
        // Seeds need the player ids, so they follow the sign-ins. SetTrusted is used because some
        // of them, such as the tournament status, are refused to a player.
        foreach (var (path, json) in RuleCases.Seeds)
            m_backend.Server.Database.SetTrusted(DbPath.Parse(RuleCases.Expand(path, m_ids)), RuleCases.Json(json, m_ids));
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => m_backend.DisposeAsync();

    string Expand(string text) => RuleCases.Expand(text, m_ids);



    [Theory]
    [MemberData(nameof(RuleCases.Cases), MemberType = typeof(RuleCases))]
    public void Rule(string rule, string who, string path, string? write, bool allowed)
    {
        // The rule name only labels the row in test results; nothing checks that this rule is the
        // one that decided.
        _ = rule;
        var session = m_sessions[who];
        var p = Expand(path);
        var before = m_backend.Server.Database.ReadTrusted(DbPath.Root)?.ToJsonString();
        // A null write means a read, and "-" becomes a null value, which removes the node.
        Action act = write is null ? () => session.Get(p, null) : () => session.Set(p, write == "-" ? null : Expand(write));
        if (allowed)
        {
            act();
            return;
        }
        var e = Assert.Throws<BackendException>(act);
        Assert.Equal(BackendException.PermissionDenied, e.Code);
        // A refused write must leave the whole database as it was, not just the node it aimed at.
        Assert.Equal(before, m_backend.Server.Database.ReadTrusted(DbPath.Root)?.ToJsonString());
    }

    /// <summary>
    /// Fails when a rule is added to AccessRules.All without an allowed row in the table. Matching
    /// is by path alone, so a row counts for a rule whatever its label or operation.
    /// </summary>
    [Fact]
    public void Every_rule_of_the_list_is_exercised()
    {
        // Each pattern of the list is matched by at least one allowed case above.
        var allowedPaths = RuleCases.Cases.Where(c => c.Data.Item5).Select(c => DbPath.Parse(Expand(c.Data.Item3))).ToList();
        foreach (var rule in AccessRules.All)
            Assert.Contains(allowedPaths, p => rule.Match(p) is not null);
    }
}
