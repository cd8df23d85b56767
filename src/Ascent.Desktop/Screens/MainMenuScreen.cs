using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The MainMenu scene: the view stack's container with the game menu, the five game-mode panels and the
/// settings view, and the top bar above them.
/// </summary>
public static class MainMenuScreen
{
    public static void Build(Scene scene, AppSession session)
    {
        var root = scene.Add(new Image("MainMenuRoot") { Color = StartScreen.Background, RaycastTarget = false }).Stretch();
        if (ViewManager.InstanceIn(scene.Host) is { } views)
        {
            views.SetViewTemplate(MainMenuView.GameMenu, () => StartScreen.Build(session));
            foreach (var (category, mode, view) in new[]
            {
                (GameCategory.Casual, GamePlayType.TwoVTwo, MainMenuView.Casual2v2),
                (GameCategory.Casual, GamePlayType.Solo, MainMenuView.CasualSolo),
                (GameCategory.Casual, GamePlayType.PVP, MainMenuView.CasualPvP),
                (GameCategory.Tournament, GamePlayType.TwoVTwo, MainMenuView.Tournament2v2),
                (GameCategory.Tournament, GamePlayType.Solo, MainMenuView.TournamentSolo),
            })
                views.SetViewTemplate(view, () => ConnectPanelView.Build(category, mode));
            views.SetViewTemplate(MainMenuView.LeaderboardPanel, LeaderboardPanelView.Build);
            views.SetViewTemplate(MainMenuView.SettingsPanel, () => SettingsPanelView.Build(session.OpenPage));
            views.SetViewTemplate(MainMenuView.FriendsPanel, FriendsPanelView.Build);
            views.SetViewTemplate(MainMenuView.ChatPanel, ChatPanelView.Build);
            views.SetTopBarTemplate(TopBarView.Build);
            root.AddComponent(new MainMenuScene { container = root });
            root.AddComponent(new MenuKeyNavigator());
        }
        else
        {
            // A host without the persistent screen machinery (a test of the menu alone): the game menu only.
            root.AddChild(StartScreen.Build(session));
        }
    }
}
