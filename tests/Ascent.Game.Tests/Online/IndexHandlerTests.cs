/*
 * Checks how IndexHandler assigns, moves and frees seats, and how it turns the seat map into text
 * and back. Even seats belong to team A and odd seats to team B, with -1 for a player who has no
 * seat. Most tests seat players, apply one operation and compare the whole map as JSON, so the
 * order of entries is checked along with the numbers. The handler reads the mode through a
 * callback, which lets a test change m_mode after seating.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Online;

public class IndexHandlerTests
{
    GamePlayType m_mode = GamePlayType.Solo;
    readonly List<string> m_log = new();
    readonly IndexHandler m_seats;

    public IndexHandlerTests() => m_seats = new IndexHandler(() => m_mode, m_log.Add);

    string Map() => IndexHandler.GetJsonObject(m_seats.GetPlayerIndexes());

    void Seat(params string[] ids)
    {
        foreach (var id in ids)
            m_seats.SetIndex(id);
    }

    /// <summary>
    /// In TwoVTwo the order is 0, 2, 1, 3, so the first two arrivals share team A. The other modes
    /// here fill 0, 1, 2, 3. A fifth arrival is still listed, but with -1.
    /// </summary>
    [Theory]
    [InlineData(GamePlayType.TwoVTwo, """{"a":0,"b":2,"c":1,"d":3,"e":-1}""")]
    [InlineData(GamePlayType.Solo, """{"a":0,"b":1,"c":2,"d":3,"e":-1}""")]
    [InlineData(GamePlayType.PVP, """{"a":0,"b":1,"c":2,"d":3,"e":-1}""")]
    public void Arrivals_fill_the_mode_order(GamePlayType mode, string expected)
    {
        m_mode = mode;
        Seat("a", "b", "c", "d", "e");
        Assert.Equal(expected, Map());
    }

    [Fact]
    public void Reserved_seats_go_to_their_holders_only()
    {
        // The stranger skips reserved seat 0 and gets 1. The last arrival finds 0, 1 and 2 taken
        // and gets 3.
        m_seats.UpdateReservedSlots([new("friend", 0), new("host", 2)]);
        Seat("stranger", "host", "friend", "other");
        Assert.Equal("""{"stranger":1,"host":2,"friend":0,"other":3}""", Map());
        Assert.Equal(2, m_seats.GetReservedIndexForPlayer("host"));
        m_seats.RemoveFromReservedPlayer("host");
        Assert.Equal(-1, m_seats.GetReservedIndexForPlayer("host"));
    }

    [Theory]
    [InlineData(GamePlayType.Solo, """{"a":0,"c":1}""")]
    [InlineData(GamePlayType.PVP, """{"a":0,"c":1}""")]
    [InlineData(GamePlayType.TwoVTwo, """{"a":0,"c":2}""")]
    [InlineData(GamePlayType.Foa21, """{"a":0,"c":2}""")]
    public void A_leaving_player_is_closed_up_except_in_team_modes(GamePlayType mode, string expected)
    {
        // Seating happens in Solo, giving 0, 1, 2 whatever the case's mode. Closing up then moves
        // c from 2 to 1, while team modes leave c on 2 because seat 1 is the other team's.
        Seat("a", "b", "c");
        m_mode = mode;
        m_seats.PlayerLeft("b");
        Assert.Equal(expected, Map());
    }

    [Fact]
    public void Switching_team_takes_the_first_free_team_slot_and_compacts()
    {
        m_mode = GamePlayType.TwoVTwo;
        m_seats.UpdatePlayerIndex(new() { ["a"] = 0, ["b"] = 1, ["c"] = 2, ["d"] = 3, ["e"] = 4 });
        // Team B's seats 1 and 3 are taken, so c goes to 5. That frees seat 2 in team A, and e
        // moves down from 4 to fill it.
        m_seats.SwitchTeam("c", TeamType.B);
        Assert.Equal("""{"a":0,"b":1,"c":5,"d":3,"e":2}""", Map());

        // A full team leaves the player where it was.
        m_seats.SwitchTeam("a", TeamType.B);
        Assert.Equal(TeamType.A, m_seats.ImPartOfTeam("a"));
        Assert.True(m_seats.CheckTeamIsFull(TeamType.B));

        // Leaving team A's first seat pulls its next member down.
        m_seats.UpdatePlayerIndex(new() { ["a"] = 0, ["c"] = 2, ["b"] = 1 });
        m_seats.SwitchTeam("a", TeamType.B);
        // Seat 1 is held by b, so a lands on 3, and c drops from 2 to 0.
        Assert.Equal("""{"a":3,"c":0,"b":1}""", Map());
    }

    [Fact]
    public void Rebalancing_before_a_team_game_moves_the_third_member()
    {
        m_seats.UpdatePlayerIndex(new() { ["a"] = 0, ["b"] = 2, ["c"] = 4, ["d"] = 1 });
        // Seats 4 and 5 do not exist in a started game. Here team A holds 0, 2 and 4, so c moves
        // to 3, the seat team B has free; below, the mirrored case moves c from 5 to 2.
        m_seats.ReArrangePlayer();
        Assert.Equal("""{"a":0,"b":2,"c":3,"d":1}""", Map());

        m_seats.UpdatePlayerIndex(new() { ["a"] = 1, ["b"] = 3, ["c"] = 5, ["d"] = 0 });
        m_seats.ReArrangePlayer();
        Assert.Equal("""{"a":1,"b":3,"c":2,"d":0}""", Map());
    }

    [Fact]
    public void Lookups_of_unknown_players_yield_not_found()
    {
        Seat("a");
        Assert.Equal("", m_seats.GetPlayerByInd(3));
        Assert.Equal("a", m_seats.GetPlayerByInd(0));
        Assert.Equal(TeamType.none, m_seats.ImPartOfTeam("zz"));
        // Removing an unknown player must leave the others seated, which the next check confirms
        // for a.
        m_seats.PlayerLeft("zz");
        Assert.True(m_seats.ContainsPlayerIndex("a"));
        m_seats.lockIndexing(true);
        // Reset releases the lock as well as clearing the seats.
        m_seats.Reset();
        Assert.False(m_seats.IsLocked());
        Assert.Empty(m_seats.GetPlayerIndexes());
    }

    [Fact]
    public void Seat_map_text_round_trips()
    {
        Assert.Equal("{}", IndexHandler.GetJsonObject(new OrderedDictionary<string, int>()));
        var one = m_seats.GetDicFromJson("""{"a":3}""");
        Assert.Equal([new KeyValuePair<string, int>("a", 3)], one!);
        var text = """{"uid-1":2,"uid \"2\"":0,"ë":-1}""";
        Assert.Equal(text.Replace("\\\"", "\\u0022").Replace("ë", "\\u00EB"), IndexHandler.GetJsonObject(m_seats.GetDicFromJson(text)!));
    }

    /// <summary>
    /// A valid map is a JSON object with non-empty, unique names and whole numbers from -1 to 5,
    /// where no two players share a seat such as 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("""{"a":"0"}""")]
    [InlineData("""{"a":1.5}""")]
    [InlineData("""{"a":6}""")]
    [InlineData("""{"a":-2}""")]
    [InlineData("""{"a":0,"a":1}""")]
    [InlineData("""{"a":0,"b":0}""")]
    [InlineData("""{"":0}""")]
    [InlineData("""{"a":{"b":1}}""")]
    public void Bad_seat_maps_are_refused_and_logged(string text)
    {
        Assert.False(IndexHandler.TryGetDicFromJson(text, out _, out var error));
        Assert.NotEmpty(error);
        // The static parser reports through its out parameter, while the instance method returns
        // null and writes one log line.
        Assert.Null(m_seats.GetDicFromJson(text));
        Assert.Single(m_log);
    }
}
