/*
 * Pins down how card keys, numbers and weights relate, and what the 54-card catalog holds. A
 * suited card's key is suit, underscore, number, such as "0_3", while the jokers are plain "14"
 * and "15". The tests also separate two ways of meeting a bad key: parsing throws, whereas
 * IsValidCardKey answers false. Pictures are loaded through a static source that one test replaces
 * and puts back.
 */
using Ascent.Rules.Cards;

namespace Ascent.Rules.Tests;

public class CardDataTests
{
    /// <summary>
    /// Numbers 1 and 2 have a low and a high weight, 1 or 14 and 2 or 15. The jokers therefore
    /// start above them, at 16 and 17. Weights are listed in ascending order, which is why the
    /// first is the minimum and the last the maximum.
    /// </summary>
    [Theory]
    [InlineData("0_1", 1, new[] { 1, 14 })]
    [InlineData("1_2", 2, new[] { 2, 15 })]
    [InlineData("2_7", 7, new[] { 7 })]
    [InlineData("3_13", 13, new[] { 13 })]
    [InlineData("14", 14, new[] { 16 })]
    [InlineData("15", 15, new[] { 17 })]
    public void Keys_give_numbers_and_weights(string key, int number, int[] weights)
    {
        Assert.Equal(number, CardData.GetCardNumberFromKey(key));
        Assert.Equal(weights, CardData.GetCardWeight(key));
        Assert.Equal(weights[0], CardData.GetCardMinWeight(key));
        Assert.Equal(weights[^1], CardData.GetCardMaxWeight(key));
    }

    /// <summary>
    /// Writes into the returned array and asks again. If the array were shared, the minimum weight
    /// would now be 99, for other tests in the process too.
    /// </summary>
    [Fact]
    public void Weight_arrays_are_fresh_copies()
    {
        CardData.GetCardWeight(1)[0] = 99;
        Assert.Equal(1, CardData.GetCardMinWeight(1));
    }

    [Fact]
    public void Keys_are_built_from_suit_and_number()
    {
        Assert.Equal("0_3", CardData.GetKeyForCard(0, 3));
        Assert.Equal("2_10", CardData.GetKeyForCard(2, 10));
        Assert.Equal("14", CardData.GetKeyForCard(14));
    }

    /// <summary>
    /// 0 and 16 lie just outside the valid numbers 1 to 15.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-1)]
    public void Numbers_outside_the_deck_have_no_weight(int number)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CardData.GetCardWeight(number));
        Assert.Throws<ArgumentOutOfRangeException>(() => CardData.GetCardMaxWeight(number));
    }

    [Theory]
    [InlineData("x")]
    [InlineData("0_x")]
    [InlineData("")]
    [InlineData("0_")]
    public void Non_numeric_keys_raise_a_format_error(string key) =>
        Assert.Throws<FormatException>(() => CardData.GetCardNumberFromKey(key));

    /// <summary>
    /// Only the exact spelling is valid: "0_01" would parse to number 1 but is refused, so one card
    /// cannot go by two keys. A bare "13" fails because only 14 and 15 come without a suit, and
    /// null gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0_1", true)]
    [InlineData("3_13", true)]
    [InlineData("14", true)]
    [InlineData("15", true)]
    [InlineData("4_1", false)]
    [InlineData("0_0", false)]
    [InlineData("0_14", false)]
    [InlineData("0_01", false)]
    [InlineData("00_1", false)]
    [InlineData("16", false)]
    [InlineData("13", false)]
    [InlineData("-1_3", false)]
    [InlineData(" 0_3", false)]
    [InlineData("0_3_1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Outside_keys_are_checked_before_use(string? key, bool valid) =>
        Assert.Equal(valid, CardData.IsValidCardKey(key));

    [Fact]
    public void Catalog_holds_54_distinct_cards_with_names_and_picture_paths()
    {
        var all = CardCatalog.All;
        // Four suits of 13 cards plus two jokers make 54.
        Assert.Equal(54, all.Count);
        Assert.Equal(54, all.Select(c => c.cardKey).Distinct().Count());
        Assert.All(all, c => Assert.True(CardData.IsValidCardKey(c.cardKey)));

        var queen = (NormalCardData)CardCatalog.Find("1_12")!;
        Assert.Equal("Queen of Hearts", queen.cardName);
        Assert.Equal(CardSuite.hearts, queen.cardSuite);
        Assert.Equal("cardsTextures/suite_1/1_12", queen.cardTexturePath);

        var black = CardCatalog.Find("14")!;
        Assert.IsType<SpecialCardData>(black);
        Assert.Equal("Black Joker", black.cardName);
        Assert.Equal("cardsTextures/specialCards/14", black.cardTexturePath);
        Assert.Null(CardCatalog.Find("4_1"));
    }

    [Fact]
    public void Pictures_come_through_the_picture_source_by_path()
    {
        var source = new RecordingSource();
        CardData.PictureSource = source;
        try
        {
            Assert.Equal("picture:cardsTextures/suite_3/3_1", CardCatalog.Find("3_1")!.cardTexture);
            Assert.Null(CardCatalog.Find("15")!.cardTexture); // a missing picture is not an error
        }
        finally
        {
            // PictureSource is static, so it is reset even when an assertion fails; otherwise
            // later tests would load pictures from this stub.
            CardData.PictureSource = null;
        }
    }

    sealed class RecordingSource : ICardPictureSource
    {
        /// <summary>
        /// Throws for joker pictures so that the test can see cardTexture turn a failed load into
        /// null.
        /// </summary>
        public object? LoadPicture(string resourcePath) =>
            resourcePath.Contains("specialCards") ? throw new FileNotFoundException(resourcePath) : "picture:" + resourcePath;
    }
}
