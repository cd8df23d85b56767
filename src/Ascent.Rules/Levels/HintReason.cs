/*
 * Turns a chosen move into a short sentence for the player. For asks Describe for the reason and
 * may append the play-out figures. Describe tests the reasons in a fixed order and returns the
 * first that fits, so special cases must stay ahead of general ones. It compares the move with the
 * lowest legal one of the same shape, and Keeps looks for a run or set that the lower move would
 * have broken. The remaining helpers only word moves, counts and ranks.
 */
using System.Globalization;

namespace Ascent.Rules.Levels;

/// <summary>A one-line reason for a level's move, in the player's words, from the move and what the search found.</summary>
public static class HintReason
{
    /// <summary>
    /// firstRate is a fraction from 0 to 1: 0.42 over 200 deals adds "first in 42% of 200
    /// play-outs". With zero deals nothing is added.
    /// </summary>
    public static string For(SeatView view, LevelMove move, double firstRate, int deals)
    {
        var text = Describe(view, move);
        if (deals > 0)
            text += string.Create(CultureInfo.InvariantCulture, $" (first in {firstRate * 100:0}% of {deals} play-outs)");
        return text;
    }

    static string Describe(SeatView view, LevelMove move)
    {
        Span<LevelMove> moves = stackalloc LevelMove[MoveGenerator.MaxMoves];
        // Only the first n entries of the buffer are filled, so the loop below stops at n.
        var n = view.LegalMoves(moves);
        if (move.IsPass)
        {
            // The partner reason comes first, so it is given even when the hand could not beat the
            // table. A negative Teammate means there is no partner.
            if (view.Teammate >= 0 && view.Senior == view.Teammate)
                return "your partner is winning this trick";
            if (n == 0)
                return "nothing in your hand beats " + Name(view.Table);
            return "passing keeps your cards for later";
        }
        // Playing out the hand outranks the other reasons for a move, the opening card included.
        if (move.Cards == view.Hand)
            return "plays out your whole hand";
        if (view.OpeningCard >= 0)
            return "the first move must hold the " + RankName(CardSet.HighWeight(view.OpeningCard));

        // The lowest move of the same shape: when the choice is higher, it is to keep something together.
        var lowest = move;
        // The search starts from the move itself and needs a strictly smaller weight, so a move of
        // equal weight in other suits does not count as lower.
        for (var i = 0; i < n; i++)
            if (moves[i].Count == move.Count && moves[i].Flush == move.Flush && moves[i].Weight < lowest.Weight)
                lowest = moves[i];
        // Keeps is asked only when a lower move of the same shape exists; its reason serves both
        // leads and replies.
        if (lowest.Cards != move.Cards && Keeps(view.Hand, lowest, move) is { } kept)
            return (view.Leads ? "leads " + Name(move) : "beats " + Name(view.Table) + " with " + Name(move)) + " and keeps your " + kept;

        if (!view.Leads)
        {
            // A lower move would also have won, but no kept group explains the choice, so the
            // reason is saving that lower move.
            if (lowest.Cards != move.Cards)
                return "beats " + Name(view.Table) + " with " + Name(move) + ", saving " + Name(lowest) + " for later";
            if (move.IsBomb && !view.Table.IsBomb)
                return "bombs " + Name(view.Table) + " with " + Name(move) + " to take the lead";
            return "lowest " + Shape(move) + " that beats " + Name(view.Table);
        }
        if (move.Count >= 5)
            return "leads " + Name(move) + " to shed " + move.Count.ToString(CultureInfo.InvariantCulture) + " cards at once";
        // Worst gives the hand's lowest card, so any shorter lead containing it counts as leading
        // low.
        if ((move.Cards & CardSet.Bit(CardSet.Worst(view.Hand))) != 0)
            return "leads your lowest cards: " + Name(move);
        return "leads " + Name(move);
    }

    /// <summary>The group of the hand the lower move would break and the chosen one keeps, if any.</summary>
    static string? Keeps(ulong hand, LevelMove lower, LevelMove chosen)
    {
        Span<LevelMove> moves = stackalloc LevelMove[MoveGenerator.MaxMoves];
        var n = MoveGenerator.All(hand, moves);
        LevelMove? longestRun = null;
        // Finds the longest run that shares a card with the lower move and none with the chosen
        // one. With 3 to 7 and a 9 in hand, leading the 9 instead of the 3 keeps a "run of five".
        // Runs are tried before sets.
        for (var i = 0; i < n; i++)
            if (moves[i].Count >= 5 && (moves[i].Cards & lower.Cards) != 0 && (moves[i].Cards & chosen.Cards) == 0 &&
                (longestRun is null || moves[i].Count > longestRun.Value.Count))
                longestRun = moves[i];
        if (longestRun is { } run)
            return "run of " + CountName(run.Count);
        for (var rest = lower.Cards; rest != 0; rest &= rest - 1)
        {
            var weight = CardSet.HighWeight(CardSet.Lowest(rest));
            var held = CardSet.Count(hand & CardSet.OfWeight(weight));
            // A set counts as kept when the lower move takes only some of its cards and the chosen
            // move takes none. Leading a 9 instead of one of three 5s gives "three of 5s". As held
            // exceeds at least one card, it is 2 or more here, as SetName needs.
            if (held > CardSet.Count(lower.Cards & CardSet.OfWeight(weight)) && (chosen.Cards & CardSet.OfWeight(weight)) == 0)
                return SetName(held) + " of " + Plural(weight);
        }
        return null;
    }

    /// <summary>"the 9", "the pair of 9s", "the run 5 to 9", "the four 7s".</summary>
    public static string Name(LevelMove move)
    {
        if (move.IsPass)
            return "an open table";
        var top = move.TopWeight;
        if (move.Count == 1)
            return "the " + RankName(top);
        if (move.Count <= 4)
            return "the " + SetName(move.Count) + " of " + Plural(top);
        // A run's weights are consecutive: the lowest follows from their sum.
        var low = (move.Weight - move.Count * (move.Count - 1) / 2) / move.Count;
        // For 5 to 9 the weight is 35; taking off 5 * 4 / 2 = 10 and dividing by 5 gives 5, and 5
        // + 5 - 1 gives the top, 9.
        return "the " + (move.Flush ? "straight flush " : "run ") + RankName(low) + " to " + RankName(low + move.Count - 1);
    }

    /// <summary>
    /// Names the shape without its rank, for the "lowest … that beats" sentence.
    /// </summary>
    static string Shape(LevelMove move) => move.Count switch
    {
        1 => "single",
        2 => "pair",
        3 => "three of a kind",
        4 => "four of a kind",
        _ => move.Flush ? "straight flush" : "run of " + CountName(move.Count),
    };

    /// <summary>
    /// Any count other than 2 or 3 reads as "four", so callers pass only 2 to 4.
    /// </summary>
    static string SetName(int count) => count switch { 2 => "pair", 3 => "three", _ => "four" };

    /// <summary>
    /// Lengths above ten are written as digits, so eleven cards give "run of 11".
    /// </summary>
    static string CountName(int count) => count switch
    {
        5 => "five", 6 => "six", 7 => "seven", 8 => "eight", 9 => "nine", 10 => "ten",
        _ => count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Both joker weights share one plural; other ranks just add an s, as in "9s" or "Ks".
    /// </summary>
    static string Plural(int weight) => weight switch
    {
        16 or 17 => "jokers",
        _ => RankName(weight) + "s",
    };

    /// <summary>A card's rank by weight: 3 … 10, J, Q, K, A (1 or 14), 2 (2 or 15), black and red joker.</summary>
    public static string RankName(int weight) => weight switch
    {
        1 or 14 => "A",
        2 or 15 => "2",
        11 => "J",
        12 => "Q",
        13 => "K",
        16 => "black joker",
        17 => "red joker",
        _ => weight.ToString(CultureInfo.InvariantCulture),
    };
}
