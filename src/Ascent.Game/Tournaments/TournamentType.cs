namespace Ascent.Game.Tournaments;

/// <summary>The running tournaments, and the two all-time boards (which have no tournament).</summary>
public enum TournamentType
{
    Default = 0,
    Solo = 1,
    TwovTwo = 2,
    Trophies = 3,
    Crown = 4,
}
