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
    AppSession? m_session;

    public StartScreenTests() => m_host = new AppHost(new AppHostOptions { Name = "start", DataRoot = m_dir });

    AppSession Open(Uri? server)
    {
        m_session = new AppSession(m_host, server, NullLoggerFactory.Instance);
        m_host.Pump(() => m_host.Scenes.Load(AppSession.StartSceneName));
        m_host.RunFrames(2);
        return m_session;
    }

    /// <summary>Frames of the virtual clock, pausing in real time so that the in-process services answer.</summary>
    bool RunUntil(Func<bool> done, double realSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            m_host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    Button ButtonNamed(string name) => Assert.IsType<Button>(m_host.Scenes.Active!.Root.FindDescendant(name), exactMatch: false);

    string Status => ((Label)m_host.Scenes.Active!.Root.FindDescendant("Status")!).Text;

    [Fact]
    public void Practice_from_the_start_screen_opens_a_table_with_computer_seats_on_the_embedded_server()
    {
        var session = Open(null);
        Assert.True(RunUntil(() => session.IsReady), "never signed in: " + Status);
        Assert.StartsWith("Playing as Guest ", Status);
        Assert.True(ButtonNamed("PracticeSolo4").Interactable);
        m_host.Pump(() => ButtonNamed("PracticeSolo4").Click());
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Singletons.Get<GameController>() is { allPlayers.Count: 4 }), "no table");
        var game = m_host.Scenes.Active!.Singletons.Get<GameController>()!;
        Assert.NotNull(game.Practice);
        Assert.Equal(3, game.allAIPlayers.Count);
        Assert.True(RunUntil(() => game.currentRoundNumber == 1 && game.allPlayers.All(p => p.carDeck.Count > 0)), "nothing was dealt");
        // Leaving goes back to the start screen, ready for the next choice.
        m_host.Pump(game.LeaveGameRoom);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.StartSceneName && session.IsReady), "not back on the start screen");
    }

    [Fact]
    public void An_unreachable_server_is_named_and_can_be_tried_again()
    {
        var session = Open(new Uri("http://127.0.0.1:9"));
        Assert.True(RunUntil(() => session.Problem is not null));
        // The screen shows the session's state at its next frame.
        m_host.RunFrame();
        Assert.StartsWith("Could not reach http://127.0.0.1:9/", Status);
        var retry = ButtonNamed("Retry");
        Assert.True(retry.ActiveInHierarchy);
        Assert.False(ButtonNamed("OnlineSolo").Interactable);
        // Practice needs no network.
        Assert.True(ButtonNamed("PracticeSolo4").Interactable);
        Assert.EndsWith("Practice still works on this computer.", Status);
        m_host.Pump(retry.Click);
        m_host.RunFrame();
        Assert.StartsWith("Connecting to http://127.0.0.1:9/", Status);
        Assert.True(RunUntil(() => session.Problem is not null), "the retry did not end");
    }

    [Fact]
    public void With_the_server_unreachable_practice_plays_on_the_embedded_server_with_the_chosen_timer()
    {
        var session = Open(new Uri("http://127.0.0.1:9"));
        Assert.True(RunUntil(() => session.Problem is not null));
        m_host.RunFrame();
        // The timer choice: off, shown as chosen, and kept for the next start.
        m_host.Pump(() => ButtonNamed("PracticeTimerOff").Click());
        m_host.RunFrame();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimerOff").Color);
        Assert.NotEqual(StartScreen.ChosenColour, ButtonNamed("PracticeTimerNormal").Color);
        Assert.Equal(0, m_host.Settings.GetInt(PracticeTimerChoice.SettingKey, -5));

        m_host.Pump(() => ButtonNamed("PracticeSolo4").Click());
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Singletons.Get<GameController>() is { allPlayers.Count: 4 }), "no practice table: " + session.Problem);
        var game = m_host.Scenes.Active!.Singletons.Get<GameController>()!;
        Assert.Equal(0, game.Practice!.TurnSeconds);
        Assert.True(game.HasNoTurnTimer);
        Assert.True(RunUntil(() => game.currentRoundNumber == 1 && game.allPlayers.All(p => p.carDeck.Count > 0)), "nothing was dealt");
        m_host.Pump(game.LeaveGameRoom);
        Assert.True(RunUntil(() => m_host.Scenes.Active?.Name == AppSession.StartSceneName && session.CanPractice), "not back on the start screen");
    }

    [Fact]
    public void The_chosen_category_is_marked_chosen_and_the_timer_choice_comes_back()
    {
        m_host.Settings.SetInt(PracticeTimerChoice.SettingKey, PracticeTimerChoice.LongTurnSeconds);
        Open(null);
        m_host.RunFrame();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("CategoryCasual").Color);
        Assert.StartsWith("✓ ", ((Label)ButtonNamed("CategoryCasual").FindDescendant("Text")!).Text);
        m_host.Pump(() => ButtonNamed("CategoryTournament").Click());
        m_host.RunFrame();
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("CategoryTournament").Color);
        Assert.Equal("Casual", ((Label)ButtonNamed("CategoryCasual").FindDescendant("Text")!).Text);
        Assert.True(ButtonNamed("CategoryCasual").Interactable);
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimer60s").Color);

        // A value the choice does not offer falls back to the rules' timer.
        m_host.Settings.SetInt(PracticeTimerChoice.SettingKey, 7);
        m_host.Pump(() => m_host.Scenes.Load(AppSession.StartSceneName));
        m_host.RunFrames(2);
        Assert.Equal(StartScreen.ChosenColour, ButtonNamed("PracticeTimerNormal").Color);
    }

    [Fact]
    public void Without_the_apps_popups_quit_quits_at_once()
    {
        var session = Open(null);
        var quits = 0;
        session.Quit = () => quits++;
        var screen = m_host.Scenes.Active!.Root.FindDescendant("StartBackground")!.GetComponent<StartScreen>()!;
        // No intro ran, so there is no popup to ask in.
        m_host.Pump(() => ButtonNamed("Quit").Click());
        Assert.Equal(1, quits);
        Assert.Equal(0, screen.QuitQuestionsAsked);
    }

    public async ValueTask DisposeAsync()
    {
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
