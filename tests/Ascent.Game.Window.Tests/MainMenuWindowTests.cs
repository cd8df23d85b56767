/*
 * Walks one signed-in guest through the main menu's views in a fixed order, returning to the game
 * menu between them, and ends with the offer to resume an unfinished game. Each step clicks or
 * presses a key, waits with RunUntil for the resulting state, then calls Check, which saves a
 * screenshot and inspects the buttons. Find, AssertInside, Check and Shots are internal because
 * FriendsPanelsWindowTests uses them too. Widgets are read and changed through app.Read, while
 * clicks and keys are sent from outside it.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.TableUi;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// The main menu's views in the app's window at the smallest and a large size, opened with real clicks and
/// keys: each is saved as a screenshot and checked for buttons that leave the window, overlap, are drawn
/// under something else, or whose caption does not fit.
/// </summary>
public class MainMenuWindowTests(PrivateDisplay display)
{
    internal static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public async Task Every_menu_view_fits_the_window(int width, int height)
    {
        if (display.Display is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs Xvfb and xdotool");
        Directory.CreateDirectory(Shots);
        await using var app = await DesktopAppWindow.Open(width, height);
        await app.SignInAsNewGuest("menu_");
        var views = ViewManager.InstanceIn(app.Host)!;
        // Clicks on the menu are pointless until the lobby is reached, which shows in the Casual
        // button becoming interactable.
        Assert.True(await app.RunUntil(() => ((Button)Find(app, "btn_Casual")).Interactable, 60), "the menu never reached the lobby");
        await Check(app, $"main-menu-{width}x{height}.png");

        // A panel's first opening shows its hint, lifting the switch button above the hint's layer.
        await app.Click(await app.Read(() => Find(app, "btn_Tournament")));
        // The null-conditional covers a tutorial handler that does not exist yet; the wait then
        // simply goes on.
        Assert.True(await app.RunUntil(() => TutorialHandler.InstanceIn(app.Host)?.Foreground is not null, 30), "no hint on the panel");
        Assert.Equal(MainMenuView.Tournament2v2, await app.Read(() => views.TopView));
        await Check(app, $"tournament-2v2-hint-{width}x{height}.png");
        var hint = await app.Read(() => TutorialHandler.InstanceIn(app.Host)!.Foreground!.m_tutorialText);
        await app.Read(() => { AssertInside(app, hint.WorldBounds, "the hint's text"); return 0; });
        // The tap on the lifted button ends the hint and switches the mode.
        await app.Click(await app.Read(() => Find(app, "btn_Switch")));
        // One tap has to do both things, so both are required: a hint that swallowed the tap would
        // leave the 2v2 view on top.
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.TournamentSolo && TutorialHandler.InstanceIn(app.Host)!.Foreground is null, 30), "the hint's button did not switch");
        await Check(app, $"tournament-solo-{width}x{height}.png");
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu, 30), "Escape did not go back");

        await app.Click(await app.Read(() => Find(app, "btn_Casual")));
        // The view opens before the room is joined, so the wait also asks for the room and for a
        // pressable Play button; Check skips the colour test on buttons that cannot be pressed.
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.Casual2v2 && app.Session.Connection.Client.IsInRoom
            && views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!.btn_Play.Interactable, 60), "no casual room");
        await Check(app, $"casual-2v2-{width}x{height}.png");
        await app.Key("Escape");
        // Leaving the view must also leave the room, and that may finish later than the change of
        // view.
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu && !app.Session.Connection.Client.IsInRoom, 30), "Escape did not leave the room");

        await app.Click(await app.Read(() => Find(app, "btn_Settings")));
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.SettingsPanel, 30), "no settings");
        await Check(app, $"settings-{width}x{height}.png");
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu, 30), "Escape did not close the settings");

        // The leaderboard with a few players in the running tournament.
        await app.Read(() =>
        {
            // Three players go to the running tournament and two to the trophies board, so the row
            // count alone tells which board is displayed. Some entries lack medal fields, so rows
            // with missing counts are drawn as well.
            app.Session.Connection.EmbeddedBackend!.Database.SetTrusted(Ascent.Backend.Database.DbPath.Parse("Tournaments/trophies/Scores"), System.Text.Json.Nodes.JsonNode.Parse(
                """{"w1":{"name":"Arbëri","score":310,"gold":2,"bronze":1},"w2":{"name":"Blerta","score":180,"silver":3},"w3":{"name":"Driton","score":95}}"""));
            app.Session.Connection.EmbeddedBackend!.Database.SetTrusted(Ascent.Backend.Database.DbPath.Parse("TrophiesLeaderboard"), System.Text.Json.Nodes.JsonNode.Parse(
                """{"a":{"name":"Elira","gold":4,"silver":1,"bronze":2},"b":{"name":"Fatos","bronze":5}}"""));
            return 0;
        });
        await app.Click(await app.Read(() => Find(app, "btn_Leaderboard")));
        // IsLoading by itself could be false before any result is in; the count of three ties the
        // wait to the seeded data.
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.LeaderboardPanel
            && views.TopViewNode!.GetComponent<TournamentPanel>() is { IsLoading: false, Rows.Count: 3 }, 30), "no leaderboard with its three players");
        await Check(app, $"leaderboard-{width}x{height}.png");
        await app.Read(() =>
        {
            foreach (var row in views.TopViewNode!.GetComponent<TournamentPanel>()!.Rows)
                AssertInside(app, row.Node.WorldBounds, "a leaderboard row");
            return 0;
        });
        await app.Click(await app.Read(() => Find(app, "btn_trophiesTournament")));
        // The view on top does not change with the tab, so the selected type and the new row count
        // are what show that the switch is complete.
        Assert.True(await app.RunUntil(() => views.TopViewNode!.GetComponent<TournamentPanel>() is { IsLoading: false, SelectedType: Ascent.Game.Tournaments.TournamentType.Trophies, Rows.Count: 2 }, 30), "the trophies tab did not load its board");
        await Check(app, $"leaderboard-trophies-{width}x{height}.png");
        await app.Click(await app.Read(() => Find(app, "btn_tournamentInfo")));
        Assert.True(await app.RunUntil(() => Find(app, "TournamentInfoPopUp").ActiveSelf, 30), "no tournament help");
        // The help lies over the leaderboard, so only its own buttons are checked; those beneath
        // would be reported as covered.
        await Check(app, $"tournament-info-{width}x{height}.png", await app.Read(() => Find(app, "TournamentInfoPopUp")));
        await app.Key("Escape");
        // The leaderboard must still be on top: one Escape closes one layer, and the next one
        // closes the view.
        Assert.True(await app.RunUntil(() => !Find(app, "TournamentInfoPopUp").ActiveSelf && views.TopView == MainMenuView.LeaderboardPanel, 30), "Escape did not close the help alone");
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu, 30), "Escape did not close the leaderboard");

        await app.Click(await app.Read(() => Find(app, "btn_profile")));
        Assert.True(await app.RunUntil(() => Find(app, "PlayerProfile").ActiveSelf, 30), "no profile card");
        await Check(app, $"profile-card-{width}x{height}.png", Find(app, "PlayerProfile"));
        await app.Click(await app.Read(() => Find(app, "btn_CloseProfile")));
        await app.Click(await app.Read(() => Find(app, "btn_gameRecord")));
        Assert.True(await app.RunUntil(() => Find(app, "GameRecordNote").ActiveSelf, 30), "no game-record note");
        await app.SaveScreenshot(Path.Combine(Shots, $"game-record-note-{width}x{height}.png"));
        // Only the note's bounds are tested here; Check would insist on finding at least one
        // opaque button inside it.
        await app.Read(() => { AssertInside(app, Find(app, "GameRecordNote").WorldBounds, "the game-record note"); return 0; });

        // A casual game left a minute ago: the menu, opened again, offers it first.
        await app.Read(() =>
        {
            var game = Ascent.Game.Shell.GameFactory.InstanceIn(app.Host)!.GameManager!;
            game.CurrentGameCategory = Ascent.Game.Shell.GameCategory.Casual;
            game.ClientServerRoomId = "room_left";
            // The start time is stored as text in Unix milliseconds, here 60,000 before the host's
            // clock, and formatted invariantly so that the machine's culture cannot alter it.
            game.GameStartTime = (app.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() - 60_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Loading the start scene again makes the menu look at the game state just set.
            app.Host.Scenes.Load(AppSession.StartSceneName);
            return 0;
        });
        // The pattern is false both for a missing panel and for one present but hidden, so the
        // wait covers either.
        Assert.True(await app.RunUntil(() => GlobalCanvas.InstanceIn(app.Host)!.GetPopupsContainer().FindDescendant("PendingGamePanel") is { ActiveSelf: true }, 60), "no pending-game popup");
        await Check(app, $"pending-game-{width}x{height}.png", await app.Read(() => GlobalCanvas.InstanceIn(app.Host)!.GetPopupsContainer().FindDescendant("PendingGamePanel")!));
        await app.Click(await app.Read(() => GlobalCanvas.InstanceIn(app.Host)!.GetPopupsContainer().FindDescendant("btn_Cancel")!));
        // Closing the popup is not enough: the stored room id must be emptied too, as it is what
        // the test set to mark a game as left.
        Assert.True(await app.RunUntil(() => !GlobalCanvas.InstanceIn(app.Host)!.HasOpenPopup
            && Ascent.Game.Shell.GameFactory.InstanceIn(app.Host)!.GameManager!.ClientServerRoomId.Length == 0, 30), "Cancel did not give the game up");
    }

    /// <summary>
    /// Looks in the active scene first, then under the tutorial handler, where a button lifted
    /// above a hint is found. Hidden nodes are returned as well, which the waits on ActiveSelf
    /// being false rely on; a name found in neither place throws.
    /// </summary>
    internal static Node Find(DesktopAppWindow app, string name) =>
        app.Host.Scenes.Active!.Root.FindDescendant(name) ?? TutorialHandler.InstanceIn(app.Host)!.Node.FindDescendant(name)
        ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// Half a unit of slack keeps touching neighbours and rounding from counting. If a ends at 100,
    /// a b starting at 99.6 is no overlap, while one starting at 99 is, provided they also meet
    /// vertically.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    /// <summary>
    /// Bounds and screen size are both in interface units. Half a unit is tolerated on every side,
    /// so on a width of 1024 a right edge of 1024.5 passes and 1025 fails.
    /// </summary>
    internal static void AssertInside(DesktopAppWindow app, UiRect r, string what)
    {
        var s = app.Host.Screen;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= s.Width + 0.5f && r.Bottom <= s.Height + 0.5f, $"{what} at {r} leaves the window of {s.Width}x{s.Height}");
    }

    /// <summary>
    /// Saves the frame and checks the buttons of the view on top and the top bar (or of <paramref name="only"/>):
    /// inside the window, not overlapping, their caption fitting, and their own colour drawn where they are.
    /// </summary>
    internal static async Task Check(DesktopAppWindow app, string shot, Node? only = null)
    {
        // Two frames pass first, so that a change made just before the call is laid out and drawn
        // when the picture is taken.
        await app.Frame();
        await app.Frame();
        // Saved before any assertion, so the picture is there to look at when one fails.
        await app.SaveScreenshot(Path.Combine(Shots, shot));
        var frame = await app.Capture();
        await app.Read(() =>
        {
            var views = ViewManager.InstanceIn(app.Host)!;
            // Without a given node, the view on top and the top bar are checked together, which
            // also catches overlaps between them; a root that is hidden is dropped.
            var roots = only is not null ? [only] : new[] { views.TopViewNode!, views.TopPanel!.Node }.Where(n => n.ActiveInHierarchy).ToArray();
            // Zero-width and see-through buttons are left out, as they have no visible area of
            // their own to compare.
            var buttons = roots.SelectMany(r => r.Descendants()).OfType<Button>().Where(b => b.ActiveInHierarchy && b.Width > 0 && b.Color.A == 255).ToList();
            // Guards against a pass with nothing checked, for example when the view is not yet
            // populated.
            Assert.NotEmpty(buttons);
            var scale = app.Host.Screen.ScaleFactor;
            foreach (var b in buttons)
            {
                var r = b.WorldBounds;
                AssertInside(app, r, $"{shot}: {b.Name}");
                // Only a label named Text counts as the caption; a button without one skips this
                // test. One unit of excess is allowed for rounding.
                if (b.FindDescendant<Label>("Text") is { } caption)
                    Assert.True(caption.PreferredTextWidth <= r.Width + 1, $"{shot}: the caption '{caption.Text}' of {b.Name} is wider than its button");
                foreach (var other in buttons)
                    if (!ReferenceEquals(b, other) && Overlap(r, other.WorldBounds))
                        Assert.Fail($"{shot}: {b.Name} overlaps {other.Name}");
                // An icon's colour is its picture's; a button that cannot be pressed, or a faded one, is drawn paler.
                if (!b.Interactable || b.Sprite is not null || b.EffectiveAlpha < 1)
                    continue;
                // Samples just inside the left edge at mid-height, clear of a centred caption. At
                // a scale of 1.5, a button starting at x 100 is read at pixel 157.5.
                var px = frame.At((r.X + 5) * scale, r.Center.Y * scale);
                // A different colour here means that the button was not drawn or that something
                // else was drawn over it, which bounds alone cannot show.
                Assert.True(Near(px, b.Color, 24), $"{shot}: {b.Name} is not drawn where it is ({px}, wants {b.Color})");
            }
            return 0;
        });
    }
}
