namespace Ascent.Rules.Levels;

/// <summary>The winner of a game (a seat, or in teams 0 or 1) and the rounds it took.</summary>
public readonly record struct GameResult(int Winner, int Rounds);
