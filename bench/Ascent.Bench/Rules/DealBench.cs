/*
 * Times DistributeCards on one dealer prepared for four seats; its random source is seeded once,
 * in Setup, so successive calls carry on the same sequence instead of restarting it.
 */
using Ascent.Rules.Deck;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Rules;

/// <summary>A whole deal at a four-seat table, redeals included.</summary>
[MemoryDiagnoser]
public class DealBench
{
    CardDistributor m_dealer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dealer = new CardDistributor(new SystemRandomSource(42));
        m_dealer.Init(4);
    }

    [Benchmark]
    public int DistributeCards()
    {
        m_dealer.DistributeCards();
        return m_dealer._playerCards[3].Count;
    }
}
