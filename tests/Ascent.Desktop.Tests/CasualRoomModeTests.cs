/*
 * Runs several complete client apps inside the test process against one server process, and checks
 * how the master's casual panel reacts as friends join. Each test starts the server, reads its
 * address from the output, signs the players in and then drives them with RunUntil, which gives
 * every app a frame in turn until a condition holds. Actions go through a host's Pump, and their
 * results are awaited in later frames because they travel through the server. The list of apps is
 * shared by the helpers, and player 0 is the master in both tests.
 */
using System.Text.RegularExpressions;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// A casual room on the real server (a process on 127.0.0.1) that friends join one by one: the master's
/// panel follows the room's mode as the rules say, from 2 v 2 to PVP at three players and back at four.
/// </summary>
public sealed partial class CasualRoomModeTests : IAsyncDisposable
{
    /// <summary>
    /// Holds the server's data and one folder per player, so a test begins with no accounts or
    /// settings from another run.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-casual-room-").FullName;
    readonly List<(AppHost Host, AppSession Session)> m_apps = new();

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// One round for all apps. They must advance together, since one app's step often waits for a
    /// message that another has yet to send; the short sleep leaves time for the server and the
    /// network.
    /// </summary>
    void Frames()
    {
        foreach (var (host, _) in m_apps)
            host.RunFrame();
        Thread.Sleep(1);
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds runs no frame. The
    /// limit is real time, and running out returns false, which lets the caller's assertion say
    /// what was missing.
    /// </summary>
    bool RunUntil(Func<bool> done, double realSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Frames();
        }
        return true;
    }

    /// <summary>Players signed in as new named guests, each in its main menu in the lobby.</summary>
    void SignIn(Uri server, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var host = new AppHost(new AppHostOptions { Name = "friend" + i, DataRoot = Path.Combine(m_dir, "c" + i), ClockMode = ClockMode.Real });
            var session = new AppSession(host, server, NullLoggerFactory.Instance);
            // Listed before it starts, so DisposeAsync also reaches a session whose start fails.
            m_apps.Add((host, session));
            host.Pump(session.Start);
        }
        // The condition below is polled once per round and also acts, so these sets remember which
        // players have already clicked Guest or sent a name. Add returns true only the first time,
        // and it stands last in each test so that a player is not marked before the button or
        // popup is there.
        var named = new HashSet<int>();
        var clicked = new HashSet<int>();
        Assert.True(RunUntil(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var (host, session) = m_apps[i];
                if (host.Scenes.Active?.Name == AppSession.LoginSceneName && session.Factory?.FirebaseHandler?.IsUserSignedIn() == false
                    && host.Scenes.Active.Root.FindDescendant("btn_Guest") is Button { Interactable: true } guest && clicked.Add(i))
                    host.Pump(guest.Click);
                if (session.Factory?.NamePopup is { } popup && named.Add(i))
                    host.Pump(() =>
                    {
                        // Six random hex digits keep the names apart, as in pal0_3fa9c1.
                        popup.socialIdField.Text = "pal" + i + "_" + Guid.NewGuid().ToString("N")[..6];
                        popup.OnYesButtonPressed();
                    });
            }
            // Being ready is not enough: the later steps need the client in the lobby and the
            // start scene's buttons on screen.
            return m_apps.All(a => a.Session.IsReady && a.Session.Factory!.NetworkManager!.IsInLobby() && a.Host.Scenes.Active?.Name == AppSession.StartSceneName);
        }, 120), "not every player reached the main menu: " + string.Join("; ", m_apps.Select(a =>
            $"{a.Host.Scenes.Active?.Name} ready {a.Session.IsReady} lobby {a.Session.Factory?.NetworkManager?.IsInLobby()} status {a.Session.Factory?.StartupStatus} problem {a.Session.Problem} popup {a.Session.Factory?.NamePopup is not null}")));
    }

    [Fact]
    public async Task The_masters_panel_follows_its_room_from_2v2_to_pvp_at_three_players_and_back_at_four()
    {
        // The address is set from the thread that reads the server's output; asynchronous
        // continuations keep the rest of the test off that thread.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Port 0 lets the system pick a free port, so the real one is known only from the printed
        // line. The server is disposed when the test method ends, which is before DisposeAsync
        // closes the apps.
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = new Uri(await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken));
        SignIn(url, 4);
        var (masterHost, master) = m_apps[0];
        var views = ViewManager.InstanceIn(masterHost)!;
        masterHost.Pump(() => ((Button)masterHost.Scenes.Active!.Root.FindDescendant("btn_Casual")!).Click());
        // Entering the room and the panel becoming usable are separate steps, so both are awaited
        // before the room's name is read.
        Assert.True(RunUntil(() => master.Connection.Client.IsInRoom && views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!.btn_Play.Interactable), "no private room");
        var room = master.Connection.Client.CurrentRoom!.Name;
        int Active() => master.Factory!.NetworkManager!.GetActivePlayer();
        // Friends join by room name through the handler and not through their screens. The
        // callback's result is ignored, because the arrival is checked from the master's side.
        void Join(int i)
        {
            var (host, friend) = m_apps[i];
            host.Pump(() => friend.Factory!.GameRoomCommencingHandler!.JoinRoom(room, _ => { }));
        }

        Join(1);
        Assert.True(RunUntil(() => Active() == 2), "the second player did not arrive");
        // Nothing should change at two players, and there is no event to wait for, so thirty more
        // rounds give an unwanted switch time to show.
        for (var i = 0; i < 30; i++)
            Frames();
        Assert.Equal(MainMenuView.Casual2v2, views.TopView);

        // Three players cannot play 2 v 2 or Solo: the master's gathering goes to PVP by itself.
        Join(2);
        Assert.True(RunUntil(() => views.TopView == MainMenuView.CasualPvP), "three players did not move the room to PVP");
        Assert.Equal(GamePlayType.PVP, master.Factory!.GameManager!.CurrentGamePlayType);
        var pvp = views.TopViewNode!.GetComponent<CasualPvPConnectPanel>()!;
        Assert.True(RunUntil(() => pvp.m_switchModeNoArrow!.ActiveSelf && !pvp.btn_Switch.Interactable), "the switch to 2 v 2 stayed open at three players");
        // The PVP panel takes the place of the 2 v 2 one; it is not stacked on top of it.
        Assert.Equal([MainMenuView.GameMenu, MainMenuView.CasualPvP], views.Stack);

        // A fourth: PVP is for up to three, so the room goes back to 2 v 2.
        Join(3);
        Assert.True(RunUntil(() => Active() == 4 && views.TopView == MainMenuView.Casual2v2), "four players did not move the room back to 2 v 2");
        Assert.Equal(GamePlayType.TwoVTwo, master.Factory.GameManager.CurrentGamePlayType);
        var twoVTwo = views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!;
        // A place counts only if its label is visible and holds something other than the
        // empty-place name.
        Assert.True(RunUntil(() => twoVTwo.playerTxt.Count(t => t.Text != BasicConnectPanel.EmptyName && t.ActiveSelf) == 4), "not every name is shown");
        // With four in the room the click on PVP must be refused: a toast gives the reason and the
        // panel stays where it is.
        masterHost.Pump(twoVTwo.btn_pvp!.Click);
        Assert.Contains(CasualModeRules.PvpTooManyToast, GlobalCanvas.InstanceIn(masterHost)!.ToastContainer.Descendants().OfType<Label>().Select(l => l.Text));
        Assert.Equal(MainMenuView.Casual2v2, views.TopView);
    }

    [Fact]
    public async Task A_host_alone_makes_its_room_refereed_with_R_and_the_referee_follows_its_panel_into_a_pvp_game()
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var url = new Uri(await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken));
        SignIn(url, 3);
        var (masterHost, master) = m_apps[0];
        var views = ViewManager.InstanceIn(masterHost)!;
        masterHost.Pump(() => ((Button)masterHost.Scenes.Active!.Root.FindDescendant("btn_Casual")!).Click());
        // Looked up again on each call, so that a panel from before the room was remade is not
        // read by mistake. It fits only while 2 v 2 is the top view.
        Casual2v2ConnectPanel Panel() => views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!;
        Assert.True(RunUntil(() => master.Connection.Client.IsInRoom && Panel().btn_Play.Interactable), "no private room");
        // Kept for its name, which is compared with that of the room made after the key press.
        var first = master.Connection.Client.CurrentRoom!;
        Assert.False(first.ServerMaster);
        // A missing label gives null and fails the comparison just as a wrong text does.
        Assert.Equal("Referee: Off  [R]", Panel().btn_referee!.FindDescendant("Text") is Label off ? off.Text : null);

        // R while alone: the room is made again with the referee, and the choice is remembered.
        masterHost.Input.KeyDown(CasualConnectPanel.RefereeKey);
        Assert.True(RunUntil(() => master.Connection.Client.CurrentRoom is { ServerMaster: true } && Panel().btn_Play.Interactable), "the room was not made again with the referee");
        Assert.NotEqual(first.Name, master.Connection.Client.CurrentRoom!.Name);
        Assert.True(master.Factory!.GameManager!.RefereedPrivateTables);
        // A second manager built on the same settings reads the choice back, which shows it was
        // stored and not just held by the running one.
        Assert.True(new GlobalGameManager(masterHost.Settings).RefereedPrivateTables);
        Assert.Equal("Referee: On  [R]", Panel().btn_referee!.FindDescendant("Text") is Label on ? on.Text : null);
        // With a referee the two roles part: the owner is no longer the master client but is still
        // the room's host. Code that decides who may change the room has to ask for the right one.
        Assert.False(master.Factory.NetworkManager!.IsMasterClient());
        Assert.True(master.Factory.NetworkManager.IsRoomHost());
        // Read only now, since the first room's name no longer leads to the master's room.
        var room = master.Connection.Client.CurrentRoom.Name;
        foreach (var i in new[] { 1, 2 })
        {
            var (host, friend) = m_apps[i];
            host.Pump(() => friend.Factory!.GameRoomCommencingHandler!.JoinRoom(room, _ => { }));
        }

        // Three players: the owner's panel asks the referee for PVP, and everyone follows it.
        Assert.True(RunUntil(() => views.TopView == MainMenuView.CasualPvP), "three players did not move the refereed room to PVP");
        // The owner's view changing does not prove that the friends were told, so each app's own
        // mode is awaited.
        Assert.True(RunUntil(() => m_apps.All(a => a.Session.Factory!.GameManager!.CurrentGamePlayType == GamePlayType.PVP)), "not every member took PVP");
        var pvp = views.TopViewNode!.GetComponent<CasualPvPConnectPanel>()!;
        Assert.True(RunUntil(() => pvp.btn_Play.Interactable && pvp.playerTxt.Count(t => t.Text != BasicConnectPanel.EmptyName) == 3), "the owner cannot start");
        // A friend's room is not its to change.
        var friendPanel = ViewManager.InstanceIn(m_apps[1].Host)?.TopViewNode?.GetComponent<CasualConnectPanel>();
        // A friend with no casual panel on top counts as unable to change the referee.
        Assert.False(friendPanel?.btn_referee!.Interactable ?? false);

        masterHost.Pump(pvp.btn_Play.Click);
        Assert.True(RunUntil(() => m_apps.All(a => a.Host.Scenes.Active?.Name == Ascent.Game.Session.GameScene.SceneName)), "the referee did not start the game");
        // The started table has exactly the three seats that PVP needs here, as seen by each
        // client.
        Assert.All(m_apps, a => Assert.Equal(3, a.Session.Connection.Client.CurrentRoom!.MaxPlayers));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (host, session) in m_apps)
        {
            // The session works on its host, so it is closed first.
            await session.DisposeAsync();
            host.Dispose();
        }
        // A file still in use must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}
