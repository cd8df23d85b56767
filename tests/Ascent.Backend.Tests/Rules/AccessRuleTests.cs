using System.Text.Json.Nodes;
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
        Seed("PlayersSocialIDs/{A}", "\"anna_b\"");
        Seed("PlayersSocialIDs/{B}", "\"bob_c\"");
        Seed("Players/{A}/InviteList/{B}", "{\"_ri_\":\"room\"}");
        Seed("TournamentsResults/{A}/trophies_3", "{\"rank\":1}");
        Seed("TournamentRecord/trophies_1/anna_b/room1/Score/1", "5");
        Seed("Tournaments/trophies/Status", "{\"EndTime\":1,\"SessionID\":1}");
        Seed("FriendsChat/{chatAB}/1700000000000", "{\"_ms_\":\"hi\"}");
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => m_backend.DisposeAsync();

    string Expand(string path)
    {
        var chat = m_ids["A"][..10] + "_" + m_ids["B"][..10];
        return path.Replace("{chatAB}", chat).Replace("{A}", m_ids["A"]).Replace("{B}", m_ids["B"]).Replace("{C}", m_ids["C"]);
    }

    void Seed(string path, string json) => m_backend.Server.Database.SetTrusted(DbPath.Parse(Expand(path)), JsonNode.Parse(json));

    public static TheoryData<string, string, string, string?, bool> Cases => new()
    {
        // rule                              who     path                                         write (null: read; "-": remove)  allowed
        { "Players read",                    "B",    "Players/{A}",                               null,              true },
        { "Players read",                    "anon", "Players/{A}",                               null,              false },
        { "Players write own",               "A",    "Players/{A}/wins",                          "3",               true },
        { "Players write own",               "B",    "Players/{A}/wins",                          "3",               false },
        { "Players write own",               "anon", "Players/{A}/wins",                          "3",               false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1}",    true },
        { "friend entry by the other",       "B",    "Players/{A}/_fl/{B}",                       "{\"_ps_\":1}",    true },
        { "friend entry by the other",       "C",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":4}",    false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList/{C}",                "{\"_ps_\":2}",    false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList",                    "{}",              false },
        { "invitation by the inviter",       "B",    "Players/{A}/InviteList/{B}",                "{\"_ri_\":\"r\"}", true },
        { "invitation by the inviter",       "B",    "Players/{A}/InviteList/{C}",                "{\"_ri_\":\"r\"}", false },
        { "invitation by the inviter",       "A",    "Players/{A}/InviteList/{B}",                "-",               true },
        { "social ids read",                 "C",    "PlayersSocialIDs",                          null,              true },
        { "social ids read",                 "anon", "PlayersSocialIDs",                          null,              false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"carl_d\"",      true },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"bob_c\"",       false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"BOB_C\"",       false },
        { "social id own and unique",        "A",    "PlayersSocialIDs/{A}",                      "\"anna_b\"",      true },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "7",               false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{B}",                      "\"carl_d\"",      false },
        { "social id own and unique",        "A",    "PlayersSocialIDs/{A}",                      "-",               true },
        { "presence read",                   "B",    "OPL/{A}",                                   null,              true },
        { "presence read",                   "anon", "OPL",                                       null,              false },
        { "presence own",                    "A",    "OPL/{A}",                                   "2",               true },
        { "presence own",                    "B",    "OPL/{A}",                                   "3",               false },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}/1700000000001",        "{\"_ms_\":\"yo\"}", true },
        { "chat by its two players",         "B",    "FriendsChat/{chatAB}",                      null,              true },
        { "chat by its two players",         "B",    "FriendsChat/{chatAB}",                      "-",               true },
        { "chat by its two players",         "C",    "FriendsChat/{chatAB}",                      null,              false },
        { "chat by its two players",         "C",    "FriendsChat/{chatAB}/1700000000002",        "{\"_ms_\":\"x\"}", false },
        { "chat by its two players",         "A",    "FriendsChat",                               null,              false },
        { "tournaments read",                "C",    "Tournaments/trophies",                      null,              true },
        { "tournaments read",                "anon", "Tournaments/trophies/Status",               null,              false },
        { "tournament status read-only",     "A",    "Tournaments/trophies/Status",               "{\"SessionID\":9}", false },
        { "tournament status read-only",     "A",    "Tournaments/trophies/Status/SessionID",     "9",               false },
        { "own tournament score",            "A",    "Tournaments/trophies/Scores/{A}",           "{\"score\":5}",   true },
        { "own tournament score",            "A",    "Tournaments/trophies/Scores/{B}",           "{\"score\":5}",   false },
        { "own tournament score",            "A",    "Tournaments/trophies/Scores",               "{}",              false },
        { "own tournament record",           "A",    "TournamentRecord/trophies_1/anna_b/room1/Score/2", "7",        true },
        { "own tournament record",           "A",    "TournamentRecord/trophies_1/anna_b",        null,              true },
        { "own tournament record",           "B",    "TournamentRecord/trophies_1/anna_b",        null,              false },
        { "own tournament record",           "B",    "TournamentRecord/trophies_1/anna_b/room1/Score/2", "7",        false },
        { "own tournament record",           "C",    "TournamentRecord/trophies_1/carl/room1/Score/1", "1",          false },
        { "results read and removed by owner", "A",  "TournamentsResults/{A}",                    null,              true },
        { "results read and removed by owner", "B",  "TournamentsResults/{A}",                    null,              false },
        { "results read and removed by owner", "A",  "TournamentsResults/{A}/trophies_3",         "-",               true },
        { "results read and removed by owner", "A",  "TournamentsResults/{A}/trophies_3/rank",    "1",               false },
        { "results read and removed by owner", "B",  "TournamentsResults/{A}/trophies_3",         "-",               false },
        { "trophies leaderboard read-only",  "A",    "TrophiesLeaderboard",                       null,              true },
        { "trophies leaderboard read-only",  "A",    "TrophiesLeaderboard/x",                     "{\"score\":1}",   false },
        { "crowns leaderboard read-only",    "B",    "CrownsLeaderboard",                         null,              true },
        { "crowns leaderboard read-only",    "B",    "CrownsLeaderboard/x",                       "{\"score\":1}",   false },
        { "nothing else",                    "A",    "",                                          null,              false },
        { "nothing else",                    "A",    "Other/{A}",                                 "1",               false },
        { "nothing else",                    "A",    "Other/{A}",                                 null,              false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rule(string rule, string who, string path, string? write, bool allowed)
    {
        _ = rule;
        var session = m_sessions[who];
        var p = Expand(path);
        var before = m_backend.Server.Database.ReadTrusted(DbPath.Root)?.ToJsonString();
        Action act = write is null ? () => session.Get(p, null) : () => session.Set(p, write == "-" ? null : write);
        if (allowed)
        {
            act();
            return;
        }
        var e = Assert.Throws<BackendException>(act);
        Assert.Equal(BackendException.PermissionDenied, e.Code);
        Assert.Equal(before, m_backend.Server.Database.ReadTrusted(DbPath.Root)?.ToJsonString());
    }

    [Fact]
    public void Every_rule_of_the_list_is_exercised()
    {
        // Each pattern of the list is matched by at least one allowed case above.
        var allowedPaths = Cases.Where(c => c.Data.Item5).Select(c => DbPath.Parse(Expand(c.Data.Item3))).ToList();
        foreach (var rule in AccessRules.All)
            Assert.Contains(allowedPaths, p => rule.Match(p) is not null);
    }
}
