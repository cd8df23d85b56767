namespace Ascent.Rules.Levels;

/// <summary>A level's move and a one-line reason for it (empty when the level gives none).</summary>
public readonly record struct LevelDecision(LevelMove Move, string Reason);
