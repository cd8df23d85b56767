namespace Ascent.Rules.Levels;

/// <summary>A seat passed while <paramref name="Table"/> was the highest move and <paramref name="Senior"/> led the trick.</summary>
public readonly record struct PassRecord(int Seat, LevelMove Table, int Senior);
