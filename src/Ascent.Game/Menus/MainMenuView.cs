/*
 * Names the views the menu can show; MainMenuScene opens GameMenu when it starts.
 */
namespace Ascent.Game.Menus;

public enum MainMenuView
{
    GameMenu = 0,
    SettingsPanel = 1,
    LeaderboardPanel = 2,
    FriendsPanel = 3,
    ChatPanel = 4,
    Casual2v2 = 5,
    CasualSolo = 6,
    CasualPvP = 7,
    Tournament2v2 = 8,
    TournamentSolo = 9,
}
