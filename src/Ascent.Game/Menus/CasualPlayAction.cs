namespace Ascent.Game.Menus;

/// <summary>What Play does in a casual gathering.</summary>
public enum CasualPlayAction
{
    Nothing,
    StartGame,
    GoPublic,
}
