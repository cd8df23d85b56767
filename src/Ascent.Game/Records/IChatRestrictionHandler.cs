namespace Ascent.Game.Records;

/// <summary>The in-game chat restriction, which counts the rounds played.</summary>
public interface IChatRestrictionHandler
{
    void OnGamePlayed();
}
