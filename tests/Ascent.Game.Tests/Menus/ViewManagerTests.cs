/*
 * Exercises the view stack of the main menu: which views are visible, what the top bar shows, and
 * where the back key goes. Open fills the view manager with simple test views and shows GameMenu
 * as the bottom of the stack. Overlays such as the friends and chat panels leave the view beneath
 * visible, while mode panels hide it. The last tests cover how popups take precedence over views
 * and what a scene switch does to them.
 */
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Menus;

public class ViewManagerTests
{
    /// <summary>
    /// Records the notifications in order, so a test can tell a view that was told twice from one
    /// that merely stayed visible.
    /// </summary>
    sealed class View : BasicMenu
    {
        public List<string> Log { get; } = new();
        public override void OnViewDisplayed() => Log.Add("displayed");
        public override void OnViewHidden() => Log.Add("hidden");
    }

    /// <summary>
    /// Templates and the container are set before ShowView, which needs them to build and place the
    /// first view. Each test view gets its own back button.
    /// </summary>
    static ViewManager Open(MenuFixture m)
    {
        var views = ViewManager.Instance!;
        foreach (var v in Enum.GetValues<MainMenuView>())
        {
            var view = v;
            views.SetViewTemplate(view, () =>
            {
                var node = new Image(view.ToString()).Stretch();
                var back = node.AddChild(new Button("Back")).SetRect(0, 0, 80, 80);
                node.AddComponent(new View()).BackButton = back;
                return node;
            });
        }
        views.SetTopBarTemplate(() => new Node("TopBar"));
        var container = m.Host.Scenes.Active!.Add(new Node("MainMenuRoot")).Stretch();
        views.SetupViewContainer(container);
        views.ShowView(MainMenuView.GameMenu, true, true);
        return views;
    }

    /// <summary>
    /// Needs a view that already has a node; if GetViewNode gives null, the test stops with an
    /// exception instead of reading the view as hidden.
    /// </summary>
    static bool Visible(ViewManager v, MainMenuView view) => v.GetViewNode(view)!.ActiveSelf;

    [Fact]
    public void The_friends_overlay_leaves_the_menu_visible_and_back_pops_only_the_overlay()
    {
        using var m = new MenuFixture();
        var views = Open(m);
        Assert.Equal(TopBarForm.MainMenu, views.TopPanel!.Form);
        views.ShowView(MainMenuView.FriendsPanel, true, true);
        Assert.True(Visible(views, MainMenuView.GameMenu));
        Assert.True(Visible(views, MainMenuView.FriendsPanel));

        m.Host.Input.KeyDown(Key.Escape);
        Assert.Equal([MainMenuView.GameMenu], views.Stack);
        Assert.False(Visible(views, MainMenuView.FriendsPanel));
        m.Host.Input.KeyDown(Key.Escape); // the last view stays
        Assert.Equal([MainMenuView.GameMenu], views.Stack);
    }

    [Fact]
    public void Replacing_a_mode_panel_with_the_overlay_on_top_pops_both()
    {
        using var m = new MenuFixture();
        var views = Open(m);
        // Category and mode together pick the panel, here Casual2v2. It is not an overlay, so it
        // hides the menu under it.
        views.ShowView(GameCategory.Casual, GamePlayType.TwoVTwo, true);
        Assert.Equal(TopBarForm.Lobby, views.TopPanel!.Form);
        Assert.False(Visible(views, MainMenuView.GameMenu));
        views.ShowView(MainMenuView.ChatPanel, true, true);
        Assert.Equal(TopBarForm.Lobby, views.TopPanel.Form); // an overlay leaves the bar as it was

        // With false the new panel replaces the current one instead of going on top. The chat
        // overlay belongs to the replaced panel, so both are popped and TournamentSolo lands
        // directly on GameMenu.
        views.ShowView(GameCategory.Tournament, GamePlayType.Solo, false);
        Assert.Equal([MainMenuView.GameMenu, MainMenuView.TournamentSolo], views.Stack);
        Assert.False(Visible(views, MainMenuView.Casual2v2));
        Assert.False(Visible(views, MainMenuView.ChatPanel));
        var hidden = views.GetViewNode(MainMenuView.Casual2v2)!.GetComponent<View>()!.Log;
        // Covering the panel with the chat overlay sent it no notification; it was told it was
        // hidden only when it was replaced.
        Assert.Equal(["displayed", "hidden"], hidden);

        views.ShowView(GameCategory.Casual, GamePlayType.Foa21, true); // no panel: nothing happens
        views.ShowView(MainMenuView.SettingsPanel, true, true);
        Assert.Equal(TopBarForm.Hidden, views.TopPanel.Form);
        // Pops only the settings panel, which also shows that the call for a mode without a panel
        // left nothing on the stack.
        views.HideView();
        Assert.True(Visible(views, MainMenuView.TournamentSolo));
        Assert.Equal(["displayed"], views.GetViewNode(MainMenuView.TournamentSolo)!.GetComponent<View>()!.Log); // not told again
    }

    [Fact]
    public void The_back_key_goes_to_a_popup_before_the_view_under_it()
    {
        using var m = new MenuFixture();
        var views = Open(m);
        views.ShowView(MainMenuView.LeaderboardPanel, true, true);
        var popup = PopupsFactory.ShowNoPenaltyPopup().Popup!;
        m.Host.Input.KeyDown(Key.Escape);
        Assert.True(popup.Node.IsDestroyed);
        Assert.Equal(MainMenuView.LeaderboardPanel, views.TopView);
        // Turning off the back button turns off the back key for that view too, so Escape leaves
        // the stack alone until it is enabled again.
        views.GetViewNode(MainMenuView.LeaderboardPanel)!.GetComponent<View>()!.EnableBackButton(false);
        m.Host.Input.KeyDown(Key.Escape);
        Assert.Equal(MainMenuView.LeaderboardPanel, views.TopView);
        views.GetViewNode(MainMenuView.LeaderboardPanel)!.GetComponent<View>()!.EnableBackButton(true);
        m.Host.Input.KeyDown(Key.Escape);
        Assert.Equal(MainMenuView.GameMenu, views.TopView);
    }

    [Fact]
    public void A_scene_switch_drops_queued_popups_behind_a_spinner()
    {
        using var m = new MenuFixture();
        var first = PopupsFactory.ShowYouAreBackOnlinePopup();
        var queued = PopupsFactory.ShowNoPenaltyPopup();
        // The spinner goes up during this call, the scene itself changes on the next frame, and
        // the spinner is gone shortly after that.
        SceneSwitchManager.Instance!.SwitchToMainMenuScene();
        Assert.Contains(SceneSwitchManager.SWITCH_SCENE_SPINNER, m.Canvas.FullScreenSpinnerKeys);
        m.Host.RunFrame();
        Assert.Equal("MainMenu", m.Host.Scenes.Active!.Name);
        m.Host.Advance(0.05);
        Assert.Empty(m.Canvas.FullScreenSpinnerKeys);
        Assert.False(first.Popup!.Node.IsDestroyed); // the popup on screen lives in the persistent canvas
        // Closing the current popup would normally bring up the queued one. The switch has dropped
        // it, so its Popup stays null and the canvas ends up empty.
        m.TapOn(first.Popup.YesButton);
        Assert.Null(queued.Popup);
        Assert.False(m.Canvas.HasOpenPopup);
    }
}
