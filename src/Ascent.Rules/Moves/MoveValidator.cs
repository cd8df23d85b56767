/*
 * Ranks and checks moves by card count, weights and the flush flag. IsCardCombinationValid tests
 * one move alone; CompareMove sets a candidate against the table without testing legality, so
 * callers check the combination first. Both need the move's weights worked out beforehand.
 */
namespace Ascent.Rules.Moves;

/// <summary>Which card combinations are legal, and which of two moves is bigger.</summary>
public static class MoveValidator
{
    /// <summary>
    /// For five or more cards this sorts the move's own weight list, so callers pass a clone.
    /// </summary>
    public static bool IsCardCombinationValid(Move move)
    {
        var n = move.numberOfCards;
        var weights = move.cardWeightsUsed;
        if (n <= 0 || weights.Count != n)
            return false;
        if (n == 1)
            return true;
        if (n <= 4)
        {
            for (var i = 1; i < n; i++)
                if (weights[i] != weights[0])
                    return false;
            return true;
        }
        weights.Sort();
        for (var i = 1; i < weights.Count; i++)
        {
            // Duplicates fail as well as gaps, and no run passes weight 14: 11 to 15 fails at 15.
            if (weights[i] != weights[i - 1] + 1 || weights[i] > 14)
                return false;
        }
        return true;
    }

    /// <summary>moveA is the candidate, moveB the highest move on the table; play only on MoveABigger.</summary>
    public static ComparitorResults CompareMove(Move moveA, Move moveB)
    {
        var fA = moveA.IsFlush;
        var fB = moveB.IsFlush;
        int nA = moveA.numberOfCards, nB = moveB.numberOfCards;

        if (fA && fB)
            return nA != nB ? ComparitorResults.IllegalMove : CompareWeights(moveA, moveB);
        if (fA)
            return ComparitorResults.MoveABigger;
        if (fB)
            return ComparitorResults.MoveBBigger;
        if (nA == nB)
            return CompareWeights(moveA, moveB);
        // Equal counts and flushes are settled above, so four cards here beat any other count,
        // even a longer run.
        if (nA == 4)
            return ComparitorResults.MoveABigger;
        if (nA == 0)
            return ComparitorResults.MoveBBigger;
        if (nB == 4)
            return ComparitorResults.MoveBBigger;
        if (nB == 0)
            return ComparitorResults.MoveABigger;
        return ComparitorResults.IllegalMove;
    }

    static ComparitorResults CompareWeights(Move a, Move b) =>
        a.moveWeight == b.moveWeight ? ComparitorResults.EqualMoves
        : a.moveWeight > b.moveWeight ? ComparitorResults.MoveABigger
        : ComparitorResults.MoveBBigger;
}
