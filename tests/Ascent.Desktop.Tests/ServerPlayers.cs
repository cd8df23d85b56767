/*
 * Runs one server process and several app hosts inside the test process, so that tests can let
 * players meet over a real connection. StartAsync comes first: it waits for the server's address,
 * starts the hosts and signs each one in. From then on the hosts move only while Frames or
 * RunUntil is called, so whatever a test waits for has to be waited for through RunUntil. Players
 * are addressed by their index in m_apps, which stays the same over RestartAsync.
 */
using System.Text.RegularExpressions;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Tests;

/// <summary>The real server as a process on 127.0.0.1 and app hosts without windows on it, each signed in as a new named guest.</summary>
sealed partial class ServerPlayers : IAsyncDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-players-").FullName;
    readonly List<(AppHost Host, AppSession Session, string SocialId)> m_apps = [];
    AppProcess? m_server;
    Uri? m_url;

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    public (AppHost Host, AppSession Session, string SocialId) this[int i] => m_apps[i];

    // Each run of the class writes its own files, under a folder named after the run's temporary folder.
    ILoggerFactory Logs(string player) => FileLogs.For(Path.GetFileName(m_dir) + "-" + player);

    /// <summary>
    /// Gives each app one frame in turn. The short sleep leaves time for the server and the
    /// network, as the hosts run on the real clock.
    /// </summary>
    public void Frames()
    {
        foreach (var (host, _, _) in m_apps)
            host.RunFrame();
        Thread.Sleep(1);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds returns at once.
    /// Running out of time gives false and does not throw, leaving the message to the caller.
    /// </summary>
    public bool RunUntil(Func<bool> done, double realSeconds = 60)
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

    public async Task StartAsync(int count)
    {
        // Without this option the code after the await could run on the thread that reports the
        // server's output, and hold up its later lines.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var serverLog = Logs("server").CreateLogger("server");
        m_server = new AppProcess(AppProcess.Server, ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            serverLog.LogInformation("{Line}", line);
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        });
        var server = m_url = new Uri(await address.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken));
        for (var i = 0; i < count; i++)
        {
            var logs = Logs("player" + i);
            // Each player has a data folder of its own, named by index, so the players stay
            // separate and RestartAsync can find the same one again.
            var host = new AppHost(new AppHostOptions { Name = "player" + i, DataRoot = Path.Combine(m_dir, "p" + i), ClockMode = ClockMode.Real, LoggerFactory = logs });
            var session = new AppSession(host, server, logs);
            m_apps.Add((host, session, "pl" + i + "_" + Guid.NewGuid().ToString("N")[..6]));
            host.Pump(session.Start);
        }
        // The condition below is checked again on every round, so these sets remember who has been
        // handled. Add returns false the second time, which keeps each player to one click and one
        // name.
        var named = new HashSet<int>();
        var clicked = new HashSet<int>();
        Assert.True(RunUntil(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var (host, session, socialId) = m_apps[i];
                // Adding to the set comes last in the chain, so a player is marked only when the
                // button is really there and can be pressed.
                if (host.Scenes.Active?.Name == AppSession.LoginSceneName && session.Factory?.FirebaseHandler?.IsUserSignedIn() == false
                    && host.Scenes.Active.Root.FindDescendant("btn_Guest") is Button { Interactable: true } guest && clicked.Add(i))
                    host.Pump(guest.Click);
                if (session.Factory?.NamePopup is { } popup && named.Add(i))
                    host.Pump(() =>
                    {
                        popup.socialIdField.Text = socialId;
                        popup.OnYesButtonPressed();
                    });
            }
            return m_apps.All(a => a.Session.IsReady && a.Session.Factory!.NetworkManager!.IsInLobby() && a.Host.Scenes.Active?.Name == AppSession.StartSceneName
                && a.Session.Factory.FriendsManager is not null);
        }, 120), "not every player reached the main menu");
    }

    /// <summary>Closes player <paramref name="i"/>'s app and starts it again on the same data folder, back to its main menu.</summary>
    public async Task RestartAsync(int i)
    {
        // The old app is shut down fully before the new one opens the same data folder, with the
        // session going before the host it runs on.
        var (old, oldSession, socialId) = m_apps[i];
        await oldSession.DisposeAsync();
        old.Dispose();
        var logs = Logs("player" + i + "-again");
        var host = new AppHost(new AppHostOptions { Name = "player" + i, DataRoot = Path.Combine(m_dir, "p" + i), ClockMode = ClockMode.Real, LoggerFactory = logs });
        var session = new AppSession(host, m_url!, logs);
        m_apps[i] = (host, session, socialId);
        host.Pump(session.Start);
        // Nothing here clicks the guest button or fills in a name, so the sign-in kept in the data
        // folder must carry the player back to the menu.
        Assert.True(RunUntil(() => session.IsReady && session.Factory!.NetworkManager!.IsInLobby() && host.Scenes.Active?.Name == AppSession.StartSceneName
            && session.Factory.FriendsManager is not null, 120), "the restarted app did not reach the main menu");
    }

    /// <summary>
    /// Accepts subclasses of T as well. A name that is not in the active scene gives null, which
    /// fails the assertion.
    /// </summary>
    public T Named<T>(int player, string name) where T : Node =>
        Assert.IsType<T>(m_apps[player].Host.Scenes.Active!.Root.FindDescendant(name), exactMatch: false);

    public ViewManager Views(int player) => ViewManager.InstanceIn(m_apps[player].Host)!;

    public T View<T>(int player, MainMenuView view) where T : class => Views(player).GetViewNode(view)!.GetComponent<T>()!;

    public void Click(int player, Button button) => m_apps[player].Host.Pump(button.Click);

    public async ValueTask DisposeAsync()
    {
        // The apps leave while the server still runs, and the folder goes last, once the processes
        // using it are closed. Files that cannot be deleted do not fail the test.
        foreach (var (host, session, _) in m_apps)
        {
            await session.DisposeAsync();
            host.Dispose();
        }
        m_server?.Dispose();
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
