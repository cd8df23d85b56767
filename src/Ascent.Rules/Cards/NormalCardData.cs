/*
 * Derives a suited card's key, name and picture path once, in the constructor, from its suit and
 * number.
 */
namespace Ascent.Rules.Cards;

/// <summary>One of the 52 suited cards.</summary>
public sealed class NormalCardData : CardData
{
    public const string FolderNameForCardsTextures = "cardsTextures/suite_";

    public NormalCardData(CardSuite suite, CardNumber number)
    {
        // CardNames also holds the jokers at 14 and 15, so without this check they would pass as
        // suited cards.
        if ((int)number < 1 || (int)number > 13)
            throw new ArgumentOutOfRangeException(nameof(number), number, "A suited card is ace to king.");
        cardSuite = suite;
        cardNumber = number;
        cardKey = GetKeyForCard((int)suite, (int)number);
        cardName = CardNames[(int)number - 1] + " of " + CardSuiteName[(int)suite];
        // The suit appears twice: the king of clubs, key "3_13", gives
        // "cardsTextures/suite_3/3_13".
        cardTexturePath = FolderNameForCardsTextures + ((int)suite).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + cardKey;
    }

    public CardSuite cardSuite { get; }
}
