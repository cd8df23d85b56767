namespace Ascent.Rules.Levels;

/// <summary>What one search decision compared: each move's mean result and how often it came first, over the deals.</summary>
public sealed record SearchReport(LevelMove[] Moves, double[] MeanScores, int[] Firsts, int Deals);
