/*
 * Checks TableChanges in both directions: ToProperties turns typed changes into room properties,
 * and TryRead turns properties back into changes plus a list of problems. The tests fix the key
 * names, the order in which keys go out for each kind of publication, and the difference between a
 * key that is absent and one that is present with null. Reading is tolerant: a bad value is
 * reported and skipped while the other values are still returned. The last test ties the GameState
 * members to the numbers used on the wire.
 */
using Ascent.Rules.Table;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Session;

/// <summary>The table's publications as typed changes, to and from the room properties under the wire's keys.</summary>
public class TableChangesTests
{
    [Fact]
    public void A_round_start_is_published_under_the_wire_keys_and_read_back_whole()
    {
        // Includes the values that are easily lost on the way: an empty hand, a winner of -1, and
        // HasLastPlayedMove without a LastPlayedMove, which stands for clearing the last move.
        var start = new TableChanges
        {
            RoundNumber = 2,
            MaxScore = 21,
            Hands = new Dictionary<string, IReadOnlyList<string>> { ["a"] = ["0_3", "1_13"], ["b"] = [] },
            Scores = new Dictionary<string, ScoreData> { ["a"] = new(4, 1), ["b"] = new(7, 0) },
            LastRoundWinner = -1,
            HasLastPlayedMove = true,
            RoundState = new RoundStatePacket(1, 1),
            GameState = GameState.cardSwapping,
            Swap = new SwapPacket { losingCardKey = "15", losingPlayer = "B", winningCardKey = "", winningPlayer = "A" },
        };

        var p = start.ToProperties();

        // Order is part of the comparison. With no Order set, each member's hand and score go out
        // side by side, a before b, and the swap comes last.
        Assert.Equal(["crn", "ms", "cards_a", "scs_a", "cards_b", "scs_b", "_lrw_", "lpm", "rs", "gs", "swp"], p.Keys);
        Assert.Equal(new[] { "0_3", "1_13" }, p["cards_a"]);
        // Keys above already contains lpm, so this null is a stored value and not a missing entry.
        Assert.Null(p["lpm"]);
        Assert.Equal((int)GameState.cardSwapping, p["gs"]);
        Assert.Equal("{\"playerWithTurn\":1,\"seniorPlayer\":1}", p["rs"]);
        Assert.True(TableChanges.TryRead(p, out var read, out var problems), string.Join("; ", problems));
        Assert.Equal(new[] { "0_3", "1_13" }, read.Hands["a"]);
        // The entry for b must survive with no cards in it; a dropped entry would make this lookup
        // throw.
        Assert.Empty(read.Hands["b"]);
        Assert.Equal((7, 0), (read.Scores["b"].total, read.Scores["b"].round));
        Assert.Equal(new RoundStatePacket(1, 1), read.RoundState);
        Assert.Equal(GameState.cardSwapping, read.GameState);
        Assert.Equal((2, 21, -1), (read.RoundNumber, read.MaxScore, read.LastRoundWinner));
        Assert.True(read.HasLastPlayedMove);
        Assert.Null(read.LastPlayedMove);
        Assert.Equal("15", read.Swap!.losingCardKey);
        // Values that were never set come back as null and not as 0 or false, so a reader can tell
        // that they were not published.
        Assert.Null(read.FirstCard);
        Assert.Null(read.RematchOffered);
    }

    /// <summary>
    /// The rows probe the edges. Opening numbers 0 and 14 lie just outside 1 to 13, and a count of
    /// 55 is one more than the 54 cards of a full deck. In the last three rows nothing is reported:
    /// rm with text is dropped silently, lpm may be null, and an unknown key is ignored.
    /// </summary>
    [Theory]
    // key, value, the problem reported (null: read without one), what is kept
    [InlineData("rs", "{not json", "unreadable round state {not json")]
    [InlineData("gs", 99, "no game state 99")]
    [InlineData("fc", 14, "no opening card number 14")]
    [InlineData("fc", 0, "no opening card number 0")]
    [InlineData("fck", "9_99", "no card 9_99 to open with")]
    [InlineData("cards_a", "0_3", "hand cards_a is not a list of card keys")]
    [InlineData("scs_a", 5, "score scs_a is not a score")]
    [InlineData("count_cards_a", 55, "hand size count_cards_a is not a card count")]
    [InlineData("count_cards_a", -1, "hand size count_cards_a is not a card count")]
    [InlineData("count_cards_a", "13", "hand size count_cards_a is not a card count")]
    [InlineData("rm", "yes", null)]
    [InlineData("lpm", null, null)]
    [InlineData("someone_elses", 5, null)]
    public void A_value_of_the_wrong_kind_is_named_and_left_out_while_the_rest_is_read(string key, object? value, string? problem)
    {
        var p = new PropertyTable { ["crn"] = 3, [key] = value };

        // The result is false as soon as one problem is reported, yet read is still filled, which
        // is why the round number 3 can be checked in every row.
        var ok = TableChanges.TryRead(p, out var read, out var problems);

        Assert.Equal(problem is null, ok);
        Assert.Equal(problem is null ? [] : [problem], problems);
        Assert.Equal(3, read.RoundNumber);
        Assert.Null(read.RoundState);
        Assert.Null(read.GameState);
        Assert.Null(read.FirstCard);
        Assert.Null(read.OpeningCard);
        Assert.Null(read.RematchOffered);
        Assert.Empty(read.Hands);
        Assert.Empty(read.Scores);
        Assert.Empty(read.HandCounts);
        // Only the lpm row sets this flag: the key's presence counts, even though its value is
        // null.
        Assert.Equal(key == "lpm", read.HasLastPlayedMove);
    }

    public static TheoryData<TableChanges, string[]> Orders => new()
    {
        // A move that empties a hand, ends the round and zeroes a seat still holding cards.
        {
            new TableChanges
            {
                // In this order the keys are grouped by kind and not by member: hands, the move,
                // then scores, with the round state last. Seat c has a score but no hand, so it
                // adds scs_c alone.
                Order = TableChangesOrder.Move,
                Hands = new Dictionary<string, IReadOnlyList<string>> { ["a"] = [] },
                Scores = new Dictionary<string, ScoreData> { ["a"] = new(3, 3), ["c"] = new(2, 0) },
                HasLastPlayedMove = true,
                LastPlayedMove = "{}",
                LastRoundWinner = 0,
                GameState = GameState.roundFinished,
                AllFinished = TableProtocol.AllFinishedValue,
                RoundState = new RoundStatePacket(1, 1),
            },
            ["cards_a", "lpm", "scs_a", "scs_c", "_lrw_", "gs", "allFinished", "rs"]
        },
        // A pass: the hand and the turn only.
        {
            new TableChanges { Order = TableChangesOrder.Move, Hands = new Dictionary<string, IReadOnlyList<string>> { ["a"] = ["0_3"] }, RoundState = new RoundStatePacket(1, 0) },
            ["cards_a", "rs"]
        },
        {
            new TableChanges
            {
                // ClearsSwap adds swp as the last key with a null value, after the hands, the
                // state and the turn.
                Order = TableChangesOrder.Swap,
                Hands = new Dictionary<string, IReadOnlyList<string>> { ["l"] = ["0_3"], ["w"] = ["15"] },
                GameState = GameState.gamePlaying,
                RoundState = new RoundStatePacket(2, 2),
                ClearsSwap = true,
            },
            ["cards_l", "cards_w", "gs", "rs", "swp"]
        },
        { new TableChanges { Order = TableChangesOrder.RematchReset, RematchShown = false, RematchConfirmed = false }, ["_rc_", "_irs_"] },
        // A value its order does not name still goes out, after the ordered ones.
        { new TableChanges { Order = TableChangesOrder.RematchReset, RematchConfirmed = false, RoundNumber = 1 }, ["_rc_", "crn"] },
    };

    /// <summary>
    /// Each row pairs a set of changes with the exact keys it must produce, in order. Reading the
    /// result back must also succeed, so no order may write something TryRead rejects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_kind_of_publication_keeps_its_own_key_order(TableChanges changes, string[] keys)
    {
        var p = changes.ToProperties();

        Assert.Equal(keys, p.Keys);
        Assert.True(TableChanges.TryRead(p, out var read, out var problems), string.Join("; ", problems));
        Assert.Equal(changes.ClearsSwap, read.ClearsSwap);
        // A swap is cleared when swp is present and null. Rows without the key must not count as
        // clearing, and ContainsKey keeps the indexer from being asked for a missing key.
        Assert.Equal(changes.ClearsSwap, p.ContainsKey("swp") && p["swp"] is null);
    }

    [Fact]
    public void The_sizes_of_hands_kept_to_their_owners_are_read_by_user_id()
    {
        // Covers a full hand, an empty one and a null size. The null stays in HandCounts as an
        // entry without a number, distinct from 0, and cards_d goes to Hands and not to the
        // counts.
        var p = new PropertyTable { ["count_cards_a"] = 13, ["count_cards_b"] = 0, ["count_cards_c"] = null, ["cards_d"] = new[] { "0_3" } };

        Assert.True(TableChanges.TryRead(p, out var read, out _));

        Assert.Equal(new Dictionary<string, int?> { ["a"] = 13, ["b"] = 0, ["c"] = null }, read.HandCounts);
        Assert.Equal(["d"], read.Hands.Keys);
    }

    [Fact]
    public void A_swap_told_under_the_members_own_key_is_read_as_the_swap_and_its_clearing_ends_it()
    {
        // Member a's own key carries the packet while the count for b is null beside it; the null
        // must not turn this into a clearing.
        var told = new PropertyTable { ["gs"] = (int)GameState.cardSwapping, ["swp_a"] = new SwapPacket { losingCardKey = "15", losingPlayer = "B", winningPlayer = "A" }, ["count_swp_b"] = null };
        Assert.True(TableChanges.TryRead(told, out var read, out var problems), string.Join("; ", problems));
        Assert.Equal("15", read.Swap!.losingCardKey);
        Assert.False(read.ClearsSwap);

        // Here swp_a itself is null, and that is what ends the swap. The check after it repeats
        // the null count alone to show that it has no such effect.
        Assert.True(TableChanges.TryRead(new PropertyTable { ["swp_a"] = null, ["count_swp_b"] = null }, out var cleared, out _));
        Assert.Null(cleared.Swap);
        Assert.True(cleared.ClearsSwap);

        // The others' sizes of a swap say nothing: no swap is cleared by them.
        Assert.True(TableChanges.TryRead(new PropertyTable { ["count_swp_b"] = null }, out var other, out _));
        Assert.False(other.ClearsSwap);

        // A bare card key in place of a packet makes the read fail, and the problem names the full
        // key, member's suffix included.
        Assert.False(TableChanges.TryRead(new PropertyTable { ["swp_a"] = "15" }, out _, out var wrong));
        Assert.Equal(["swap swp_a is not a swap"], wrong);
        // Only the master writes it, as it does the public swap.
        Assert.True(TableProtocol.IsPlayProperty("swp_a"));
    }

    [Fact]
    public void Invalid_card_keys_are_dropped_from_a_hand()
    {
        // One bad key costs only itself: the other two stay in their order and the read still
        // succeeds, unlike a hand that is not a list at all, which is reported.
        var p = new PropertyTable { ["cards_a"] = new[] { "0_3", "nonsense", "15" } };

        Assert.True(TableChanges.TryRead(p, out var read, out _));

        Assert.Equal(new[] { "0_3", "15" }, read.Hands["a"]);
    }

    // The server's referee writes "gs" from the protocol's values and the clients read it as their state.
    [Theory]
    [InlineData(GameState.gamePlaying, TableProtocol.GamePlaying)]
    [InlineData(GameState.gameFinished, TableProtocol.GameFinished)]
    [InlineData(GameState.roundFinished, TableProtocol.RoundFinished)]
    [InlineData(GameState.cardSwapping, TableProtocol.CardSwapping)]
    public void The_game_states_are_the_wire_values_the_referee_writes(GameState state, int wire) => Assert.Equal((int)state, wire);
}
