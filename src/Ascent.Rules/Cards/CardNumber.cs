/*
 * Numbers start at 1, so number - 1 indexes the name and weight tables in CardData.
 */
namespace Ascent.Rules.Cards;

public enum CardNumber
{
    ace = 1,
    two = 2,
    three = 3,
    four = 4,
    five = 5,
    six = 6,
    seven = 7,
    eight = 8,
    nine = 9,
    ten = 10,
    jack = 11,
    queen = 12,
    king = 13,
    blackJoker = 14,
    redJoker = 15,
}
