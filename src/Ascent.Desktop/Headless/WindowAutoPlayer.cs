using System.Diagnostics;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Headless;

/// <summary>
/// The window's --autoplay: from the start screen it asks for a table as a player would (a public one of
/// the server, or a practice table), plays its seat with <see cref="SeatAutoPilot"/>, and after the asked
/// number of finished games quits the window with <see cref="ExitCode"/> 0. It also logs the frame times
/// at the table and the memory after each game, which the benchmarks read.
/// </summary>
public sealed class WindowAutoPlayer
{
    const double ThinkSeconds = 0.05;
    const double LeaveAfterGameSeconds = 1.0;
    const double QuitAfterLeavingSeconds = 3.0;
    const double AskAgainSeconds = 10.0;
    const double PopupAnswerSeconds = 0.5;
    public const int FramesMeasured = 1000;

    readonly AppHost m_host;
    readonly AppSession m_session;
    readonly DesktopOptions m_options;
    readonly ILogger m_log;
    readonly SeatAutoPilot m_pilot;
    readonly DateTime m_deadline;
    readonly Stopwatch m_frameClock = new();
    readonly List<double> m_frameMs = new(FramesMeasured);
    readonly int[] m_collectionsAtStart = new int[3];
    Action m_quit = () => { };
    TimeSpan? m_askedAt;
    GameController? m_counted;
    TimeSpan? m_finishedAt;
    TimeSpan? m_quitAt;
    bool m_stopped;
    int m_roundSeen;
    TimeSpan? m_popupSince;

    public WindowAutoPlayer(AppHost host, AppSession session, DesktopOptions options, ILogger log)
    {
        m_host = host;
        m_session = session;
        m_options = options;
        m_log = log;
        m_pilot = new SeatAutoPilot(host.Clock, ThinkSeconds);
        m_deadline = DateTime.UtcNow + TimeSpan.FromSeconds(options.TimeoutSeconds);
    }

    public int FinishedGames { get; private set; }
    public bool IsDone => FinishedGames >= m_options.Games;

    /// <summary>0 once the games are finished; 1 when the time ran out or the window was closed before.</summary>
    public int ExitCode => IsDone ? HeadlessRun.Finished : HeadlessRun.NotFinished;

    /// <summary>Starts playing from the next frame; <paramref name="quit"/> closes the window.</summary>
    public void Start(Action quit)
    {
        m_quit = quit;
        m_host.Scheduler.OnFrame(Tick);
    }

    DateTime m_nameTypedAt = DateTime.MinValue;

    /// <summary>
    /// A new player names itself in the name popup before the main menu: typed into the popup, so the window
    /// shows it. True while the popup is up.
    /// </summary>
    bool NameItself()
    {
        if (m_session.Factory is not { IsWaitingForSocialId: true } factory)
            return false;
        if (factory.NamePopup is { } popup && !popup.Node.IsDestroyed && popup.YesButton.Interactable
            && DateTime.UtcNow - m_nameTypedAt > TimeSpan.FromSeconds(3))
        {
            m_nameTypedAt = DateTime.UtcNow;
            popup.socialIdField.Text = "p_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));
            popup.OnYesButtonPressed();
        }
        return true;
    }

    GameController? Game => m_host.Scenes.Active?.Singletons.Get<GameController>();

    void Tick()
    {
        if (m_stopped)
            return;
        if (IsDone)
        {
            Finish();
            return;
        }
        if (DateTime.UtcNow > m_deadline)
        {
            var game = Game;
            Console.Error.WriteLine($"Finished {FinishedGames} of {m_options.Games} games in {m_options.TimeoutSeconds:0} s; gave up " +
                (game is null && m_session.Factory is not { IsLoaded: true } ? $"during start-up ({m_session.Factory?.StartupStatus ?? "no answer"})"
                    : game is null ? $"on the start screen ({m_session.Problem ?? (m_session.IsSearching ? "looking for a table" : "not at a table")})"
                    : $"at a table in state {game.currentGameState}, round {game.currentRoundNumber}") + ".");
            Stop();
            return;
        }
        var table = Game;
        if (table is null && NameItself())
            return;
        if (table is null)
        {
            // On the start screen: ask for a table, and again when an answer (a failed join, a lost connection) left it there.
            var now = m_host.Clock.RealTime;
            // Nobody signed in on this data folder yet: a guest, as the login screen's guest button does.
            if (m_host.Scenes.Active?.Name == AppSession.LoginSceneName && m_session.Factory is { IsLoaded: true } factory
                && factory.FirebaseHandler?.IsUserSignedIn() == false && (m_askedAt is not { } asked || (now - asked).TotalSeconds >= AskAgainSeconds))
            {
                m_askedAt = now;
                factory.SignIn(LoginType.Guest);
                return;
            }
            if (m_host.Scenes.Active?.Name != AppSession.StartSceneName || m_session.IsSearching
                || m_askedAt is { } at && (now - at).TotalSeconds < AskAgainSeconds)
                return;
            if (m_options.Practice ? m_session.CanPractice : m_session.IsReady)
                Ask();
            else if (m_session.Problem is { } problem)
            {
                m_log.LogWarning("{Problem} Connecting again", problem);
                m_askedAt = now;
                m_session.Connect();
            }
            return;
        }
        m_askedAt = null;
        MeasureFrame(table);
        if (table.currentRoundNumber != m_roundSeen)
        {
            m_roundSeen = table.currentRoundNumber;
            m_log.LogInformation("Round {Round} begins; scores {Scores}, target {Target}", m_roundSeen,
                string.Join(" ", table.allPlayers.Select(p => table.GetScore(p.playerNumber).total)), table.currentMaxScore);
        }
        if (table.currentGameState == GameState.gameFinished)
        {
            if (!ReferenceEquals(m_counted, table))
            {
                m_counted = table;
                FinishedGames++;
                m_finishedAt = m_host.Clock.RealTime;
                m_log.LogInformation("Game {Count} of {Total} finished after {Rounds} rounds ({Moves} moves made)",
                    FinishedGames, m_options.Games, table.currentRoundNumber, m_pilot.MovesMade);
                LogMemory();
            }
            if (table.rematchUi is { } panel && panel.IsShowing() && panel.VoteButtonsInteractable)
                panel.OnCancellButtonPress();
            else if (!IsDone && m_finishedAt is { } at && (m_host.Clock.RealTime - at).TotalSeconds >= LeaveAfterGameSeconds && !table.HasLeft)
            {
                m_finishedAt = null;
                table.LeaveGameRoom();
            }
            return;
        }
        if (AnswerOpenPopup())
            return;
        m_pilot.Drive(table);
    }

    /// <summary>
    /// A popup over the table (the no-penalty note of a frozen table, a message of the session) waits for
    /// a person: answered after the think time, "stay" where it asks, its only button otherwise.
    /// </summary>
    bool AnswerOpenPopup()
    {
        var popup = GlobalCanvas.InstanceIn(m_host)?.GetPopupsContainer().Children
            .Where(n => n.ActiveInHierarchy && !n.IsDestroyed)
            .Select(n => n.GetComponent<InfoPopup>())
            .FirstOrDefault(p => p is not null);
        if (popup is null)
        {
            m_popupSince = null;
            return false;
        }
        var now = m_host.Clock.RealTime;
        m_popupSince ??= now;
        if ((now - m_popupSince.Value).TotalSeconds >= PopupAnswerSeconds)
        {
            m_popupSince = null;
            var button = popup.NoButton.ActiveInHierarchy ? popup.NoButton : popup.YesButton;
            m_log.LogInformation("Answering the popup \"{Title}\" with {Button}", popup.Title.Text, button == popup.NoButton ? "its second button" : "its button");
            button.Click();
        }
        return true;
    }

    void Ask()
    {
        m_askedAt = m_host.Clock.RealTime;
        var mode = m_options.Mode;
        if (m_options.Practice)
        {
            var seats = mode == GamePlayType.PVP ? 3 : 4;
            m_log.LogInformation("Opening a practice {Mode} table at {Seats} seats", mode, seats);
            m_session.StartPractice(mode, seats);
        }
        else
        {
            m_log.LogInformation("Looking for a public {Category} {Mode} table", m_options.Category, mode);
            m_session.PlayOnline(m_options.Category, mode);
        }
    }

    /// <summary>Frame to frame times once the cards are dealt, for the first table.</summary>
    void MeasureFrame(GameController table)
    {
        if (m_frameMs.Count >= FramesMeasured || !table.isCardDistributed)
            return;
        if (m_frameClock.IsRunning)
            m_frameMs.Add(m_frameClock.Elapsed.TotalMilliseconds);
        else
            for (var g = 0; g < 3; g++)
                m_collectionsAtStart[g] = GC.CollectionCount(g);
        m_frameClock.Restart();
        if (m_frameMs.Count < FramesMeasured)
            return;
        var sorted = m_frameMs.Order().ToList();
        m_log.LogInformation("Frame time at the table over {Frames} frames: median {Median:0.00} ms, 99th percentile {P99:0.00} ms, max {Max:0.00} ms; " +
            "collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}",
            sorted.Count, sorted[sorted.Count / 2], sorted[(int)Math.Ceiling(sorted.Count * 0.99) - 1], sorted[^1],
            GC.CollectionCount(0) - m_collectionsAtStart[0], GC.CollectionCount(1) - m_collectionsAtStart[1], GC.CollectionCount(2) - m_collectionsAtStart[2]);
    }

    void LogMemory()
    {
        using var self = Process.GetCurrentProcess();
        var heap = GC.GetTotalMemory(false);
        var live = GC.GetTotalMemory(true);
        self.Refresh();
        m_log.LogInformation("Memory after the game: working set {WorkingSet:0.0} MB, GC heap {Heap:0.0} MB ({Live:0.0} MB live after a full collection)",
            self.WorkingSet64 / 1048576.0, heap / 1048576.0, live / 1048576.0);
    }

    void Finish()
    {
        var now = m_host.Clock.RealTime;
        if (m_quitAt is null)
        {
            m_quitAt = now;
            Console.WriteLine($"Finished {FinishedGames} games ({m_pilot.MovesMade} moves made).");
            // Leave the last table so that the others see this seat taken over rather than frozen.
            if (Game is { HasLeft: false } table)
                table.LeaveGameRoom();
        }
        if (m_host.Scenes.Active?.Name == AppSession.StartSceneName || (now - m_quitAt.Value).TotalSeconds >= QuitAfterLeavingSeconds)
            Stop();
    }

    void Stop()
    {
        m_stopped = true;
        m_quit();
    }
}
