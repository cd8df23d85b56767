/*
 * Translates between readable card notation and the keys the rules use, and builds moves and hands
 * from it. Key and Name are inverses, so expected results can be written in the same notation as
 * the input.
 */
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Tests;

/// <summary>Short card notation for tests: "3s", "10h", "Qd", "Ac", "2s", "BJ", "RJ".</summary>
internal static class Cards
{
    /// <summary>
    /// The last character is the suit and the rest is the rank: "10h" gives suit 1 and rank 10, so
    /// "1_10". An unknown suit raises ArgumentException and an unknown rank a FormatException from
    /// int.Parse.
    /// </summary>
    public static string Key(string card)
    {
        if (card == "BJ") return "14";
        if (card == "RJ") return "15";
        var suit = card[^1] switch { 's' => 0, 'h' => 1, 'd' => 2, 'c' => 3, _ => throw new ArgumentException(card) };
        var rank = card[..^1] switch
        {
            "A" => 1, "J" => 11, "Q" => 12, "K" => 13,
            var r => int.Parse(r),
        };
        return CardData.GetKeyForCard(suit, rank);
    }

    /// <summary>
    /// An empty text gives an empty array, so "" stands for a move or hand without cards.
    /// </summary>
    public static string[] Keys(string cards) =>
        cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Key).ToArray();

    /// <summary>
    /// InitAndSortMove may reorder the cards, so Names of the result need not repeat the input
    /// order.
    /// </summary>
    public static Move Move(string cards, int player = 0)
    {
        var move = new Move(player, 0);
        move.listOfCardsInMove.AddRange(Keys(cards));
        move.InitAndSortMove();
        return move;
    }

    /// <summary>A sorted hand of the given cards, owned by the fixture (or nobody).</summary>
    public static PlayerCardDeck Hand(string cards, IHandOwner? owner = null)
    {
        var hand = new PlayerCardDeck { _playerController = owner };
        foreach (var key in Keys(cards))
            hand.AddToDeck(new CardController(CardCatalog.Find(key)!, hand, hand.ACardWasClicked));
        hand.SortCards();
        return hand;
    }

    /// <summary>The notation of a move's cards, in move order.</summary>
    public static string Names(Move move) => string.Join(" ", move.listOfCardsInMove.Select(Name));

    public static string Names(IEnumerable<string> keys) => string.Join(" ", keys.Select(Name));

    public static string Name(string key)
    {
        if (key == "14") return "BJ";
        if (key == "15") return "RJ";
        var parts = key.Split('_');
        // The order of the letters must match the suit numbers in Key.
        var suit = "shdc"[int.Parse(parts[0])];
        var rank = int.Parse(parts[1]) switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", var r => r.ToString() };
        return rank + suit;
    }
}
