namespace Ascent.Game.Records;

/// <summary>The daily counter of counted games: games today, bonus games earned today, server time of the last change.</summary>
public sealed class GamesPlayedData
{
    public int gamesCount;
    public int bonusFastGame;
    public double lastPlayedTimestamp;
}
