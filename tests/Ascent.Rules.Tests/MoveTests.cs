/*
 * Pins the rules the other move tests build on: how Move weighs and sorts its cards, which
 * combinations MoveValidator accepts, and how it ranks two moves. The later tests cover the JSON
 * form read and written by MoveJson. There the weights travel with the cards and are kept as sent,
 * while malformed text is refused with an error rather than an exception.
 */
using Ascent.Rules.Moves;
using static Ascent.Rules.Moves.ComparitorResults;

namespace Ascent.Rules.Tests;

public class MoveTests
{
    /// <summary>
    /// A move weighs the sum of its cards, with ace 14 and two 15 unless they start a run. So A to
    /// 5 weighs 1+2+3+4+5 = 15 and 2 to 6 weighs 20, while J Q K A 2 keeps the high values,
    /// 11+12+13+14+15 = 65, and is invalid. Invalid sets still get a weight, so weight says nothing
    /// about validity.
    /// </summary>
    [Theory]
    [InlineData("7s", 7, true)]
    [InlineData("As", 14, true)]
    [InlineData("2h", 15, true)]
    [InlineData("RJ", 17, true)]
    [InlineData("As Ah", 28, true)]
    [InlineData("Ks Kh", 26, true)]
    [InlineData("3s 3h 3d 3c", 12, true)]
    [InlineData("BJ RJ", 33, false)]
    [InlineData("3s 4h", 7, false)]
    [InlineData("3s 4h 5d 6c", 18, false)]
    [InlineData("10s Jh Qd Kc Ah", 60, true)]
    [InlineData("9s 10h Jd Qc Kh", 55, true)]
    [InlineData("Ah 2s 3d 4c 5h", 15, true)]
    [InlineData("2s 3d 4c 5h 6s", 20, true)]
    [InlineData("3s 4d 5c 6h 7s 8s 9d 10c Jh", 63, true)]
    [InlineData("Jh Qd Kc Ah 2s", 65, false)]
    [InlineData("Kc Ah 2s 3d 4c", 49, false)]
    [InlineData("3s 4d 5c 6h BJ", 34, false)]
    [InlineData("3s 4d 5c 6h 8s", 26, false)]
    [InlineData("3s 3d 4c 5h 6s", 21, false)]
    public void Weight_and_validity(string cards, int weight, bool valid)
    {
        var move = Cards.Move(cards);
        Assert.Equal(weight, move.moveWeight);
        Assert.Equal(valid, MoveValidator.IsCardCombinationValid(move));
    }

    [Fact]
    public void Runs_are_sorted_and_small_moves_keep_their_order()
    {
        // The ace sorts by the value it has in the run: first when it counts 1, last when it
        // counts 14. The two-card move below stays as given.
        Assert.Equal("Ah 2s 3d 4c 5h", Cards.Names(Cards.Move("5h 3d Ah 4c 2s")));
        Assert.Equal("10s Jh Qd Kc Ah", Cards.Names(Cards.Move("Ah Kc 10s Qd Jh")));
        Assert.Equal("Kh 3s", Cards.Names(Cards.Move("Kh 3s")));
        Assert.Equal(2, Cards.Move("Kh 3s").numberOfCards);
    }

    [Fact]
    public void An_empty_move_is_never_valid_and_keeps_its_weight()
    {
        var move = new Move(2, 0);
        move.InitAndSortMove();
        Assert.False(MoveValidator.IsCardCombinationValid(move));
        Assert.Equal(0, move.numberOfCards);
        // The first constructor argument is the player number, which must survive sorting an empty
        // move.
        Assert.Equal(2, move.playerNumber);
    }

    /// <summary>
    /// Four of a kind beats pairs and mixed runs whatever they weigh: four 3s (12) beat 9 to K
    /// (55). A straight flush beats four of a kind in turn. Other moves of unequal size are illegal
    /// to compare, as are straight flushes of five and six cards. An empty move equals another
    /// empty one and loses to any cards.
    /// </summary>
    [Theory]
    [InlineData("RJ", "2s", MoveABigger)]
    [InlineData("2s", "As", MoveABigger)]
    [InlineData("7s", "7h", EqualMoves)]
    [InlineData("As Ah", "Ks Kh", MoveABigger)]
    [InlineData("3s 3h 3d 3c", "2s 2h", MoveABigger)]
    [InlineData("3s 3h 3d 3c", "4s 4h 4d 4c", MoveBBigger)]
    [InlineData("3s 3h 3d 3c", "9s 10h Jd Qc Kh", MoveABigger)]
    [InlineData("2s 2h", "3s 3h 3d 3c", MoveBBigger)]
    [InlineData("10s Jh Qd Kc Ah", "9s 10h Jd Qc Kh", MoveABigger)]
    [InlineData("3h 4h 5h 6h 7h", "3s 3h 3d 3c", MoveABigger)]
    [InlineData("3s 3h 3d 3c", "3h 4h 5h 6h 7h", MoveBBigger)]
    [InlineData("3h 4h 5h 6h 7h", "8s 9s 10s Js Qs Ks", IllegalMove)]
    [InlineData("4h 5h 6h 7h 8h", "3s 4s 5s 6s 7s", MoveABigger)]
    [InlineData("3s 4h 5d 6c 7s", "3s 4h 5d 6c 7s 8h", IllegalMove)]
    [InlineData("", "", EqualMoves)]
    [InlineData("5s 5h", "", MoveABigger)]
    [InlineData("", "5s 5h", MoveBBigger)]
    [InlineData("5s 5h", "9d", IllegalMove)]
    [InlineData("5s 5h 5d", "9d 9c", IllegalMove)]
    public void Compare(string a, string b, ComparitorResults expected) =>
        Assert.Equal(expected, MoveValidator.CompareMove(Cards.Move(a), Cards.Move(b)));

    [Fact]
    public void Flush_needs_five_cards_of_one_suit()
    {
        Assert.True(Cards.Move("3h 4h 5h 6h 7h").IsFlush);
        Assert.False(Cards.Move("3h 4h 5h 6h 7s").IsFlush);
        // One suit is not enough: four cards fall short of the five needed.
        Assert.False(Cards.Move("3h 3h 3h 3h").IsFlush);
        Assert.False(Cards.Move("BJ").IsFlush);
    }

    /// <summary>
    /// The number after the equals sign is the move's weight, 3 + 3 = 6.
    /// </summary>
    [Fact]
    public void Debug_text_names_numbers_and_weight() =>
        Assert.Equal("(three-three=6)", Cards.Move("3s 3h").GetMoveString());

    [Fact]
    public void Wire_form_has_the_members_in_order_and_reads_back_as_sent()
    {
        var move = Cards.Move("5h 3d Ah 4c 2s", player: 3);
        move.expiredTimer = true;
        var json = MoveJson.ToJson(move);
        // The whole text is compared, so a renamed, added or reordered member fails. The cards
        // appear in sorted order with the ace first and weighing 1, which gives the total of 15.
        Assert.Equal(
            """{"listOfCardsInMove":["1_1","0_2","2_3","3_4","1_5"],"cardWeightsUsed":[1,2,3,4,5],"numberOfCards":5,"moveWeight":15,"playerNumber":3,"expiredTimer":true}""",
            json);

        Assert.True(MoveJson.TryParse(json, out var back, out var error), error);
        Assert.Equal(move.listOfCardsInMove, back.listOfCardsInMove);
        Assert.Equal(move.cardWeightsUsed, back.cardWeightsUsed);
        Assert.Equal((5, 15, 3, true), (back.numberOfCards, back.moveWeight, back.playerNumber, back.expiredTimer));
        // The JSON has no member for this flag, so it is checked on the move that was read back.
        Assert.False(back.UsesMaxValues);
    }

    [Fact]
    public void Weights_read_from_the_wire_are_not_recomputed()
    {
        // A three sent with weight 40 keeps it through SortCards, and CompareMove goes by that
        // number, so it ranks above the red joker's 17. The player number and timer flag may be
        // left out.
        Assert.True(MoveJson.TryParse("""{"listOfCardsInMove":["0_3"],"cardWeightsUsed":[40],"numberOfCards":1,"moveWeight":40}""", out var move, out _));
        move.SortCards();
        Assert.Equal(40, move.moveWeight);
        Assert.Equal(MoveABigger, MoveValidator.CompareMove(move, Cards.Move("RJ")));
    }

    /// <summary>
    /// The rows cover broken JSON, a wrong root, wrong member types, unknown card keys and counts
    /// that are negative or too large.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("""{"listOfCardsInMove":"0_3"}""")]
    [InlineData("""{"listOfCardsInMove":["0_3","4_1"]}""")]
    [InlineData("""{"listOfCardsInMove":["../x"]}""")]
    [InlineData("""{"listOfCardsInMove":[3]}""")]
    [InlineData("""{"cardWeightsUsed":["a"]}""")]
    [InlineData("""{"numberOfCards":-1}""")]
    [InlineData("""{"numberOfCards":1e99}""")]
    [InlineData("""{"playerNumber":"0"}""")]
    [InlineData("""{"expiredTimer":1}""")]
    public void Bad_wire_moves_are_refused_with_a_cause(string json)
    {
        Assert.False(MoveJson.TryParse(json, out var move, out var error));
        Assert.NotEmpty(error);
        // Nothing is kept from a refused move, not even the good 0_3 that precedes a bad key.
        Assert.Empty(move.listOfCardsInMove);
    }

    [Fact]
    public void Random_bytes_never_escape_the_reader()
    {
        var random = new Random(1234);
        var buffer = new byte[64];
        for (var i = 0; i < 5000; i++)
        {
            random.NextBytes(buffer);
            // GetString replaces invalid bytes instead of throwing, so any exception in this loop
            // comes from the reader. The results are ignored, because not throwing is the whole
            // test.
            var text = System.Text.Encoding.UTF8.GetString(buffer, 0, random.Next(buffer.Length));
            MoveJson.TryParse(text, out _, out _);
            // Placing the text inside a card key gets some inputs past the outer JSON syntax and
            // on to the key check.
            MoveJson.TryParse("{\"listOfCardsInMove\":[\"" + text + "\"]}", out _, out _);
        }
    }
}
