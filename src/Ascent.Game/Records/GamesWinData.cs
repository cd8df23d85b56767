namespace Ascent.Game.Records;

/// <summary>Wins by category and mode.</summary>
public sealed class GamesWinData
{
    public WinData casual = new();
    public WinData tournament = new();
}
