/*
 * Derives a joker's key, name and picture path from its number alone, in the constructor.
 */
namespace Ascent.Rules.Cards;

/// <summary>One of the two jokers; they have no suit.</summary>
public sealed class SpecialCardData : CardData
{
    public const string FolderNameForCardsTextures = "cardsTextures/specialCards/";

    public SpecialCardData(CardNumber number)
    {
        if (number is not (CardNumber.blackJoker or CardNumber.redJoker))
            throw new ArgumentOutOfRangeException(nameof(number), number, "A joker is number 14 or 15.");
        cardNumber = number;
        // The key has no underscore, just "14" or "15"; TryParseKey relies on that to report a
        // null suit.
        cardKey = GetKeyForCard((int)number);
        cardName = CardNames[(int)number - 1];
        cardTexturePath = FolderNameForCardsTextures + cardKey;
    }
}
