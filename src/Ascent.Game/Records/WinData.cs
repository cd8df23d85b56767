namespace Ascent.Game.Records;

/// <summary>Wins in one category, by mode.</summary>
public sealed class WinData
{
    public int twovtwo;
    public int solo;
}
