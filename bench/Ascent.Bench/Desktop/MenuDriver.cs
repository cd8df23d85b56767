/*
 * Measures the menu in a window driven frame by frame from this code, then hands the data folder
 * to StartupDriver to time whole process starts. RunAsync first makes sure of the right garbage
 * collector, starting itself again as a child if needed. MeasureMenu then walks through sign-in
 * and the views in a fixed order, each step relying on the view the last one left open: Pump
 * carries out the clicks, RunUntil draws frames until a state is reached, and Measure takes the
 * times. A state not reached in time ends the run with exit code 1.
 */
using System.Diagnostics;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Audio;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Bench.Desktop;

/// <summary>
/// The desktop app's main menu in a window under the current X display (run under xvfb-run), in this
/// process on the embedded server: a new guest signs in, then each menu view is shown and the times of
/// 1,000 frames in it (median, 99th percentile, worst) and the collections meanwhile are printed. The data
/// folder then holds a returning player, and the app is started on it a few times to time process start
/// to the main menu.
/// </summary>
public static class MenuDriver
{
    public const string Command = "desktop-menu";
    const int Frames = 1000;

    // xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Ascent.Bench -- desktop-menu [--starts N]
    public static async Task<int> RunAsync(string[] args)
    {
        // The bench runs on the server GC its load drivers need; the app runs on the workstation GC, so the
        // menu is measured in a child process on the app's GC.
        if (System.Runtime.GCSettings.IsServerGC)
            return await RunOnWorkstationGc(args);
        // Five starts without the option; --starts 0 skips the startup timing altogether. Only the
        // value right after the option is parsed.
        var starts = args.SkipWhile(a => a != "--starts").Skip(1).Select(int.Parse).FirstOrDefault(5);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        Environment.SetEnvironmentVariable("MESA_SHADER_CACHE_DISABLE", "true");
        Console.WriteLine($"measuring on the {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC; {MachineLoad.Text()}");
        var dir = Directory.CreateTempSubdirectory("ascent-menu-bench-").FullName;
        try
        {
            if (!await MeasureMenu(dir))
                return 1;
            Console.WriteLine("after the menu views: " + MachineLoad.Text());
            // MeasureMenu has disposed its window, session and host by now, so the started apps
            // have the folder to themselves. StartupDriver takes the count as its first argument
            // and keeps a folder it is given.
            return starts > 0 ? await StartupDriver.RunAsync([starts.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir]) : 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The kind of collector is fixed when a process starts, so it cannot be switched in place. The
    /// child's exit code becomes this one's.
    /// </summary>
    static async Task<int> RunOnWorkstationGc(string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self);
        // Run through the dotnet host, the process path is the host itself, which needs the
        // assembly as its first argument; the bench's own executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(MenuDriver).Assembly.Location);
        start.ArgumentList.Add(Command);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The child inherits this over its configured setting, finds IsServerGC false and goes on
        // to measure instead of starting yet another child.
        start.Environment["DOTNET_gcServer"] = "0";
        using var child = Process.Start(start)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    static async Task<bool> MeasureMenu(string dir)
    {
        // The text measurer and the window share one library, so text is laid out with the same
        // fonts it is drawn with.
        var fonts = new FontLibrary();
        using var host = new AppHost(new AppHostOptions
        {
            Name = "menu-bench",
            ClockMode = ClockMode.Real,
            DataRoot = dir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
            TextMeasurer = new FontTextMeasurer(fonts),
            AudioBackend = new MonoGameAudioBackend(),
        });
        GameContent.Register(host.Resources);
        await using var session = new AppSession(host, null, NullLoggerFactory.Instance);
        session.Start();
        using var window = new AppWindow(host, fonts, new WindowOptions { Title = "Ascent menu bench" });
        window.RunOneFrame();

        // Tests before drawing, so a state already reached costs no frame. After 120 seconds it
        // names what was missing and returns false, which each caller passes on.
        bool RunUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!done())
            {
                if (DateTime.UtcNow > deadline)
                {
                    Console.Error.WriteLine("gave up waiting for " + what);
                    return false;
                }
                window.RunOneFrame();
            }
            return true;
        }

        if (!RunUntil(() => host.Scenes.Active?.Name == AppSession.LoginSceneName, "the login screen"))
            return false;
        host.Pump(() => session.Factory!.SignIn(LoginType.Guest));
        if (!RunUntil(() => session.Factory!.IsWaitingForSocialId, "the name popup"))
            return false;
        // Six random hex digits give some 16.8 million names, so a repeat run is unlikely to ask
        // for one already taken.
        host.Pump(() => session.Factory!.ClaimSocialId("bench_" + Guid.NewGuid().ToString("N")[..6], _ => { }));
        var views = ViewManager.InstanceIn(host)!;
        // Looked up afresh on each call, because the active scene changes between login and the
        // menu. A missing button throws.
        Button Named(string name) => (Button)host.Scenes.Active!.Root.FindDescendant(name)!;
        // The scene is tested first so that the button is not looked for in the login scene, where
        // the lookup would run before the menu exists.
        if (!RunUntil(() => host.Scenes.Active?.Name == AppSession.StartSceneName && session.IsReady && Named("btn_Casual").Interactable, "the main menu in the lobby"))
            return false;

        Measure(window, "game menu");
        host.Pump(() => Named("btn_Tournament").Click());
        Measure(window, "tournament panel (with its first-time hint)");
        host.Pump(() => views.TopViewNode!.GetComponent<BasicMenu>()!.OnBackPressed());
        host.Pump(() => Named("btn_Casual").Click());
        // Entering the room takes a server round trip, so the panel is measured only once the
        // client is in it.
        if (!RunUntil(() => session.Connection.Client.IsInRoom, "the casual room"))
            return false;
        Measure(window, "casual 2 v 2 panel in its room");
        host.Pump(() => views.TopViewNode!.GetComponent<BasicMenu>()!.OnBackPressed());
        if (!RunUntil(() => views.TopView == MainMenuView.GameMenu, "the way back"))
            return false;
        host.Pump(() => ((TopPanelUI)views.TopPanel!).btn_Settings.Click());
        Measure(window, "settings");
        if (!Back(MainMenuView.GameMenu))
            return false;
        host.Pump(() => Named("btn_Leaderboard").Click());
        // Waits for loading to end, so that the frames show the panel after its load. While
        // another view or none is on top, the pattern simply does not match.
        if (!RunUntil(() => views.TopViewNode?.GetComponent<TournamentPanel>() is { IsLoading: false }, "the leaderboard"))
            return false;
        Measure(window, "leaderboard");
        if (!Back(MainMenuView.GameMenu))
            return false;
        host.Pump(() => ((TopPanelUI)views.TopPanel!).btn_Friends!.Click());
        Measure(window, "friends panel");
        if (!Back(MainMenuView.GameMenu))
            return false;
        host.Pump(() => ((TopPanelUI)views.TopPanel!).btn_Chat!.Click());
        Measure(window, "chat panel");
        return true;

        // Presses back on whatever view is on top and waits for the given one, so the next click
        // meets the menu it expects.
        bool Back(MainMenuView to)
        {
            host.Pump(() => views.TopViewNode!.GetComponent<BasicMenu>()!.OnBackPressed());
            return RunUntil(() => views.TopView == to, "the way back");
        }
    }

    static void Measure(AppWindow window, string what)
    {
        // A hundred uncounted frames let the view open and first-use work such as JIT compilation
        // pass before the clock starts.
        for (var i = 0; i < 100; i++)
            window.RunOneFrame();
        var times = new double[Frames];
        // Read after the array is allocated, so that allocation is not in the counts. A gen2
        // collection also raises the gen0 and gen1 counts, so the three figures overlap.
        var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var i = 0; i < Frames; i++)
        {
            window.RunOneFrame();
            var now = clock.Elapsed;
            // Times run from the end of one frame to the end of the next, leaving no gap between
            // them uncounted.
            times[i] = (now - last).TotalMilliseconds;
            last = now;
        }
        // With 1,000 sorted times the median is read at index 500 and the 99th percentile at index
        // 990, which leaves nine slower frames above it.
        Array.Sort(times);
        Console.WriteLine($"frame time in the {what} over {Frames} frames: median {times[Frames / 2]:0.00} ms, 99th percentile {times[Frames * 99 / 100]:0.00} ms, " +
            $"max {times[^1]:0.00} ms (collections meanwhile: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2})");
    }
}
