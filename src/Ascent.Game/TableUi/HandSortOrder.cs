namespace Ascent.Game.TableUi;

/// <summary>How the local player's card row is ordered: by rank (the hand's own order) or by suit.</summary>
public enum HandSortOrder
{
    Rank,
    Suit,
}
