/*
 * Plays a new guest through the main menu: sign-in, tournament and casual rooms, keyboard control,
 * settings, profile and queued popups. Each test starts with OpenToMainMenu, which leaves the
 * session in m_session for DisposeAsync, then acts through m_host.Pump or m_host.Input and reads
 * the views back. Effects that need the server are awaited with RunUntil, which also spends real
 * time; effects that depend on elapsed time are reached with m_host.Advance on the virtual clock.
 * The lookup helpers read the scene that is active at the moment of the call, so they find the new
 * nodes after a scene change.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>The main menu's views on an app host without a window, signed in as a new guest on the embedded server.</summary>
public sealed class MainMenuTests : IAsyncDisposable
{
    /// <summary>
    /// A folder per instance, and so per test: accounts and settings written by one test cannot
    /// reach another.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-menu-").FullName;
    readonly AppHost m_host;
    /// <summary>
    /// Stays null until OpenToMainMenu runs, which DisposeAsync allows for.
    /// </summary>
    AppSession? m_session;

    public MainMenuTests() => m_host = new AppHost(new AppHostOptions { Name = "menu", DataRoot = m_dir });

    /// <summary>
    /// Returns false at the limit and does not throw, so callers wrap it in Assert.True with a
    /// message that names the missing step.
    /// </summary>
    bool RunUntil(Func<bool> done, double realSeconds = 20) =>
        HostFrames.RunUntil(m_host, done, realSeconds);

    /// <summary>A new guest, named, in the main menu's game menu with the realtime client in the lobby.</summary>
    AppSession OpenToMainMenu()
    {
        // With null for the server address the session brings its own embedded server, which a
        // test can then reach through Connection.EmbeddedBackend.
        var session = m_session = new AppSession(m_host, null, NullLoggerFactory.Instance);
        m_host.Pump(session.Start);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.LoginSceneName), "no login screen");
        m_host.Pump(() => Named<Button>("btn_Guest").Click());
        Assert.True(RunUntil(() => session.Factory?.NamePopup is not null), "no name popup for the new player");
        var popup = session.Factory!.NamePopup!;
        m_host.Pump(() =>
        {
            // The random part keeps the name from clashing with a taken one; the settings test
            // relies on the "menu_" prefix.
            popup.socialIdField.Text = "menu_" + Guid.NewGuid().ToString("N")[..6];
            popup.OnYesButtonPressed();
        });
        // The order of the conditions matters: Named fails the test when the button is missing, so
        // the scene's name is checked before the button is looked up. The button becomes usable
        // last, once the realtime client is in the lobby.
        Assert.True(RunUntil(() => session.IsReady && m_host.Scenes.Active?.Name == AppSession.StartSceneName && Named<Button>("btn_Casual").Interactable), "never reached the lobby");
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
        return session;
    }

    /// <summary>
    /// Searches the active scene first and the tutorial layer second, and fails the test if neither
    /// has the name. Derived types are accepted, so asking for Node matches a Button.
    /// </summary>
    T Named<T>(string name) where T : Node => Assert.IsType<T>(m_host.Scenes.Active!.Root.FindDescendant(name) ?? TutorialLayer?.FindDescendant(name), exactMatch: false);

    // A first-time hint lifts the button it points at into its own layer.
    Node? TutorialLayer => Ascent.Game.TableUi.TutorialHandler.InstanceIn(m_host)?.Node;

    /// <summary>
    /// The forgiving operator holds only once the start scene is up; before that there may be no
    /// view manager to return.
    /// </summary>
    ViewManager Views => ViewManager.InstanceIn(m_host)!;
    TopPanelUI TopBar => (TopPanelUI)Views.TopPanel!;
    Node View(MainMenuView view) => Views.GetViewNode(view)!;
    T Panel<T>(MainMenuView view) where T : class => View(view).GetComponent<T>()!;

    /// <summary>
    /// A lazy query: the labels are read when the assertion enumerates it, so it reflects the
    /// toasts on screen at that moment.
    /// </summary>
    IEnumerable<string> Toasts => GlobalCanvas.InstanceIn(m_host)!.ToastContainer.Descendants().OfType<Label>().Where(l => l.Name == "MessageTxt").Select(l => l.Text);

    /// <summary>
    /// Follows a tournament from the menu into a public room and out again. Unlike the casual
    /// panels, opening this one joins no room; that waits for Play.
    /// </summary>
    [Fact]
    public void Tournament_panels_show_the_player_switch_mode_and_back_returns_to_the_menu()
    {
        var session = OpenToMainMenu();
        Assert.Equal(TopPanelType.MainMenu, TopBar.PanelType);
        m_host.Pump(() => Named<Button>("btn_Tournament").Click());
        Assert.Equal(MainMenuView.Tournament2v2, Views.TopView);
        Assert.Equal(TopPanelType.Lobby, TopBar.PanelType);
        Assert.False(TopBar.btn_Settings.ActiveSelf);
        var panel = Panel<Tournament2v2ConnectPanel>(MainMenuView.Tournament2v2);
        // The player takes the first seat and the three others show the placeholder.
        Assert.Equal([session.PlayerName, "---", "---", "---"], panel.playerTxt.Select(t => t.Text));
        Assert.True(panel.btn_Play.Interactable && panel.btn_Play.ActiveSelf && panel.btn_Switch.Interactable);
        Assert.False(panel.btn_Invite!.ActiveSelf);

        // No room yet: the other tournament mode takes the panel's place, not a new place on the stack.
        m_host.Pump(panel.btn_Switch.Click);
        // The solo panel must sit directly on the game menu. If it were pushed on top of the 2 v 2
        // panel, the stack would have three entries and back would lead to the wrong view.
        Assert.Equal([MainMenuView.GameMenu, MainMenuView.TournamentSolo], Views.Stack);
        var solo = Panel<TournamentSoloConnectPanel>(MainMenuView.TournamentSolo);

        // Play joins public matchmaking; the back button waits for the answer.
        m_host.Pump(solo.btn_Play.Click);
        // Checked straight after the click, before any frame is run for the answer: leaving
        // halfway through joining must not be possible.
        Assert.False(solo.BackButton!.Interactable);
        // Being in the room is not enough, because the back button is needed further down and is
        // enabled separately.
        Assert.True(RunUntil(() => session.Connection.Client.IsInRoom && solo.BackButton.Interactable), "never joined a public room");
        Assert.Equal(GameRoomType.Public, session.Factory!.GameManager!.CurrentGameRoomType);
        Assert.Equal(GameCategory.Tournament, session.Factory.GameManager.CurrentGameCategory);

        // Once the table gathers, the panel counts the seconds since.
        m_host.Pump(() => solo.GameCommencingEventsDelegate(Ascent.Game.Online.GameRoomCommencingEvents.CommencingStarted, null));
        // The event is handed to the panel directly, so the count starts at a known moment and
        // needs no other players. After 3.2 virtual seconds the text shows 3, as fractions are cut
        // off.
        Assert.True(solo.IsTimerRunning);
        m_host.Advance(3.2);
        Assert.Equal("Game Start in 3s", solo.startTime.Text);

        m_host.Pump(solo.BackButton.Click);
        // Waits for the view and the room together, since the menu may be back before the client
        // has left.
        Assert.True(RunUntil(() => Views.TopView == MainMenuView.GameMenu && !session.Connection.Client.IsInRoom), "back did not leave the room");
        Assert.Equal(TopPanelType.MainMenu, TopBar.PanelType);
        // The menu's buttons are enabled again in their own time, so this is a wait and not a
        // plain assertion.
        Assert.True(RunUntil(() => Named<Button>("btn_Tournament").Interactable), "the menu stayed disabled after the room");
    }

    /// <summary>
    /// Takes one player from a private room through a refused PvP start and a mode switch to public
    /// matchmaking.
    /// </summary>
    [Fact]
    public void A_casual_panel_opens_a_private_room_refuses_pvp_alone_and_play_takes_the_party_public()
    {
        var session = OpenToMainMenu();
        m_host.Pump(() => Named<Button>("btn_Casual").Click());
        var panel = Panel<Casual2v2ConnectPanel>(MainMenuView.Casual2v2);
        Assert.Equal(6, panel.playerTxt.Count);
        // Nothing but the opening of the panel was clicked: that alone creates the private room.
        // Both buttons are awaited because they stay disabled while the room is being joined.
        Assert.True(RunUntil(() => session.Connection.Client.IsInRoom && panel.BackButton!.Interactable && panel.btn_Play.Interactable), "no private room");
        Assert.Equal(GameRoomType.Private, session.Factory!.GameManager!.CurrentGameRoomType);
        Assert.Equal(session.PlayerName, panel.playerTxt[0].Text);
        Assert.True(panel.btn_pvp!.ActiveSelf);

        m_host.Pump(panel.btn_pvp.Click);
        // A lone player gets a toast, and the view stays where it was.
        Assert.Contains(CasualModeRules.PvpNeedsTwoToast, Toasts);
        Assert.Equal(MainMenuView.Casual2v2, Views.TopView);

        // The switch button goes to Solo and the panel follows the room's new mode.
        m_host.Pump(panel.btn_Switch.Click);
        // Here the mode belongs to the room, so the panel changes after the room has, and the test
        // must wait. The tournament panel above, without a room, switched at once.
        Assert.True(RunUntil(() => Views.TopView == MainMenuView.CasualSolo), "the panel did not follow the switch to Solo");
        var solo = Panel<CasualSoloConnectPanel>(MainMenuView.CasualSolo);
        Assert.Equal([MainMenuView.GameMenu, MainMenuView.CasualSolo], Views.Stack);
        Assert.True(RunUntil(() => solo.btn_Play.Interactable), "Play stayed disabled in Solo");

        // One player presses Play: the party goes to public matchmaking.
        m_host.Pump(solo.btn_Play.Click);
        // The private room is left on the way to the public one, so the room type and being in a
        // room are required together.
        Assert.True(RunUntil(() => session.Factory.GameManager.CurrentGameRoomType == GameRoomType.Public && session.Connection.Client.IsInRoom), "the party did not go public");
        Assert.Equal(GamePlayType.Solo, session.Factory.GameManager.CurrentGamePlayType);
        // Goes back through whichever view is on top when the action runs, so the test does not
        // depend on which panel matchmaking shows.
        m_host.Pump(() => Views.TopViewNode!.GetComponent<BasicMenu>()!.OnBackPressed());
        Assert.True(RunUntil(() => Views.TopView == MainMenuView.GameMenu && !session.Connection.Client.IsInRoom), "back did not leave the room");
    }

    /// <summary>
    /// Checks the order in which Tab visits the buttons, then the arrows, Enter and Escape, without
    /// any click.
    /// </summary>
    [Fact]
    public void The_keys_walk_the_menus_buttons_press_one_and_escape_goes_back()
    {
        OpenToMainMenu();
        var nav = m_host.Scenes.Active!.Root.FindDescendant("MainMenuRoot")!.GetComponent<MenuKeyNavigator>()!;
        // A snapshot taken before any key is pressed; the indexes below stay valid only while the
        // same view is open.
        var order = nav.Candidates();
        // Reading order: the top bar's buttons first, then the menu's rows left to right.
        var casual = order.IndexOf(Named<Button>("btn_Casual"));
        Assert.True(casual >= 0 && order[casual + 1].Name == "btn_Tournament" && order[casual + 2].Name == "btn_Leaderboard" && order[casual + 3].Name == "PracticeSolo4", string.Join(", ", order.Select(b => b.Name)));
        Assert.True(order.IndexOf(TopBar.btn_Settings) < casual);
        // The first Tab marks index 0, so reaching index casual + 1 takes casual + 2 presses. With
        // btn_Casual at index 3, five presses end on index 4, which is btn_Tournament.
        for (var i = 0; i <= casual + 1; i++)
            m_host.Input.KeyDown(Ascent.Engine.Input.Key.Tab);
        Assert.Equal("btn_Tournament", nav.Selected?.Name);
        m_host.Input.KeyDown(Ascent.Engine.Input.Key.Left);
        Assert.Equal("btn_Casual", nav.Selected?.Name);
        m_host.Input.KeyDown(Ascent.Engine.Input.Key.Right);
        m_host.Input.KeyDown(Ascent.Engine.Input.Key.Enter);
        // The frame lets the pressed button's action take effect before the views are read.
        m_host.RunFrame();
        Assert.Equal(MainMenuView.Tournament2v2, Views.TopView);
        // The panel's buttons are reachable now, the hidden menu's are not.
        Assert.DoesNotContain(nav.Candidates(), b => b.Name == "btn_Casual");
        Assert.Contains(nav.Candidates(), b => b.Name == "btn_Play");
        m_host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        m_host.RunFrame();
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
        // Going back from the panel must use up the key press, or the game menu would answer it
        // too and open a popup.
        Assert.False(GlobalCanvas.InstanceIn(m_host)!.HasOpenPopup);
    }

    /// <summary>
    /// One long walk over every overlay that takes the keys for itself. Each section ends back on
    /// the game menu, where the next one begins, so a section that leaves something open breaks
    /// those after it.
    /// </summary>
    [Fact]
    public void The_keys_reach_the_friends_chat_notifications_and_help_and_an_overlay_keeps_them_to_itself()
    {
        var session = OpenToMainMenu();
        var me = session.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var db = session.Connection.EmbeddedBackend!.Database;
        // Writes straight into the embedded server's database, so friends, requests and an
        // invitation exist without other clients.
        void Seed(string path, string json) => db.SetTrusted(Ascent.Backend.Database.DbPath.Parse(path), System.Text.Json.Nodes.JsonNode.Parse(json));
        // Built with the app's own function, so that the seeded friend entry points at the key the
        // chat looks up.
        var key = Ascent.Game.Social.FriendsManager.CreateChatNodeKey(me, "friendBlerta");
        m_host.Pump(() =>
        {
            Seed("OPL", """{"friendBlerta":0,"friendZana":1}""");
            // Three dollar signs are needed because the JSON itself ends in two closing braces;
            // only the triple-braced key is filled in. Blerta, with _ps_ 2, is the one listed as a
            // friend below. The five entries with _ps_ 1 count as notifications.
            Seed($"Players/{me}/_fl", $$$"""
                {"friendBlerta":{"_ps_":2,"_pn_":"Blerta","_fcid_":"","_cnk":"{{{key}}}"},
                 "friendZana":{"_ps_":1,"_pn_":"Zana","_fcid_":"","_cnk":"chatZana"},
                 "reqArta":{"_ps_":1,"_pn_":"Arta","_fcid_":"","_cnk":"chatArta"},
                 "reqBesa":{"_ps_":1,"_pn_":"Besa","_fcid_":"","_cnk":"chatBesa"},
                 "reqDea":{"_ps_":1,"_pn_":"Dea","_fcid_":"","_cnk":"chatDea"},
                 "reqEna":{"_ps_":1,"_pn_":"Ena","_fcid_":"","_cnk":"chatEna"}}
                """);
            // Stamped with the host's time and not the machine's, because the app runs on the
            // virtual clock and the two can differ.
            Seed($"Players/{me}/_Il_", "{\"friendBlerta\":{\"_ri_\":\"ROOM_1\",\"_its_\":" + m_host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() + "}}");
        });
        var nav = m_host.Scenes.Active!.Root.FindDescendant("MainMenuRoot")!.GetComponent<MenuKeyNavigator>()!;
        // Kept for its count of quit questions, which shows whether an Escape meant for an overlay
        // also reached the menu.
        var start = m_host.Scenes.Active.Root.FindDescendant("StartBackground")!.GetComponent<StartScreen>()!;
        // A key press and one frame, so that its effect can be read on the next line.
        void Press(Ascent.Engine.Input.Key k)
        {
            m_host.Input.KeyDown(k);
            m_host.RunFrame();
        }
        // Tabs until the target is marked, at most once more than there are candidates, which is a
        // full round from any starting point. The list is counted anew on each pass, and the
        // failure message prints it. If the target is already marked, no key is pressed.
        void TabTo(Node target)
        {
            for (var i = 0; i <= nav.Candidates().Count && !ReferenceEquals(nav.Selected, target); i++)
                Press(Ascent.Engine.Input.Key.Tab);
            Assert.True(ReferenceEquals(nav.Selected, target), $"Tab never reached {target.Name}: {string.Join(", ", nav.Candidates().Select(c => c.Name))}");
        }
        // Climbs from the node through its parents; a chain that ends without meeting root gives
        // false.
        static bool Within(Node node, Node root) => node == root || node.Parent is { } p && Within(p, root);

        // The friends panel: its rows and the top bar; a friend's profile then takes the keys alone.
        TabTo(TopBar.btn_Friends!);
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.Equal(MainMenuView.FriendsPanel, Views.TopView);
        var friends = Panel<FriendsPanelHandler>(MainMenuView.FriendsPanel);
        // Requires the cell to be visible in the tree as well as to carry the id, so a cell that
        // exists but is hidden does not count.
        Assert.True(RunUntil(() => friends.FriendCells.Any(c => c.Node.ActiveInHierarchy && c.PlayerId == "friendBlerta")), "the friend is not listed");
        var row = friends.FriendCells.Single(c => c.Node.ActiveInHierarchy && c.PlayerId == "friendBlerta");
        Assert.DoesNotContain(Named<Button>("btn_Casual"), nav.Candidates());
        Assert.Contains(friends.findFriend.socialIdField, nav.Candidates());
        TabTo(row.btn_profile);
        Press(Ascent.Engine.Input.Key.Enter);
        var profile = friends.profilePanel;
        Assert.True(profile.IsShown);
        // Every control the keys can reach must lie inside the profile, although the friends panel
        // is still the top view underneath.
        Assert.All(nav.Candidates(), c => Assert.True(Within(c, profile.profilePanel), c.Name + " is outside the profile"));
        // The row's button, now covered, is not pressed again by Enter: the marker lets go of it.
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.Null(nav.Selected);
        TabTo(profile.btn_settings);
        // The profile's settings button uncovers the friend controls, and they join the candidates
        // at once.
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.True(profile.FriendState.ActiveInHierarchy);
        Assert.Contains(profile.btn_removeFriend, nav.Candidates());
        // The first Escape closes the profile alone; a second one is needed to leave the friends
        // panel.
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.False(profile.IsShown);
        Assert.Equal(MainMenuView.FriendsPanel, Views.TopView);
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);

        // The notifications: only their cells and close, a cell below the list's view scrolled into it; Escape
        // closes the list, not the menu.
        var notifications = Named<Button>("btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;
        // Six is the five entries with _ps_ 1 plus the one game invitation.
        Assert.True(RunUntil(() => notifications.counterText.Text == "6"), "the requests and the invitation are not counted: " + notifications.counterText.Text);
        TabTo(notifications.btn_notification);
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.True(notifications.IsOpen);
        Assert.All(nav.Candidates(), c => Assert.True(Within(c, notifications.panel), c.Name + " is outside the notifications"));
        Assert.Contains(notifications.Cells.Single(c => c.Type == NotificationType.GameInvite).btn_join, nav.Candidates());
        Assert.Contains(notifications.Cells.First(c => c.Type == NotificationType.FriendInvite).btn_accept, nav.Candidates());
        var lastReject = notifications.Cells.Last().btn_reject;
        // The bounds are only meaningful after a layout pass, so one runs before each reading,
        // here and again after the scrolling.
        m_host.Screen.UpdateLayout();
        var list = notifications.scrollRect.WorldBounds;
        // Guards the case itself: if all the cells fitted in the view, the scroll check below
        // would pass without any scrolling.
        Assert.True(lastReject.WorldBounds.Bottom > list.Bottom, "the list is short enough to show every cell: the case needs more");
        TabTo(lastReject);
        m_host.Screen.UpdateLayout();
        // The whole height of the button must be in view; half a unit at the bottom allows for
        // rounding.
        Assert.True(lastReject.WorldBounds.Y >= list.Y && lastReject.WorldBounds.Bottom <= list.Bottom + 0.5f, $"the marked button at {lastReject.WorldBounds} is outside the list's view {list}");
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.False(notifications.IsOpen);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
        Assert.Equal(0, start.QuitQuestionsAsked);

        // The chat: Enter puts the typing into the field, Enter there sends, Tab goes on to the next control.
        TabTo(TopBar.btn_Chat!);
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.Equal(MainMenuView.ChatPanel, Views.TopView);
        var chat = Panel<FriendsChatUI>(MainMenuView.ChatPanel);
        // The conversation with the seeded friend opens without a choice being made in the panel.
        Assert.True(RunUntil(() => chat.SelectedFriendId == "friendBlerta"), "the conversation is not open");
        TabTo(chat.messageField);
        Press(Ascent.Engine.Input.Key.Enter);
        // Marking the field is not the same as typing in it: only after Enter does it hold the
        // input focus that TextInput writes to.
        Assert.Same(chat.messageField, m_host.Input.Focused);
        m_host.Input.TextInput("Tung!");
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.True(RunUntil(() => chat.MessageCells.Any(c => c.ChatMessage.messageString == "Tung!")), "Enter in the field sent nothing");
        Press(Ascent.Engine.Input.Key.Tab);
        // Tab must both release the typing and move the marker on, otherwise the next key would
        // still go into the field.
        Assert.Null(m_host.Input.Focused);
        Assert.NotNull(nav.Selected);
        Assert.NotSame(chat.messageField, nav.Selected);
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);

        // The tournament help: its three buttons only, in reading order; Escape closes it before the board.
        TabTo(Named<Button>("btn_Leaderboard"));
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.Equal(MainMenuView.LeaderboardPanel, Views.TopView);
        var help = View(MainMenuView.LeaderboardPanel).FindDescendant("TournamentInfoPopUp")!.GetComponent<TournamentInfoPopUp>()!;
        TabTo(Named<Button>("btn_tournamentInfo"));
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.True(help.Node.ActiveSelf);
        // Compares the complete list, so an additional reachable control fails as surely as a
        // wrong order.
        Assert.Equal([help.btn_albania, help.btn_english, help.btn_close!], nav.Candidates());
        // Tab marks the Albanian button, the first in order, Right moves to the English one and
        // Enter presses it.
        Press(Ascent.Engine.Input.Key.Tab);
        Press(Ascent.Engine.Input.Key.Right);
        Press(Ascent.Engine.Input.Key.Enter);
        Assert.True(help.EnglishTranslation.ActiveSelf && !help.AlbaniaTranslation.ActiveSelf);
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.False(help.Node.ActiveSelf);
        Assert.Equal(MainMenuView.LeaderboardPanel, Views.TopView);
        Press(Ascent.Engine.Input.Key.Escape);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
        // The count covers the whole walk: none of the Escapes above reached the menu as a request
        // to quit.
        Assert.Equal(0, start.QuitQuestionsAsked);
    }

    /// <summary>
    /// Switches the settings and reads them back from SoundManager, cancels an account deletion,
    /// then signs out. Signing out comes last because it leaves the menu.
    /// </summary>
    [Fact]
    public void Settings_switch_sound_show_the_guests_sign_out_and_ask_before_deleting()
    {
        var session = OpenToMainMenu();
        m_host.Pump(TopBar.btn_Settings.Click);
        Assert.Equal(MainMenuView.SettingsPanel, Views.TopView);
        // The settings view hides the top bar, so the way out is the panel's own back button.
        Assert.False(TopBar.Node.ActiveSelf);
        var settings = Panel<SettingsPanelUI>(MainMenuView.SettingsPanel);
        var user = session.Factory!.UserDataManager!;
        Assert.StartsWith("menu_", settings.socialIdText.Text);
        Assert.Equal((session.Factory.SocialIdManager!.SocialId, "PID: " + user.PlayerFirebaseId, "v." + AppVersion.BuildVersionText), (settings.socialIdText.Text, settings.playerID.Text, settings.versionText.Text));
        Assert.Equal(("N/A", "N/A"), (settings.penaltyTime.Text, settings.penaltyAbandons.Text));
        // A guest is offered the guest sign-out and none of the three provider ones.
        Assert.Equal([true, false, false, false], new[] { settings.btn_logoutFromGuest, settings.btn_logoutFromFB, settings.btn_logoutFromGoogle, settings.btn_logoutFromApple }.Select(b => b.ActiveSelf));
        Assert.False(settings.AdsConsentObject.ActiveSelf);

        var sound = SoundManager.InstanceIn(m_host)!;
        // Each switch is a pair of buttons with one visible at a time. sfxOnButton shows while the
        // sound is on, and clicking it mutes and brings up sfxOffButton.
        Assert.True(settings.sfxOnButton.ActiveSelf && !settings.sfxOffButton.ActiveSelf);
        m_host.Pump(settings.sfxOnButton.Click);
        Assert.True(sound.SfxAudioIsMuted);
        Assert.True(settings.sfxOffButton.ActiveSelf && !settings.sfxOnButton.ActiveSelf);
        m_host.Pump(settings.bgMusicOnButton.Click);
        // This pair is named by its action and not by its state: vibrationOff turns the vibration
        // off and leaves vibrationOn showing.
        m_host.Pump(settings.vibrationOff.Click);
        Assert.Equal((true, false), (sound.StkAudioIsMuted, sound.Vibration));
        Assert.True(settings.vibrationOn.ActiveSelf && settings.bgMusicOffButton.ActiveSelf);
        m_host.Pump(settings.sfxOffButton.Click);
        Assert.False(sound.SfxAudioIsMuted);
        // The music was switched off above and not touched since, and that is stored as 1.
        Assert.Equal(1, m_host.Settings.GetInt(SoundManager.BgSoundKey));

        // Deleting asks first; Cancel keeps the account.
        ShowInfoPopupTask? ask = null;
        // The task is captured inside the pumped action, and its popup is already there when the
        // pump returns.
        m_host.Pump(() => ask = settings.AskToDeleteAccount());
        var popup = ask!.Popup!;
        Assert.Equal((SettingsPanelUI.DeleteTitle, SettingsPanelUI.DeleteText), (popup.Title.Text, popup.Content.DisplayText));
        m_host.Pump(popup.NoButton.Click);
        // A few frames give the answer time to act, so that a wrongly started deletion or sign-out
        // would show in the next two checks.
        m_host.RunFrames(3);
        Assert.Equal(AppSession.StartSceneName, m_host.Scenes.Active!.Name);
        Assert.True(session.Factory.FirebaseHandler!.IsUserSignedIn());

        // Back returns to the game menu with the top bar; sign-out leads to the login screen.
        m_host.Pump(settings.BackButton!.Click);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
        Assert.True(TopBar.Node.ActiveSelf);
        // The settings are opened a second time because their back button was tested first.
        m_host.Pump(TopBar.btn_Settings.Click);
        m_host.Pump(settings.btn_logoutFromGuest.Click);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.LoginSceneName), "sign-out did not lead to the login screen");
    }

    /// <summary>
    /// Reads the strip of a guest who has not played, so every figure is zero, then tests the timed
    /// note and the player card.
    /// </summary>
    [Fact]
    public void The_profile_strip_shows_the_players_records_and_the_game_record_note_hides_after_five_seconds()
    {
        var session = OpenToMainMenu();
        var strip = m_host.Scenes.Active!.Root.FindDescendant("Profile")!.GetComponent<UserProfilePanelUi>()!;
        // The field names do not match what they show: playerTickets holds the wins and
        // playerMoney the losses.
        Assert.Equal((session.PlayerName, "Wins: 0", "Losses: 0", "Points: 0"), (strip.displayName.Text, strip.playerTickets.Text, strip.playerMoney.Text, strip.playerPoints.Text));
        Assert.Equal(("0/100", 55f), (strip.txt_GamesPlayed.Text, strip.txt_GamesPlayed.FontSize));

        m_host.Pump(strip.btn_gameRecord.Click);
        Assert.True(strip.gameRecordInfoObject.ActiveSelf);
        // 4 seconds, then 5.5 in total, fall on either side of the note's five-second limit.
        m_host.Advance(4);
        Assert.True(strip.gameRecordInfoObject.ActiveSelf);
        m_host.Advance(1.5);
        Assert.False(strip.gameRecordInfoObject.ActiveSelf);

        // The player's own card in the menu: name and wins, no friend or mute button.
        m_host.Pump(strip.btn_profile!.Click);
        var card = strip.m_playerProfile!;
        Assert.True(card.Node.ActiveSelf);
        Assert.Equal((session.PlayerName, "0", "0", "0"), (card.playerName.Text, card.trophiesScore.Text, card.soloScore.Text, card.twoVTwoScore.Text));
        Assert.False(card.btnFriend.ActiveSelf || card.btnMute.ActiveSelf);
        // Escape closes the card and nothing more: no quit question.
        m_host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        m_host.RunFrame();
        Assert.False(card.Node.ActiveSelf);
        // A missing start screen gives -1 and fails the check, where a plain zero would let it
        // pass unnoticed.
        Assert.Equal(0, m_host.Scenes.Active.Root.FindDescendant("StartBackground")?.GetComponent<StartScreen>()?.QuitQuestionsAsked ?? -1);
        Assert.False(GlobalCanvas.InstanceIn(m_host)!.HasOpenPopup);
        Assert.Equal(MainMenuView.GameMenu, ViewManager.InstanceIn(m_host)!.TopView);
    }

    /// <summary>
    /// Covers the popup queue over two openings of the menu: the first has nothing to show, the
    /// second has two popups, one after the other.
    /// </summary>
    [Fact]
    public void After_three_games_the_menu_asks_for_a_review_then_reminds_the_guest_to_sign_in()
    {
        var session = OpenToMainMenu();
        // The queue has been filled and still shows nothing, so the absence of a popup is a
        // decision and not a matter of checking too early.
        Assert.True(m_host.Scenes.Active!.Root.FindDescendant("MainMenuRoot")!.GetComponent<MainMenuScene>()!.PopupsQueued);
        Assert.DoesNotContain(MainMenuScene.WaitingSpinnerKey, GlobalCanvas.InstanceIn(m_host)!.MessageSpinnerKeys);
        Assert.False(GlobalCanvas.InstanceIn(m_host)!.HasOpenPopup); // a new guest has played nothing yet
        var strip = m_host.Scenes.Active.Root.FindDescendant("Profile")!.GetComponent<UserProfilePanelUi>()!;
        m_host.Pump(() =>
        {
            for (var i = 0; i < 3; i++)
                session.Factory!.GamePlayedHandler!.OnGamePlayed(GamePlayType.Solo);
        });
        // The counter tells its listeners when the stored value comes back.
        Assert.True(RunUntil(() => strip.txt_GamesPlayed.Text == "3/100"), "the games line stayed at " + strip.txt_GamesPlayed.Text);

        // The next opening of the menu queues its popups again: the review request first, then the reminder.
        m_host.Pump(() => m_host.Scenes.Load(AppSession.StartSceneName));
        // The pattern asks for the kind of task and for a popup that exists, because a task can be
        // current before its popup is on screen.
        Assert.True(RunUntil(() => PopupQueue.InstanceIn(m_host)!.CurrentTask is ReviewRequestTask { Shown.Popup: not null }), "no review request");
        var review = ((ReviewRequestTask)PopupQueue.InstanceIn(m_host)!.CurrentTask!).Shown!.Popup!;
        Assert.Equal(ReviewRequestTask.Title, review.Title.Text);
        // The answer records the rating under RatedKey and ends this task, which lets the queue
        // move on to the reminder.
        m_host.Pump(review.YesButton.Click);
        Assert.Equal(1, m_host.Settings.GetInt(ReviewRequestTask.RatedKey));
        Assert.True(RunUntil(() => PopupQueue.InstanceIn(m_host)!.CurrentTask is LoginReminderTask { Shown.Popup: not null }), "no login reminder");
        var reminder = ((LoginReminderTask)PopupQueue.InstanceIn(m_host)!.CurrentTask!).Shown!.Popup!;
        Assert.Equal((LoginReminderTask.Title, LoginReminderTask.Text), (reminder.Title.Text, reminder.Content.DisplayText));
        // The fallback is "0" as well, so the check fails both when nothing was stored and when a
        // zero was.
        Assert.NotEqual("0", m_host.Settings.GetString(LoginReminderTask.LastShownKey, "0"));
        m_host.Pump(reminder.YesButton.Click);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.LoginSceneName), "Login did not sign out to the login screen");
    }

    /// <summary>
    /// The session goes first because it runs on the host, and the folder last because it holds the
    /// host's data. A test that failed before creating a session has none to dispose.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (m_session is not null)
            await m_session.DisposeAsync();
        m_host.Dispose();
        // A file still held open must not turn a passed test into a failed one, so the folder may
        // be left behind.
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}
