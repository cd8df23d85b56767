namespace Ascent.Game.Records;

/// <summary>Abandon penalty data of the profile.</summary>
public sealed class GamesPenaltyData
{
    public int unclearedAbandons;
    public int clearedAbandons;
    public double lastAbandonTimestamp;
    public double mode21LastAbandonTimestamp;
}
