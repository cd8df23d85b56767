namespace Ascent.Game.Records;

/// <summary>The two all-time boards the operators publish.</summary>
public enum LeaderBoardType
{
    Trophies = 0,
    Crowns = 1,
}
