/*
 * Guards the table that shortens long field names in stored texts and the two functions that apply
 * it, MapVariableToAbbreviation and MapVariableToFull. Both replace names wherever they occur
 * inside a text, so the table's order matters: one entry must not cut up or alter what another
 * entry has to match. The tests check the table against the declared pairs, check each pair of
 * entries for such overlaps, and then send realistic paths and JSON through both functions to get
 * the same text back.
 */
using Ascent.Game.Online;
using static Ascent.Game.Online.UtilityFunctions;

namespace Ascent.Game.Tests.Online;

public sealed class VarMapTests
{
    /// <summary>
    /// Held as a list because the overlap test needs the entries by position, not just by name.
    /// </summary>
    static readonly IReadOnlyList<KeyValuePair<string, string>> Map = VarMap;

    [Fact]
    public void The_map_holds_every_declared_name_once_with_one_abbreviation_each()
    {
        // Keys and values must both be unique: two names sharing an abbreviation could not be told
        // apart when expanding.
        Assert.Equal(Map.Count, Map.Select(e => e.Key).Distinct().Count());
        Assert.Equal(Map.Count, Map.Select(e => e.Value).Distinct().Count());
        Assert.Equal(77, DeclaredPairs.Count);
        var byName = Map.ToDictionary(e => e.Key, e => e.Value);
        foreach (var pair in DeclaredPairs)
            Assert.Equal(pair.Abbreviation, byName[pair.Full]);
        // DeclaredPairs may name the same field more than once, so it is reduced to distinct names
        // first. The comparison works both ways: an entry in the map that nobody declared fails
        // too.
        Assert.Equal(DeclaredPairs.Select(p => p.Full).Distinct().Order(), Map.Select(e => e.Key).Order());
    }

    /// <summary>
    /// Pins literal pairs in both directions, so a changed abbreviation fails here even if the map
    /// stays consistent in itself.
    /// </summary>
    [Theory]
    [InlineData("pstate", "_ps_")]
    [InlineData("playerName", "_pn_")]
    [InlineData("playerFacebookId", "_fcid_")]
    [InlineData("ChatNodeKey", "_cnk")]
    [InlineData("roomid", "_ri_")]
    [InlineData("InviteTimestamp", "_its_")]
    [InlineData("playerGoogleId", "_gid_")]
    [InlineData("unclearedAbandons", "_uca_")]
    [InlineData("clearedAbandons", "_ca_")]
    [InlineData("state", "_st_")]
    public void Names_abbreviate_to_their_fixed_abbreviations(string full, string abbreviation)
    {
        Assert.Equal(abbreviation, MapVariableToAbbreviation(full));
        Assert.Equal(full, MapVariableToFull(abbreviation));
    }

    /// <summary>
    /// Entry order decides whether this holds. With "state" ahead of "pstate", the longer name
    /// would become "p_st_" and its own entry would no longer match; likewise "clearedAbandons"
    /// must come after "unclearedAbandons".
    /// </summary>
    [Fact]
    public void No_entry_is_altered_by_a_later_one()
    {
        for (var i = 0; i < Map.Count; i++)
        {
            // Starts after i, so each pair is seen once, with i the earlier and j the later entry.
            for (var j = i + 1; j < Map.Count; j++)
            {
                // Abbreviating: an earlier full name inside a later one would cut the later one up,
                // and a later full name inside an earlier abbreviation would alter it.
                Assert.False(Map[j].Key.Contains(Map[i].Key, StringComparison.Ordinal), $"{Map[i].Key} inside {Map[j].Key}");
                Assert.False(Map[i].Value.Contains(Map[j].Key, StringComparison.Ordinal), $"{Map[j].Key} inside {Map[i].Value}");
                // Expanding: the same with the roles swapped.
                Assert.False(Map[j].Value.Contains(Map[i].Value, StringComparison.Ordinal), $"{Map[i].Value} inside {Map[j].Value}");
                Assert.False(Map[i].Key.Contains(Map[j].Value, StringComparison.Ordinal), $"{Map[j].Value} inside {Map[i].Key}");
            }
        }
    }

    public static TheoryData<string> StoredTexts()
    {
        var data = new TheoryData<string>();
        foreach (var (full, _) in VarMap)
            data.Add(full);
        // The player id contains "wins", so it is altered on the way and has to come back intact.
        data.Add("Players/u8Hwins3kState/gamesPlayedData/solo");
        data.Add("Players/AbcDEF123/pstate/roomid");
        data.Add("/TournamentRecord/2026-01/unclearedAbandons/Score");
        data.Add("OPL/xYz/pstate");
        data.Add("FriendsChat/a_b/ChatNodeKey/ChatNode/messageTimeStamp");
        data.Add("{\"playerFirebaseId\":\"u1\",\"playerName\":\"Goldie wins\",\"wins\":3,\"losses\":1,\"level\":2,\"points\":40,"
            + "\"trophies\":{\"gold\":1,\"silver\":0,\"bronze\":2},\"gamesPlayedData\":{\"gamesCount\":4,\"bonusFastGame\":1,\"lastPlayedTimestamp\":1700000000000},"
            + "\"gamesWinData\":{\"casual\":{\"solo\":1,\"twovtwo\":0},\"tournament\":{\"solo\":0,\"twovtwo\":2}},"
            + "\"gamesPenaltyData\":{\"unclearedAbandons\":1,\"clearedAbandons\":2,\"lastAbandonTimestamp\":5,\"mode21LastAbandonTimestamp\":6},"
            + "\"FriendList\":{\"u2\":{\"pstate\":1,\"roomid\":\"r\",\"InviteTimestamp\":9}},\"InviteList\":{},\"playerDeviceToken\":\"t\",\"socialId\":\"S1\"}");
        data.Add("{\"name\":\"crown\",\"score\":12,\"gold\":1,\"silver\":2,\"bronze\":3,\"crown\":4,\"Available\":true,\"version\":\"1.2.3\",\"osVersion\":\"x\",\"timestemp\":1}");
        // Free chat text may hold field names as ordinary words, here "state" and "wins".
        data.Add("{\"messageString\":\"state of the turn: wins\",\"sentByUserId\":\"u9\",\"messageTimeStamp\":17,\"ChatSms\":1,\"fbID\":\"\"}");
        data.Add("plain text with nothing to change");
        return data;
    }

    /// <summary>
    /// The shortened form may look odd in the middle of an id or a message; what counts is that
    /// expanding undoes it exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Abbreviating_then_expanding_gives_the_text_back(string text)
    {
        Assert.Equal(text, MapVariableToFull(MapVariableToAbbreviation(text)));
    }

    [Fact]
    public void Texts_without_a_name_or_an_abbreviation_stay_as_they_are()
    {
        Assert.Equal("Players/", MapVariableToAbbreviation("Players/"));
        Assert.Equal("already expanded: playerWithTurn", MapVariableToFull("already expanded: playerWithTurn"));
        // Names are replaced inside longer words too: "xwinsy" becomes "x_w_y".
        Assert.Equal("Players/x_w_y", MapVariableToAbbreviation("Players/xwinsy"));
    }

    /// <summary>
    /// The two values differ, so a reader that let the last one win would silently lose "_x_".
    /// </summary>
    [Fact]
    public void A_map_that_names_a_key_twice_is_refused()
    {
        using var twice = new MemoryStream("{\"a\":\"_x_\",\"a\":\"_y_\"}"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => ReadVarMap(twice));
    }
}
