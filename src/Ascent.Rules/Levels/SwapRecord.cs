namespace Ascent.Rules.Levels;

/// <summary>The swap before the round: the loser gave its best card, the winner gave one back (−1: no card).</summary>
public readonly record struct SwapRecord(int Loser, int Winner, int LoserCard, int WinnerCard);
