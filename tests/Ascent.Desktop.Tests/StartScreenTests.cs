/*
 * Drives the start screen from sign-in to practice table and back, with the app's services running
 * in process. Most tests go through OpenToStartScreen, which signs in a new guest and names it;
 * the others use Open directly to stop at the intro or to restart the app. Pump runs an action on
 * the host, and RunUntil then advances frames until the outcome shows or the time limit passes.
 * The host, session and data folder are fields, and DisposeAsync takes them down in the reverse
 * order of their creation.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Engine.Input;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>The start screen on an app host without a window, with the embedded server (or an unreachable one).</summary>
public sealed class StartScreenTests : IAsyncDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-start-").FullName;
    readonly AppHost m_host;
    /// <summary>
    /// Null before Open, and again after a test has disposed the session itself, which tells
    /// DisposeAsync to leave it alone.
    /// </summary>
    AppSession? m_session;

    public StartScreenTests() => m_host = new AppHost(new AppHostOptions { Name = "start", DataRoot = m_dir });

    /// <summary>Starts the app as the program does: the intro, then the login screen or the start screen.</summary>
    AppSession Open(Uri? server)
    {
        m_session = new AppSession(m_host, server, NullLoggerFactory.Instance);
        m_host.Pump(m_session.Start);
        m_host.RunFrames(2);
        return m_session;
    }

    /// <summary>Frames of the virtual clock, pausing in real time so that the in-process services answer.</summary>
    bool RunUntil(Func<bool> done, double realSeconds = 20) =>
        HostFrames.RunUntil(m_host, done, realSeconds);

    /// <summary>A new player names itself in the name popup, as the player would.</summary>
    void NameItself(AppSession session)
    {
        // The popup appears some frames after the guest sign-in, so it is waited for before its
        // field is filled.
        Assert.True(RunUntil(() => session.Factory?.NamePopup is not null), "no name popup for the new player");
        var popup = session.Factory!.NamePopup!;
        m_host.Pump(() =>
        {
            popup.socialIdField.Text = "guest_" + Guid.NewGuid().ToString("N")[..6];
            popup.OnYesButtonPressed();
        });
    }

    /// <summary>A new guest, named, on the start screen of the embedded server.</summary>
    AppSession OpenToStartScreen()
    {
        // A null server address selects the embedded server.
        var session = Open(null);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.LoginSceneName), "no login screen");
        m_host.Pump(() => ButtonNamed("btn_Guest").Click());
        NameItself(session);
        // Both conditions are needed: the scene must have changed, and the session must be ready
        // for the next choice.
        Assert.True(RunUntil(() => session.IsReady && m_host.Scenes.Active?.Name == AppSession.StartSceneName), "never signed in");
        // One more frame in the ready state lets the screen refresh before a test reads its labels
        // and buttons.
        m_host.RunFrame();
        return session;
    }

    /// <summary>
    /// Looks in the scene active at the time of the call, so a button must be fetched again after a
    /// scene change. Types derived from Button are accepted too.
    /// </summary>
    Button ButtonNamed(string name) => Assert.IsType<Button>(m_host.Scenes.Active!.Root.FindDescendant(name), exactMatch: false);

    string Status => ((Label)m_host.Scenes.Active!.Root.FindDescendant("Status")!).Text;

    [Fact]
    public void Practice_from_the_start_screen_opens_a_table_with_computer_seats_on_the_embedded_server()
    {
        var session = OpenToStartScreen();
        Assert.StartsWith("Playing as guest_", Status);
        Assert.True(ButtonNamed("PracticeSolo4").Interactable);
        m_host.Pump(() => ButtonNamed("PracticeSolo4").Click());
        // The pattern also covers the time before the table exists, when Get returns null and the
        // wait simply goes on.
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Singletons.Get<GameController>() is { allPlayers.Count: 4 }), "no table");
        var game = m_host.Scenes.Active!.Singletons.Get<GameController>()!;
        Assert.NotNull(game.Practice);
        // Four seats less the one human player leave three computer players.
        Assert.Equal(3, game.allAIPlayers.Count);
        // Round 1 alone does not prove a deal, so each player must also hold at least one card.
        Assert.True(RunUntil(() => game.currentRoundNumber == 1 && game.allPlayers.All(p => p.carDeck.Count > 0)), "nothing was dealt");
        // Leaving goes back to the start screen, ready for the next choice.
        m_host.Pump(game.LeaveGameRoom);
        // IsReady is checked besides the scene name, since the player must be able to choose again
        // after leaving.
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.StartSceneName && session.IsReady), "not back on the start screen");
    }

    [Fact]
    public void An_unreachable_server_keeps_the_intro_waiting_and_it_says_why()
    {
        // Nothing is expected to listen on this loopback port, so connecting fails without leaving
        // the machine.
        var session = Open(new Uri("http://127.0.0.1:9"));
        Assert.True(RunUntil(() => session.Factory?.StartupStatus is not null), "start-up did not say why it waits");
        m_host.RunFrame();
        var intro = (Label)m_host.Scenes.Active!.Root.FindDescendant("StatusText")!;
        Assert.Equal(AppSession.IntroSceneName, m_host.Scenes.Active.Name);
        // Uri adds the root path to its text, which is why the expected address ends in a slash
        // that the argument lacks.
        Assert.Contains("http://127.0.0.1:9/", intro.Text);
        Assert.False(session.Factory!.IsLoaded);
    }

    [Fact]
    public void A_gathering_that_ends_by_itself_brings_the_player_back_with_a_message()
    {
        var session = OpenToStartScreen();
        m_host.Pump(() => ButtonNamed("OnlineSolo").Click());
        // Searching starts before the room is joined; waiting for both makes sure there is a
        // connection to drop.
        Assert.True(RunUntil(() => session.IsSearching && session.Connection.Client.IsInRoom), "not waiting in a public room");
        m_host.RunFrame();
        Assert.Equal("Looking for a public table…", Status);
        // The connection drops while the table gathers: the wait ends by itself.
        m_host.Pump(() => session.Connection.Client.Disconnect());
        Assert.True(RunUntil(() => !session.IsSearching), "still looking for a table");
        m_host.RunFrame();
        Assert.NotNull(session.Problem);
        // The status line must show the session's own problem text, not merely some message.
        Assert.Equal(session.Problem, Status);
        Assert.False(ButtonNamed("Cancel").ActiveInHierarchy);
    }

    [Fact]
    public async Task The_embedded_server_keeps_the_guest_so_the_next_start_is_the_same_player()
    {
        var session = Open(null);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.LoginSceneName), "no login screen");
        m_host.Pump(() => ButtonNamed("btn_Guest").Click());
        NameItself(session);
        Assert.True(RunUntil(() => session.IsReady), "never signed in");
        var uid = session.Factory!.UserDataManager!.PlayerFirebaseId;
        var name = session.PlayerName;
        // The first session and host must be gone before the second pair opens the same data
        // folder. Clearing m_session keeps DisposeAsync from disposing the session a second time.
        await session.DisposeAsync();
        m_session = null;
        m_host.Dispose();

        using var host = new AppHost(new AppHostOptions { Name = "start-again", DataRoot = m_dir });
        await using var again = new AppSession(host, null, NullLoggerFactory.Instance);
        host.Pump(again.Start);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // RunUntil is tied to m_host, which is disposed by now, so the second host gets its own
        // loop with a 20 second limit. The short sleep gives the in-process services real time to
        // answer.
        while (!(again.IsReady && host.Scenes.Active?.Name == AppSession.StartSceneName) && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(again.IsReady, "the restart did not sign in by itself");
        Assert.Equal(AppSession.StartSceneName, host.Scenes.Active?.Name);
        // The same id and name show that the stored guest was used again; no guest button was
        // pressed in this run.
        Assert.Equal((uid, name), (again.Factory!.UserDataManager!.PlayerFirebaseId, again.PlayerName));
    }

    [Fact]
    public void The_practice_timer_chosen_on_the_start_screen_reaches_the_table_and_is_kept()
    {
        var session = OpenToStartScreen();
        // The timer choice: off, shown as chosen, and kept for the next start.
        m_host.Pump(() => ButtonNamed("PracticeTimerOff").Click());
        m_host.RunFrame();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimerOff").Color);
        Assert.NotEqual(StartScreen.ChosenColour, ButtonNamed("PracticeTimerNormal").Color);
        // The default of -5 tells a stored 0 (timer off) from a missing setting, which would read
        // as -5.
        Assert.Equal(0, m_host.Settings.GetInt(PracticeTimerChoice.SettingKey, -5));

        m_host.Pump(() => ButtonNamed("PracticeSolo4").Click());
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Singletons.Get<GameController>() is { allPlayers.Count: 4 }), "no practice table: " + session.Problem);
        var game = m_host.Scenes.Active!.Singletons.Get<GameController>()!;
        // The choice must arrive at the table: 0 seconds per turn there means that the turn timer
        // is off.
        Assert.Equal(0, game.Practice!.TurnSeconds);
        Assert.True(game.HasNoTurnTimer);
        Assert.True(RunUntil(() => game.currentRoundNumber == 1 && game.allPlayers.All(p => p.carDeck.Count > 0)), "nothing was dealt");
        m_host.Pump(game.LeaveGameRoom);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.StartSceneName && session.CanPractice), "not back on the start screen");
    }

    [Fact]
    public void The_chosen_category_is_marked_chosen_and_the_timer_choice_comes_back()
    {
        // Stored before the app opens, so the start screen finds the long timer when it is built
        // and marks the 60s button.
        m_host.Settings.SetInt(PracticeTimerChoice.SettingKey, PracticeTimerChoice.LongTurnSeconds);
        OpenToStartScreen();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("CategoryCasual").Color);
        Assert.StartsWith("✓ ", ((Label)ButtonNamed("CategoryCasual").FindDescendant("Text")!).Text);
        m_host.Pump(() => ButtonNamed("CategoryTournament").Click());
        m_host.RunFrame();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("CategoryTournament").Color);
        // The tick moves with the choice: "✓ Casual" becomes plain "Casual", and the button stays
        // pressable so that the player can switch back.
        Assert.Equal("Casual", ((Label)ButtonNamed("CategoryCasual").FindDescendant("Text")!).Text);
        Assert.True(ButtonNamed("CategoryCasual").Interactable);
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimer60s").Color);

        // A value the choice does not offer falls back to the rules' timer.
        m_host.Settings.SetInt(PracticeTimerChoice.SettingKey, 7);
        // Loading the scene again builds a new screen, which reads the stored 7 and has to mark
        // the normal timer instead.
        m_host.Pump(() => m_host.Scenes.Load(AppSession.StartSceneName));
        m_host.RunFrames(2);
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimerNormal").Color);
    }

    [Fact]
    public void Quit_asks_first_in_the_apps_popup()
    {
        var session = OpenToStartScreen();
        var quits = 0;
        session.Quit = () => quits++;
        // The screen component is fetched before the click because its counter shows that the
        // question was asked, while the quit counter stays at 0.
        var screen = m_host.Scenes.Active!.Root.FindDescendant("StartBackground")!.GetComponent<StartScreen>()!;
        m_host.Pump(() => ButtonNamed("Quit").Click());
        m_host.RunFrame();
        Assert.Equal(0, quits);
        Assert.Equal(1, screen.QuitQuestionsAsked);
    }

    public async ValueTask DisposeAsync()
    {
        // The session goes before the host it runs on, and the folder is deleted last, when both
        // have let go of it.
        if (m_session is not null)
            await m_session.DisposeAsync();
        m_host.Dispose();
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
