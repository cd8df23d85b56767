namespace Ascent.Rules.Levels;

/// <summary>How hard a practice table's computer plays. Easy is the seed's player.</summary>
public enum Level
{
    Easy,
    Normal,
    Hard,
}
