using System.Text.Json.Nodes;

namespace Ascent.Backend.Tests.Rules;

/// <summary>
/// The table of rule cases shared by the in-process and the network tests. Placeholders:
/// {A} {B} {C} the three players' ids, {chatAB} their chat key, {sidA} {sidB} {sidC} social ids
/// made unique per run ({SIDB} is {sidB} in capitals).
/// </summary>
public static class RuleCases
{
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
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1,\"_pn_\":\"Bë\",\"_fcid_\":\"\",\"_cnk\":\"k\"}", true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}/_pn_",           "\"Bo\"",         true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "-",               true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":{\"x\":{\"y\":1}}}", false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1,\"junk\":1}", false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}/_pn_/x",         "\"deep\"",       false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_pn_\":7}",   false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "3",               false },
        { "invitation shape",                "B",    "Players/{A}/InviteList/{B}",                "{\"_ri_\":\"r\",\"_its_\":1700000000000}", true },
        { "invitation shape",                "B",    "Players/{A}/InviteList/{B}",                "{\"_ri_\":\"r\",\"x\":{\"y\":1}}", false },
        { "invitation by the inviter",       "B",    "Players/{A}/InviteList/{B}",                "{\"_ri_\":\"r\"}", true },
        { "invitation by the inviter",       "B",    "Players/{A}/InviteList/{C}",                "{\"_ri_\":\"r\"}", false },
        { "invitation by the inviter",       "A",    "Players/{A}/InviteList/{B}",                "-",               true },
        { "social ids read",                 "C",    "PlayersSocialIDs",                          null,              true },
        { "social ids read",                 "anon", "PlayersSocialIDs",                          null,              false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"{sidC}\"",      true },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"{sidB}\"",       false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "\"{SIDB}\"",       false },
        { "social id own and unique",        "A",    "PlayersSocialIDs/{A}",                      "\"{sidA}\"",      true },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{C}",                      "7",               false },
        { "social id own and unique",        "C",    "PlayersSocialIDs/{B}",                      "\"{sidC}\"",      false },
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
        { "own tournament record",           "A",    "TournamentRecord/trophies_1/{sidA}/room1/Score/2", "7",        true },
        { "own tournament record",           "A",    "TournamentRecord/trophies_1/{sidA}",        null,              true },
        { "own tournament record",           "B",    "TournamentRecord/trophies_1/{sidA}",        null,              false },
        { "own tournament record",           "B",    "TournamentRecord/trophies_1/{sidA}/room1/Score/2", "7",        false },
        { "own tournament record",           "C",    "TournamentRecord/trophies_1/{sidC}/room1/Score/1", "1",          false },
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

    /// <summary>What every case starts from (C has no social id).</summary>
    public static readonly (string Path, string Json)[] Seeds =
    [
        ("PlayersSocialIDs/{A}", "\"{sidA}\""),
        ("PlayersSocialIDs/{B}", "\"{sidB}\""),
        ("Players/{A}/InviteList/{B}", "{\"_ri_\":\"room\"}"),
        ("TournamentsResults/{A}/trophies_3", "{\"rank\":1}"),
        ("TournamentRecord/trophies_1/{sidA}/room1/Score/1", "5"),
        ("Tournaments/trophies/Status", "{\"EndTime\":1,\"SessionID\":1}"),
        ("FriendsChat/{chatAB}/1700000000000", "{\"_ms_\":\"hi\"}"),
    ];

    public static string Expand(string text, IReadOnlyDictionary<string, string> ids)
    {
        string Sid(string who, string name) => name + "_" + ids[who][..6].ToLowerInvariant();
        return text
            .Replace("{chatAB}", ids["A"][..10] + "_" + ids["B"][..10])
            .Replace("{sidA}", Sid("A", "anna")).Replace("{sidB}", Sid("B", "bob")).Replace("{SIDB}", Sid("B", "bob").ToUpperInvariant())
            .Replace("{sidC}", Sid("C", "carl"))
            .Replace("{A}", ids["A"]).Replace("{B}", ids["B"]).Replace("{C}", ids["C"]);
    }

    public static JsonNode Json(string json, IReadOnlyDictionary<string, string> ids) => JsonNode.Parse(Expand(json, ids))!;
}
