namespace Ascent.Game.Rules;

/// <summary>What <see cref="AutoMoveChooser"/> did for a seat.</summary>
public enum AutoMoveKind
{
    Played,
    Passed,
    SwapCardGiven,
}
