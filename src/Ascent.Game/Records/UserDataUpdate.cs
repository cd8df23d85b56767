namespace Ascent.Game.Records;

/// <summary>What changed in the signed-in player's profile.</summary>
public enum UserDataUpdate
{
    All = 0,
    PlayerName = 1,
    Points = 2,
}
