namespace Ascent.Game.Records;

/// <summary>Trophy counts and the trophy score.</summary>
public sealed class Trophies
{
    public int gold;
    public int silver;
    public double bronze;
    public double crowns;
    public int score;
}
