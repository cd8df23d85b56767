/*
 * Holds the access rule cases as data, together with the database state they start from and the
 * code that fills in their placeholders. A test first signs in three players, expands and stores
 * Seeds with their ids, and then expands the path and value of a row from Cases before running it.
 * Rows and seeds belong together: whether a step is allowed often depends on what a seed has
 * stored, so changing a seed can turn the result of rows that do not mention it. Each row assumes
 * freshly seeded data, not the effect of the row above.
 */
using System.Text.Json.Nodes;

namespace Ascent.Backend.Tests.Rules;

/// <summary>
/// The table of rule cases shared by the in-process and the network tests. Placeholders:
/// {A} {B} {C} the three players' ids, {chatAB} their chat key, {sidA} {sidB} {sidC} social ids
/// made unique per run ({SIDB} is {sidB} in capitals).
/// </summary>
public static class RuleCases
{
    /// <summary>
    /// Builds a new table on each read. Many results follow from Seeds. A may not replace its whole
    /// node with only a name, since that would drop the entry holding 5 that records C's block; the
    /// row that keeps this entry is allowed. B's request to C is stored as 0 on B's side and 1 on
    /// C's, so C may write 2 on both sides and B on neither. C's tournament record is refused
    /// because C starts without a social id. Taking {SIDB} is refused like {sidB}, so capitals do
    /// not get round uniqueness.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool> Cases => new()
    {
        // rule                              who     path                                         write (null: read; "-": remove)  allowed
        { "Players read",                    "B",    "Players/{A}/_pn_",                          null,              true },
        { "Players read",                    "A",    "Players/{A}",                               null,              true },
        { "Players read",                    "A",    "Players/{A}/playerDeviceToken",             null,              true },
        { "Players read",                    "B",    "Players/{A}",                               null,              false },
        { "Players read",                    "B",    "Players/{A}/playerDeviceToken",             null,              false },
        { "Players read",                    "B",    "Players/{A}/_pdt_/tok",                     null,              false },
        { "Players read",                    "anon", "Players/{A}/_pn_",                          null,              false },
        { "Players write own",               "A",    "Players/{A}",                               "{\"_pn_\":\"Al\",\"FriendList\":{\"{C}\":{\"_ps_\":5}}}", true },
        { "Players write own",               "A",    "Players/{A}",                               "{\"_pn_\":\"Al\"}", false },
        { "Players write own",               "C",    "Players/{C}",                               "{\"_pn_\":\"Cy\"}", false },
        { "Players write own",               "C",    "Players/{C}",                               "-",               true },
        { "Players write own",               "C",    "Players/{C}/FriendList",                    "-",               false },
        { "Players write own",               "A",    "Players/{A}/wins",                          "3",               true },
        { "Players write own",               "B",    "Players/{A}/wins",                          "3",               false },
        { "Players write own",               "anon", "Players/{A}/wins",                          "3",               false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1}",    true },
        { "friend entry by the other",       "B",    "Players/{A}/_fl/{B}",                       "{\"_ps_\":1}",    true },
        { "friend entry by the other",       "C",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":4}",    false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList/{C}",                "{\"_ps_\":2}",    false },
        { "friend entry by the other",       "B",    "Players/{A}/FriendList",                    "{}",              false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1,\"_pn_\":\"Bë\",\"_fcid_\":\"\",\"_cnk\":\"k\"}", true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}/_pn_",           "\"Bo\"",         false },
        { "friend entry shape",              "C",    "Players/{C}/FriendList/{A}/_pn_",           "\"Al\"",         true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "-",               true },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":{\"x\":{\"y\":1}}}", false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1,\"junk\":1}", false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}/_pn_/x",         "\"deep\"",       false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "{\"_pn_\":7}",   false },
        { "friend entry shape",              "B",    "Players/{A}/FriendList/{B}",                "3",               false },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":0}",  true },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":1}",  false },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":2}",  false },
        { "friend entry steps",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":2}",  false },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":4}",  true },
        { "friend entry steps",              "B",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":5}",  true },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{B}",                "{\"_ps_\":3}",  false },
        { "friend entry steps",              "A",    "Players/{A}/FriendList/{A}",                "{\"_ps_\":0}",  false },
        { "friend entry steps",              "B",    "Players/{B}/FriendList/{C}",                "{\"_ps_\":2}",  false },
        { "friend entry steps",              "C",    "Players/{B}/FriendList/{C}",                "{\"_ps_\":2}",  true },
        { "friend entry steps",              "C",    "Players/{C}/FriendList/{B}",                "{\"_ps_\":2}",  true },
        { "friend entry steps",              "B",    "Players/{C}/FriendList/{B}",                "{\"_ps_\":2}",  false },
        { "friend entry blocked side",       "A",    "Players/{A}/FriendList/{C}",                "-",               false },
        { "friend entry blocked side",       "A",    "Players/{C}/FriendList/{A}",                "-",               false },
        { "friend entry blocked side",       "A",    "Players/{A}/FriendList/{C}",                "{\"_ps_\":4}",  false },
        { "friend entry blocked side",       "A",    "Players/{A}/FriendList/{C}",                "{\"_ps_\":0}",  false },
        { "friend entry blocked side",       "A",    "Players/{C}/FriendList/{A}",                "{\"_ps_\":1}",  false },
        { "friend entry blocked side",       "A",    "Players/{C}/FriendList/{A}",                "{\"_ps_\":5}",  false },
        { "friend entry blocked side",       "C",    "Players/{C}/FriendList/{A}",                "-",               true },
        { "friend entry blocked side",       "C",    "Players/{A}/FriendList/{C}",                "-",               true },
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
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"carl_x\"",      true },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"Carl_x\"",      false },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"carl\"",        false },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"1carlx\"",      false },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"carl-x\"",      false },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"c_a_rlx\"",     false },
        { "social id well formed",           "C",    "PlayersSocialIDs/{C}",                      "\"\"",            false },
        { "presence read",                   "B",    "OPL/{A}",                                   null,              true },
        { "presence read",                   "anon", "OPL",                                       null,              false },
        { "presence own",                    "A",    "OPL/{A}",                                   "2",               true },
        { "presence own",                    "B",    "OPL/{A}",                                   "3",               false },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}/1700000000001",        "{\"_ms_\":\"yo\",\"_sbu_\":\"{A}\"}", true },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}/1700000000001",        "{\"_ms_\":\"yo\",\"_sbu_\":\"{B}\"}", false },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}/1700000000001",        "{\"_ms_\":\"yo\"}", false },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}/1700000000000/_ms_",   "\"edited\"",   false },
        { "chat by its two players",         "B",    "FriendsChat/{chatAB}/1700000000000/_ms_",   "\"edited\"",   true },
        { "chat by its two players",         "A",    "FriendsChat/{chatAB}",                      "{\"1\":{\"_ms_\":\"x\",\"_sbu_\":\"{A}\"}}", false },
        { "chat by its two players",         "B",    "FriendsChat/{chatAB}",                      null,              true },
        { "chat by its two players",         "B",    "FriendsChat/{chatAB}",                      "-",               true },
        { "chat by its two players",         "C",    "FriendsChat/{chatAB}",                      null,              false },
        { "chat by its two players",         "C",    "FriendsChat/{chatAB}/1700000000002",        "{\"_ms_\":\"x\",\"_sbu_\":\"{C}\"}", false },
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
        ("FriendsChat/{chatAB}/1700000000000", "{\"_ms_\":\"hi\",\"_sbu_\":\"{B}\"}"),
        // B has sent C a request; C has blocked A.
        ("Players/{B}/FriendList/{C}", "{\"_ps_\":0}"),
        ("Players/{C}/FriendList/{B}", "{\"_ps_\":1}"),
        ("Players/{C}/FriendList/{A}", "{\"_ps_\":4}"),
        ("Players/{A}/FriendList/{C}", "{\"_ps_\":5}"),
    ];

    /// <summary>
    /// Replaces the placeholders in a path or in JSON text. Each includes its braces, so "{A}" does
    /// not match inside "{sidA}" and the ordinary braces of JSON stay as they are: with C's id
    /// "Xy12345678", {"{C}":{"_ps_":5}} becomes {"Xy12345678":{"_ps_":5}}. The replacement values
    /// are computed on each call, even for text without placeholders, so ids must always contain A,
    /// B and C, and the ids of A and B need at least ten characters or the range throws.
    /// </summary>
    public static string Expand(string text, IReadOnlyDictionary<string, string> ids)
    {
        // Joins a name to the first six characters of the player's id in lower case, so "anna" and
        // the id "AbCdEfGh12" give "anna_abcdef". The id part keeps runs against a shared server
        // from claiming each other's social ids. The name comes first because a social id has to
        // begin with a letter, and the lower case is needed because capitals are refused.
        string Sid(string who, string name) => name + "_" + ids[who][..6].ToLowerInvariant();
        // The chat key is the first ten characters of A's id, an underscore and the first ten of
        // B's, always in that order. Replace is case-sensitive, so {SIDB} and {sidB} are separate
        // placeholders; the first turns the whole social id into capitals, for example
        // "BOB_ABCDEF" for "bob_abcdef".
        return text
            .Replace("{chatAB}", ids["A"][..10] + "_" + ids["B"][..10])
            .Replace("{sidA}", Sid("A", "anna")).Replace("{sidB}", Sid("B", "bob")).Replace("{SIDB}", Sid("B", "bob").ToUpperInvariant())
            .Replace("{sidC}", Sid("C", "carl"))
            .Replace("{A}", ids["A"]).Replace("{B}", ids["B"]).Replace("{C}", ids["C"]);
    }

    /// <summary>
    /// Expands before parsing, so placeholders work in property names as well as in values. Invalid
    /// JSON throws. The text "null" would parse to a null reference in spite of the non-null return
    /// type, so seeds must hold real values.
    /// </summary>
    public static JsonNode Json(string json, IReadOnlyDictionary<string, string> ids) => JsonNode.Parse(Expand(json, ids))!;
}
