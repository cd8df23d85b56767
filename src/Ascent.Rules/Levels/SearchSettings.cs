namespace Ascent.Rules.Levels;

/// <summary>
/// How much a searching level looks ahead: deals of the unseen cards per decision, how many of the
/// quick player's favourite moves it compares, and a hard cap on the time of one decision.
/// </summary>
public sealed record SearchSettings(int Deals, int Candidates, TimeSpan TimeLimit)
{
    public static readonly SearchSettings Hard = new(100, 12, TimeSpan.FromSeconds(1));
    public static readonly SearchSettings Normal = new(6, 3, TimeSpan.FromSeconds(1));
}
