namespace Ascent.Rules.Deck;

/// <summary>The production random source: unseeded, or seeded for a reproducible test.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    readonly Random m_random;

    public SystemRandomSource() => m_random = Random.Shared;

    public SystemRandomSource(int seed) => m_random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) => m_random.Next(minInclusive, maxExclusive);
}
