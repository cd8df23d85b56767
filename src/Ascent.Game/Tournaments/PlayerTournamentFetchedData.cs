namespace Ascent.Game.Tournaments;

/// <summary>Another player's tournament score as fetched, with the server time of the fetch in ms.</summary>
public sealed class PlayerTournamentFetchedData
{
    public double lastFeatchedTimeStemp;
    public int score;
}
