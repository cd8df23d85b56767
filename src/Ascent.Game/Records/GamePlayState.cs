namespace Ascent.Game.Records;

/// <summary>What the daily-games counter reports to its listeners.</summary>
public enum GamePlayState
{
    Reset = 0,
    OnGamePlayed = 1,
}
