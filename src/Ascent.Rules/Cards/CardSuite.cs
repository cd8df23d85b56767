/*
 * The values are a card key's first digit and the index into CardSuiteName.
 */
namespace Ascent.Rules.Cards;

public enum CardSuite
{
    spades = 0,
    hearts = 1,
    diamonds = 2,
    clubs = 3,
}
