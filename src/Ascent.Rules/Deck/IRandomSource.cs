namespace Ascent.Rules.Deck;

/// <summary>Uniform random integers in [minInclusive, maxExclusive); seedable in tests.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
}
