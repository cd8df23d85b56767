/*
 * Times a legality check followed by a comparison on two prepared moves of equal size. Setup picks
 * the pair for the current Cards value, and Make sorts each move beforehand, so that work stays
 * out of the measurement.
 */
using Ascent.Rules.Moves;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Rules;

/// <summary>The decision at the heart of every turn: is the selection legal, and does it beat the table.</summary>
[MemoryDiagnoser]
public class MoveRulesBench
{
    Move m_candidate = null!;
    Move m_table = null!;

    [Params(1, 2, 5, 9)]
    public int Cards;

    [GlobalSetup]
    public void Setup()
    {
        (m_candidate, m_table) = Cards switch
        {
            1 => (Make("1_2"), Make("0_1")),
            2 => (Make("0_1", "2_1"), Make("1_13", "3_13")),
            5 => (Make("0_10", "1_11", "2_12", "3_13", "1_1"), Make("0_9", "1_10", "2_11", "3_12", "0_13")),
            _ => (Make("0_4", "1_5", "2_6", "3_7", "0_8", "1_9", "2_10", "3_11", "0_12"),
                  Make("0_3", "1_4", "2_5", "3_6", "0_7", "1_8", "2_9", "3_10", "0_11")),
        };
    }

    static Move Make(params string[] keys)
    {
        var move = new Move(0, 0);
        move.listOfCardsInMove.AddRange(keys);
        move.InitAndSortMove();
        return move;
    }

    /// <summary>
    /// The comparison runs only if the combination is valid, so a prepared candidate has to be
    /// legal for both steps to be timed.
    /// </summary>
    [Benchmark]
    public bool ValidateAndCompare() =>
        MoveValidator.IsCardCombinationValid(m_candidate) &&
        MoveValidator.CompareMove(m_candidate, m_table) == ComparitorResults.MoveABigger;
}
