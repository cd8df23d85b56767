using Ascent.Rules.Cards;

namespace Ascent.Rules.Moves;

/// <summary>
/// Says in one short line why a selection cannot be played: not a legal combination, missing the
/// game's opening card, or not beating the move on the table. It agrees with <see cref="MoveValidator"/>:
/// a null answer means the selection may be played.
/// </summary>
public static class MoveRefusal
{
    static readonly string[] s_suitGlyph = ["♠", "♥", "♦", "♣"];

    /// <param name="attempt">The selection, prepared with <see cref="Move.InitAndSortMove"/>.</param>
    /// <param name="table">The highest move on the table (ignored when the seat leads).</param>
    /// <param name="leads">The seat leads the trick: any legal combination may be played.</param>
    /// <param name="openingCardKey">The card the game's first move must hold, or null after the first move.</param>
    /// <returns>Null when the selection may be played or holds no cards; otherwise the reason.</returns>
    public static string? Explain(Move attempt, Move table, bool leads, string? openingCardKey)
    {
        var n = attempt.listOfCardsInMove.Count;
        if (n == 0)
            return null;
        if (openingCardKey is not null && !attempt.DoesMoveHaveCard(openingCardKey))
            return "the first move must hold the " + CardName(openingCardKey);
        if (!MoveValidator.IsCardCombinationValid(attempt.Clone()))
            return WhyNotACombination(attempt);
        if (leads || table.listOfCardsInMove.Count == 0)
            return null;
        return MoveValidator.CompareMove(attempt, table) switch
        {
            ComparitorResults.MoveABigger => null,
            ComparitorResults.IllegalMove when attempt.IsFlush && table.IsFlush =>
                $"a straight flush only goes on one of {table.numberOfCards} cards",
            ComparitorResults.IllegalMove =>
                $"{Kind(attempt)} cannot go on {Kind(table)}",
            _ => "does not beat " + Described(table),
        };
    }

    static string WhyNotACombination(Move attempt)
    {
        var keys = attempt.listOfCardsInMove;
        var n = keys.Count;
        var jokers = keys.Count(IsJoker);
        if (n <= 4)
        {
            if (n == 2 && jokers == 2)
                return "the two jokers do not make a pair";
            return n switch
            {
                2 => "a pair needs two cards of one rank",
                3 => "three of a kind needs three cards of one rank",
                _ => "four cards must be four of a kind",
            };
        }
        if (jokers > 0)
            return "a joker cannot stand in a run";
        var numbers = keys.Select(CardData.GetCardNumberFromKey).ToList();
        if (numbers.Distinct().Count() < n)
            return "a run needs one card of each rank";
        // Ace high and two low cannot meet: the run would turn the corner at the ace.
        if (numbers.Contains(1) && numbers.Contains(2) && numbers.Contains(13))
            return "a run cannot go past the ace";
        return "a run needs five or more ranks in a row";
    }

    /// <summary>A short name of a card: "9♥", "A♠", "black joker".</summary>
    public static string CardName(string key)
    {
        var number = CardData.GetCardNumberFromKey(key);
        if (number == 14)
            return "black joker";
        if (number == 15)
            return "red joker";
        var suit = int.Parse(key[..key.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
        return RankName(number) + (suit is >= 0 and < 4 ? s_suitGlyph[suit] : "");
    }

    static string RankName(int number) => number switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    static bool IsJoker(string key) => key is "14" or "15";

    /// <summary>"the 9♥", "the pair of 9s", "the run up to the K♠".</summary>
    static string Described(Move move)
    {
        var keys = move.listOfCardsInMove;
        var n = keys.Count;
        if (n == 1)
            return "the " + CardName(keys[0]);
        var rank = RankName(CardData.GetCardNumberFromKey(keys[0])) + "s";
        if (n == 2 && !keys.All(IsJoker))
            return "the pair of " + rank;
        if (n is 3 or 4)
            return (n == 3 ? "the three " : "the four ") + rank;
        // The list of a run is sorted low to high.
        return (move.IsFlush ? "the straight flush up to the " : "the run up to the ") + CardName(keys[^1]);
    }

    static string Kind(Move move) => move.listOfCardsInMove.Count switch
    {
        1 => "a single card",
        2 => "a pair",
        3 => "three of a kind",
        4 => "four of a kind",
        var n => $"a run of {n}",
    };
}
