/*
 * Runs complete start-ups of the app against a StartupWorld and checks where the player ends up:
 * on the login screen, in the main menu, or still waiting for the network. A test starts an app
 * under a name, pumps it with RunUntil until a condition holds, and then reads or changes the
 * game's objects. Starting the same name again once the first app is disposed is a restart, which
 * shows what was really stored. The world's Online flag cuts and restores the network under a
 * running app. The world belongs to one test, because xUnit builds a new instance of the class for
 * each test.
 */
using System.Text.Json.Nodes;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Shell;

/// <summary>Start-up as the app runs it: the registry, the thirteen tasks, the saved guest, the profile, on the in-process services.</summary>
public sealed class StartupTests : IDisposable
{
    readonly StartupWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Joins two conditions because the profile can be ready before the scene has changed; callers
    /// read UserData straight after this turns true.
    /// </summary>
    static bool Ready(StartedApp app) => app.Factory.IsProfileReady && app.Scene == SceneSwitchManager.MainMenuScene;

    [Fact]
    public void A_first_start_signs_in_a_guest_to_the_main_menu_and_a_restart_is_the_same_player_with_the_same_records()
    {
        // Declared outside the block so that the restarted app can be compared with the player of
        // the disposed one.
        string uid;
        using (var first = m_world.Start("player"))
        {
            // The total weight is fixed here, so a change to the loading chain that alters its sum
            // must change this number as well.
            Assert.Equal(13, first.Run(() => first.Factory.LoadingChain!.GetTotalChainWeight()));
            Assert.True(first.RunUntil(() => first.Scene == SceneSwitchManager.LoginScene), "nobody signed in: the login screen opens");
            Assert.Equal(100, first.Factory.Progress);
            Assert.False(GlobalCanvas.InstanceIn(first.Host)!.IsSmallScreenSpinnerShown);
            first.Run(() => first.Factory.SignIn(LoginType.Guest));
            // A new player has no social id: the name popup comes first, and the name chosen there is the profile's.
            Assert.True(first.RunUntil(() => first.Factory.IsWaitingForSocialId), "no name popup for a new player");
            // The popup holds the profile back: it becomes ready only after ClaimSocialId has been
            // called below.
            Assert.False(first.Factory.IsProfileReady);
            // Claimed with a capital but expected as "player_1" in the profile, the backend record
            // and the restarted app, so the claimed id ends up in lower case.
            first.Run(() => first.Factory.ClaimSocialId("Player_1", _ => { }));
            Assert.True(first.RunUntil(() => Ready(first)), "the guest never reached the main menu");
            var profile = first.Factory.UserDataManager!.UserData!;
            uid = profile.playerFirebaseId;
            Assert.Equal(first.Backend.Auth.CurrentUser!.UserId, uid);
            Assert.Equal("player_1", profile.playerName);
            Assert.Equal(1, profile.level);
            // The player's record is in the backend, keys abbreviated.
            var stored = JsonNode.Parse(first.Stored("Players/" + uid)!)!;
            Assert.Equal(uid, (string?)stored["_fid_"]);
            Assert.Equal("player_1", (string?)stored["_pn_"]);
            // A counted game's results are posted to it.
            first.Run(() =>
            {
                // Two wins and seven points are added before the one counted game. After the
                // restart they read back as (2, 7, 2) for wins, points and level, the level having
                // been 1 above.
                var settings = first.Factory.GameManager!;
                settings.CurrentGameCategory = GameCategory.Tournament;
                settings.CurrentGamePlayType = GamePlayType.Solo;
                first.Factory.UserDataManager!.AddToPlayerWins();
                first.Factory.UserDataManager!.AddToPlayerWins();
                first.Factory.UserDataManager!.AddToPlayerPoints(7, GamePlayType.Solo, true);
                first.Factory.GamePlayedHandler!.OnGamePlayed(GamePlayType.Solo);
            });
            // Stored gives JSON text, so the numbers are compared as strings. The wait has to end
            // before the app is disposed, since the restart relies on these values having reached
            // the backend.
            Assert.True(first.RunUntil(() => first.Stored("Players/" + uid + "/_pp_") == "7" && first.Stored("Players/" + uid + "/_pl_") == "2"));
            // The session token is kept, never in the clear, in a file only the user can read.
            var token = first.Backend.Auth.Token!;
            var file = first.Credentials.FilePath;
            Assert.DoesNotContain(token, File.ReadAllText(file));
            // GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
            // owner read and write, so one extra permission bit fails the test.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The first app is already disposed here, so the second one has only stored data to go on.
        // SignIn is not called again: the kept session alone must lead to the main menu.
        using var again = m_world.Start("player");
        Assert.True(again.RunUntil(() => Ready(again)), "the restart did not reach the main menu by itself");
        var back = again.Factory.UserDataManager!.UserData!;
        Assert.Equal(uid, back.playerFirebaseId);
        Assert.Equal("player_1", back.playerName);
        Assert.Equal("player_1", again.Factory.SocialIdManager!.SocialId);
        // The profile answers with the social id, not the (absent) Facebook id it publishes as "fbid".
        Assert.Equal(("player_1", ""), (again.Factory.UserDataManager!.SocialId, again.Factory.UserDataManager.FacebookId));
        Assert.Equal((2, 7, 2), (back.wins, back.points, back.level));
        // OnGamePlayed ran once in the first app, so 1 shows that the count was stored rather than
        // started again at zero.
        Assert.Equal(1, again.Factory.GamePlayedHandler!.GamesPlayed);
        Assert.True(again.Factory.IsProfileReady);
    }

    [Fact]
    public void Start_up_offline_waits_and_says_why_then_goes_on_when_the_network_is_back()
    {
        // Switched off before the app starts, so start-up meets the missing network from its first
        // step.
        m_world.Online = false;
        using var app = m_world.Start("offline");
        // RunUntil returns false when the virtual time runs out, so this asserts that thirty
        // virtual seconds offline do not finish loading.
        Assert.False(app.RunUntil(() => app.Factory.IsLoaded, virtualSeconds: 30));
        var intro = app.Run(() => app.Host.Scenes.Active!.Singletons.Get<IntroSceneUiController>()!);
        Assert.Contains("Waiting for Network", app.Factory.StartupStatus);
        Assert.Contains("Waiting for Network", intro.StatusText);
        Assert.Equal(0, app.Factory.Progress);
        // The same app carries on from its waiting state; nothing is restarted or retried by hand.
        m_world.Online = true;
        Assert.True(app.RunUntil(() => app.Scene == SceneSwitchManager.LoginScene), "start-up did not go on when the network came back");
        Assert.Null(app.Factory.StartupStatus);
        Assert.True(app.Factory.ServerTime!.GetIsServerTimeReady());
    }

    [Fact]
    public void A_lost_network_after_start_up_shows_the_waiting_spinner_until_the_server_time_is_fetched_again()
    {
        using var app = m_world.Start("spinner");
        // The login screen must be reached while online, otherwise the spinner below could belong
        // to start-up itself rather than to a network lost later.
        Assert.True(app.RunUntil(() => app.Scene == SceneSwitchManager.LoginScene));
        var canvas = GlobalCanvas.InstanceIn(app.Host)!;
        m_world.Online = false;
        // Waits for this one key rather than for a visible spinner, so a spinner shown for another
        // reason cannot satisfy the test.
        Assert.True(app.RunUntil(() => canvas.MessageSpinnerKeys.Contains(GameFactory.SERVER_TIME_SPINNER_KEY), virtualSeconds: 30), "no spinner while offline");
        var spinner = app.Run(() => canvas.Node.FindDescendant("Message") as Ascent.Engine.Ui.Label);
        // If the label is missing, the null text differs from the expected message and the
        // assertion fails instead of throwing.
        Assert.Equal(GameFactory.WaitingForNetwork, spinner?.Text);
        m_world.Online = true;
        Assert.True(app.RunUntil(() => !canvas.MessageSpinnerKeys.Contains(GameFactory.SERVER_TIME_SPINNER_KEY), virtualSeconds: 30), "the spinner stayed");
        Assert.True(app.Factory.ServerTime!.GetIsServerTimeReady());
    }

    [Fact]
    public void A_saved_session_the_server_refuses_is_forgotten_and_the_login_screen_opens()
    {
        // This first app exists only to plant an unusable token in the credentials stored under
        // the name; the next start finds it there.
        using (var app = m_world.Start("refused"))
            app.Credentials.Set(StartupWorld.SessionKey, "not.a-token");
        using var again = m_world.Start("refused");
        Assert.True(again.RunUntil(() => again.Scene == SceneSwitchManager.LoginScene));
        // Reaching the login screen is not enough: a token left in place would be presented again
        // at the next start.
        Assert.Null(again.Credentials.Get(StartupWorld.SessionKey));
    }
}
