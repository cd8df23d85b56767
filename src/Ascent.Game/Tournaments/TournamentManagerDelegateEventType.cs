namespace Ascent.Game.Tournaments;

/// <summary>What the tournament manager tells its listeners.</summary>
public enum TournamentManagerDelegateEventType
{
    TournamentInitialized = 0,
    TournamentEndTimeFetched = 1,
}
