/*
 * Checks how practice on the inside server fits around a start-up that is still waiting, one that
 * completes meanwhile, and a connection lost later. A test opens a session on the host, acts on it
 * through Pump, and lets RunUntil step frames until the expected state shows, since nothing
 * advances between those calls unless frames are run. Host, session and data directory are shared
 * through fields, and the scene properties look up the active scene anew at each use.
 * WaitThenPracticeOffline needs a session that has been started and brings it to a dealt table.
 */
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// Practice from the intro while the chosen server does not answer: an app host without a window, the
/// table on the server inside the app, and (where it matters) the real server coming up meanwhile.
/// </summary>
public sealed class OfflinePracticeTests : IAsyncDisposable
{
    /// <summary>
    /// Holds the host's data and, in a subdirectory, that of a server process a test starts.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-offline-").FullName;
    readonly AppHost m_host;
    /// <summary>
    /// Null until a test creates its session; DisposeAsync ends whatever is stored here.
    /// </summary>
    AppSession? m_session;

    public OfflinePracticeTests() => m_host = new AppHost(new AppHostOptions { Name = "offline", DataRoot = m_dir });

    /// <summary>
    /// Stores the session before starting it, so that DisposeAsync still ends it if Start throws.
    /// </summary>
    AppSession Open(Uri server)
    {
        m_session = new AppSession(m_host, server, NullLoggerFactory.Instance);
        m_host.Pump(m_session.Start);
        m_host.RunFrames(2);
        return m_session;
    }

    /// <summary>Frames of the virtual clock, pausing in real time so that the in-process services and the server answer.</summary>
    bool RunUntil(Func<bool> done, double realSeconds = 30) =>
        HostFrames.RunUntil(m_host, done, realSeconds);

    string? ActiveScene => m_host.Scenes.Active?.Name;
    /// <summary>
    /// Null when no scene is active. It follows scene switches, so a test that must recognise the
    /// same table later keeps its own reference.
    /// </summary>
    GameController? Table => m_host.Scenes.Active?.Singletons.Get<GameController>();
    IntroSceneUiController? Intro => m_host.Scenes.Active?.Singletons.Get<IntroSceneUiController>();
    /// <summary>
    /// Also null when the scene has no node of that name or the node is not a Button.
    /// </summary>
    Button? OfflineButton => m_host.Scenes.Active?.Root.FindDescendant(IntroSceneUiController.OfflineButtonName) as Button;

    /// <summary>The intro waits on the server and offers the choice; P opens a dealt practice table.</summary>
    GameController WaitThenPracticeOffline(AppSession session)
    {
        Assert.True(RunUntil(() => session.Factory?.StartupStatus is not null && Intro is { IsOfflineChoiceShown: true }), "the intro never offered offline practice");
        Assert.Equal(AppSession.IntroSceneName, ActiveScene);
        Assert.True(OfflineButton!.Interactable);
        m_host.Input.KeyDown(IntroSceneUiController.OfflineKey);
        // The hands are part of the condition because AssertDealtByTheRules counts the cards right
        // afterwards; four seated players alone would not show that the deal is done.
        Assert.True(RunUntil(() => Table is { allPlayers.Count: 4 } t && t.currentRoundNumber == 1 && t.allPlayers.All(p => p.carDeck.Count > 0)),
            "no practice table was dealt offline: " + session.Offline?.Problem);
        return Table!;
    }

    /// <summary>
    /// Expects three computer players and exactly one local player, who carries the given user id.
    /// </summary>
    static void AssertDealtByTheRules(GameController table, string localUserId)
    {
        Assert.NotNull(table.Practice);
        Assert.Equal(3, table.allAIPlayers.Count);
        Assert.Equal(localUserId, Assert.Single(table.allPlayers, p => p.isLocalPlayer).model.photonNetworkId);
        // The whole deck, each card once, in hands of 13 or 14.
        var cards = table.allPlayers.SelectMany(p => p.carDeck.Deck.Select(c => c.Key)).ToList();
        // The total and the distinct count together rule out a missing and a repeated card. With
        // the range below they also fix the split: 54 = 14 + 14 + 13 + 13, so two hands have one
        // card more.
        Assert.Equal(54, cards.Count);
        Assert.Equal(54, cards.Distinct().Count());
        Assert.All(table.allPlayers, p => Assert.InRange(p.carDeck.Count, 13, 14));
    }

    /// <summary>
    /// Goes to the table and back twice, first by key and then by button, while start-up never
    /// completes.
    /// </summary>
    [Fact]
    public void An_unreachable_server_offers_practice_offline_which_deals_a_table_and_leads_back_to_the_waiting_intro()
    {
        var session = Open(new Uri("http://127.0.0.1:9"));
        var factory = session.Factory;
        var table = WaitThenPracticeOffline(session);
        AssertDealtByTheRules(table, session.Offline!.Player!.PlayerFirebaseId);
        // Practice must not need a completed start-up: the table is dealt while the factory is
        // still unloaded.
        Assert.False(session.Factory!.IsLoaded);
        Assert.False(GlobalCanvas.InstanceIn(m_host)!.IsSmallScreenSpinnerShown, "the start-up spinner covers the table's buttons");

        m_host.Pump(table.LeaveGameRoom);
        Assert.True(RunUntil(() => ActiveScene == AppSession.IntroSceneName && Intro is { IsOfflineChoiceShown: true }), "not back on the waiting intro");
        // The same start-up goes on: one registry, still waiting, still saying why.
        Assert.Same(factory, session.Factory);
        Assert.False(factory!.IsLoaded);
        // The last slash comes from Uri, which adds the root path to an address given without one.
        Assert.Contains("http://127.0.0.1:9/", Intro!.StatusText);
        Assert.True(GlobalCanvas.InstanceIn(m_host)!.IsSmallScreenSpinnerShown);

        // A second table is the same offline player.
        var id = session.Offline.Player.PlayerFirebaseId;
        m_host.Pump(() => OfflineButton!.Click());
        Assert.True(RunUntil(() => Table is { allPlayers.Count: 4 }), "no second offline table: " + session.Offline.Problem);
        // Compares with the id read before the second table opened, so a new offline identity per
        // table would fail here.
        Assert.Equal(id, Table!.allPlayers.Single(p => p.isLocalPlayer).model.photonNetworkId);
    }

    /// <summary>
    /// A null server address selects the embedded server. Open takes only an address, so the
    /// session is stored and started by hand here.
    /// </summary>
    [Fact]
    public void The_embedded_server_offers_no_offline_choice()
    {
        var session = new AppSession(m_host, null, NullLoggerFactory.Instance);
        m_session = session;
        m_host.Pump(session.Start);
        Assert.True(RunUntil(() => ActiveScene == AppSession.LoginSceneName), "no login screen");
        Assert.Null(session.Offline);
    }

    /// <summary>
    /// The order is the point: the session opens on a port where no server listens yet, the table
    /// is dealt, and only then does the server start on that port.
    /// </summary>
    [Fact]
    public async Task Start_up_that_ends_while_the_player_practises_offline_waits_until_the_table_is_left()
    {
        var port = FreePort();
        var url = "http://127.0.0.1:" + port;
        var session = Open(new Uri(url));
        var table = WaitThenPracticeOffline(session);

        // The real server comes up now: start-up completes behind the table and would open the login screen.
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", url, "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            // Runs for each line the server prints. TrySetResult accepts a repeated match, and the
            // asynchronous continuation option keeps the test from resuming on the thread that
            // delivers the line.
            if (line.Contains("listening on", StringComparison.Ordinal))
                up.TrySetResult();
        });
        // Without the limit, a server that never reports listening would hang the test; with it, a
        // TimeoutException ends the wait.
        await up.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.True(RunUntil(() => session.Factory!.IsLoaded, 120), "start-up did not complete once the server was up");
        // Extra frames after loading, so that a switch to the login screen would have time to show
        // if it were not held back.
        m_host.RunFrames(5);
        Assert.Equal(GameScene.SceneName, ActiveScene);
        Assert.Same(table, Table);
        // The switch is held, not dropped: leaving the table below must still lead to the login
        // screen and end the hold.
        Assert.True(SceneSwitchManager.InstanceIn(m_host)!.IsHolding);

        m_host.Pump(table.LeaveGameRoom);
        Assert.True(RunUntil(() => ActiveScene == AppSession.LoginSceneName), "leaving the table did not go on to the login screen");
        Assert.False(SceneSwitchManager.InstanceIn(m_host)!.IsHolding);
    }

    /// <summary>
    /// Here the server is up before the session opens, so start-up completes normally and the
    /// player reaches the start screen before the connection is cut.
    /// </summary>
    [Fact]
    public async Task A_connection_lost_on_the_start_screen_leaves_practice_working_on_the_server_inside_the_app()
    {
        var url = "http://127.0.0.1:" + FreePort();
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", url, "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (line.Contains("listening on", StringComparison.Ordinal))
                up.TrySetResult();
        });
        await up.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        var session = Open(new Uri(url));
        Assert.True(RunUntil(() => ActiveScene == AppSession.LoginSceneName, 60), "no login screen");
        m_host.Pump(() => ((Button)m_host.Scenes.Active!.Root.FindDescendant("btn_Guest")!).Click());
        Assert.True(RunUntil(() => session.Factory?.NamePopup is not null, 60), "no name popup for the new player");
        var popup = session.Factory!.NamePopup!;
        m_host.Pump(() =>
        {
            // Six hex digits of a new GUID make a ten-character id that is very unlikely to repeat
            // between runs.
            popup.socialIdField.Text = "off_" + Guid.NewGuid().ToString("N")[..6];
            popup.OnYesButtonPressed();
        });
        Assert.True(RunUntil(() => session.IsReady && ActiveScene == AppSession.StartSceneName, 60), "never on the start screen");

        // Takes child processes along, so none of them can keep answering on the port.
        server.Process.Kill(entireProcessTree: true);
        // Both parts matter: the session must stop being ready and must also give a reason.
        Assert.True(RunUntil(() => !session.IsReady && session.Problem is not null, 60), "the lost connection was not noticed");
        // One more frame lets the screen update before its buttons and status text are read.
        m_host.RunFrame();
        var practice = (Button)m_host.Scenes.Active!.Root.FindDescendant("PracticeSolo4")!;
        Assert.True(practice.Interactable);
        Assert.Contains("Practice still works on this computer.", ((Label)m_host.Scenes.Active.Root.FindDescendant("Status")!).Text);
        Assert.False(((Button)m_host.Scenes.Active.Root.FindDescendant("OnlineSolo")!).Interactable);

        m_host.Pump(practice.Click);
        Assert.True(RunUntil(() => Table is { allPlayers.Count: 4 } t && t.currentRoundNumber == 1 && t.allPlayers.All(p => p.carDeck.Count > 0)),
            "no practice table was dealt offline: " + session.Offline?.Problem);
        AssertDealtByTheRules(Table!, session.Offline!.Player!.PlayerFirebaseId);

        m_host.Pump(Table!.LeaveGameRoom);
        // Leaving returns to the screen where practice began, here the start screen and not the
        // intro.
        Assert.True(RunUntil(() => ActiveScene == AppSession.StartSceneName), "not back on the start screen");
        Assert.False(SceneSwitchManager.InstanceIn(m_host)!.IsHolding);
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is stopped before the number is
    /// returned, so that the server process can bind it.
    /// </summary>
    static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The session goes first because it was built on the host, and the directory last because the
    /// host keeps its data there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (m_session is not null)
            await m_session.DisposeAsync();
        m_host.Dispose();
        try
        {
            // An IOException is ignored, so leftover files do not turn a passed test into a
            // failure.
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
