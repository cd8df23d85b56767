namespace Ascent.Rules.Table;

/// <summary>A seat's points: its game total and what it took in the last round it finished (its place).</summary>
public readonly record struct SeatScore(int Total, int Round);
