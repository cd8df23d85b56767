namespace Ascent.Game.TableUi;

/// <summary>One player's line on the win panel: who, their picture, and where they finished the round (1 = first out).</summary>
public sealed record PlayerScoreData(string Name, string ImageUrl, string fbid, int Pos);
