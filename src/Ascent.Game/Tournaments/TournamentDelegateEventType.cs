namespace Ascent.Game.Tournaments;

/// <summary>What a tournament handler tells its listeners.</summary>
public enum TournamentDelegateEventType
{
    TournamentEnded = 0,
    TournamentStarted = 1,
    TournamentLocalPlayerDataLoaded = 2,
    TournamentEndTimeFetched = 3,
}
