using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Audio;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// The desktop app put together as its program does (intro and loading chain, start screen, embedded
/// server, table), in a real window that reads the system's mouse and keys, stepped frame by frame on the
/// graphics thread. Input comes from xdotool through the X server. The host runs a virtual clock whose
/// frame length the test sets: long while the computer seats think, short while the test's clicks travel.
/// </summary>
sealed class DesktopAppWindow : IAsyncDisposable
{
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());
    static readonly FieldInfo? s_platform = typeof(Microsoft.Xna.Framework.Game).GetField("Platform", BindingFlags.NonPublic | BindingFlags.Instance);

    readonly string m_dataRoot = Directory.CreateTempSubdirectory("ascent-app-window-").FullName;
    string m_windowId = "";
    Action? m_pumpEvents;

    public AppHost Host { get; private set; } = null!;
    public AppSession Session { get; private set; } = null!;
    public AppWindow Window { get; private set; } = null!;
    public string Title { get; } = "Ascent app " + Guid.NewGuid().ToString("N")[..8];

    public GameController? Game => Host.Scenes.Active?.Singletons.Get<GameController>();

    /// <summary>Game time per frame.</summary>
    public TimeSpan FrameLength
    {
        get => Host.Options.FrameInterval;
        set => Host.Options.FrameInterval = value;
    }

    public static async Task<DesktopAppWindow> Open(int width = 1280, int height = 720)
    {
        var app = new DesktopAppWindow();
        await GraphicsThread.Run(() =>
        {
            var fonts = s_fonts.Value;
            var host = new AppHost(new AppHostOptions
            {
                Name = "desktop",
                DataRoot = app.m_dataRoot,
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
                TextMeasurer = new FontTextMeasurer(fonts),
                AudioBackend = new MonoGameAudioBackend(),
            });
            app.Host = host;
            GameContent.Register(host.Resources);
            app.Session = new AppSession(host, null, NullLoggerFactory.Instance);
            app.Session.Start();
            app.Window = new AppWindow(host, fonts, new WindowOptions { Title = app.Title, ReadSystemInput = true, Width = width, Height = height });
            app.Window.RunOneFrame();
        });
        app.m_windowId = (await app.RunTool("xdotool", "search", "--sync", "--name", app.Title)).Split('\n')[0].Trim();
        Assert.NotEqual("", app.m_windowId);
        // The pointer comes into the window from outside, so that the window has the mouse.
        await app.RunTool("xdotool", "mousemove", (PrivateDisplay.ScreenWidth - 5).ToString(), (PrivateDisplay.ScreenHeight - 5).ToString());
        return app;
    }

    /// <summary>One frame: the window's pending X events (which RunOneFrame leaves), the host's frame, the draw.</summary>
    public Task Frame() => GraphicsThread.Run(() =>
    {
        if (m_pumpEvents is null)
        {
            // MonoGame keeps its SDL event pump internal.
            var platform = s_platform?.GetValue(Window) ?? throw new InvalidOperationException("MonoGame's platform field was not found");
            var loop = platform.GetType().GetMethod("SdlRunLoop", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException("MonoGame's event pump was not found");
            m_pumpEvents = loop.CreateDelegate<Action>(platform);
        }
        m_pumpEvents();
        Window.RunOneFrame();
    });

    /// <summary>Runs frames until <paramref name="done"/> (read on the graphics thread) holds; false after the real-time limit.</summary>
    public async Task<bool> RunUntil(Func<bool> done, double realSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!await GraphicsThread.Run(done))
        {
            if (DateTime.UtcNow > deadline)
                return false;
            await Frame();
        }
        return true;
    }

    public Task<T> Read<T>(Func<T> read) => GraphicsThread.Run(read);

    /// <summary>Runs a tool while frames go on, so that the window sees its input as it comes; returns its output.</summary>
    public async Task<string> RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            if (Window is not null)
                await Frame();
            else
                await Task.Delay(10);
        }
        Assert.True(p.HasExited, $"{tool} {string.Join(' ', args)} did not end");
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: exit {p.ExitCode} {await errors}");
        // A few frames more: the last event reaches the host.
        for (var i = 0; i < 3 && Window is not null; i++)
            await Frame();
        return await output;
    }

    /// <summary>A left click at a point in UI units: pointer there, button down, a pause of several frames, button up.</summary>
    public Task Click(Vector2 ui)
    {
        var px = Host.Screen.UiToPixel(ui);
        return RunTool("xdotool", "mousemove", "--window", m_windowId, ((int)px.X).ToString(), ((int)px.Y).ToString(),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    public Task Click(Node node) => Click(node.WorldBounds.Center);

    /// <summary>A new player as a user goes: the guest button, a name in the name popup, then the main menu.</summary>
    public async Task SignInAsNewGuest(string prefix)
    {
        Assert.True(await RunUntil(() => Host.Scenes.Active?.Name == AppSession.LoginSceneName, 60), "no login screen");
        await Frame();
        // A click the window missed (it went to a loaded machine's first frames) is given again; one it took
        // shows the sign-in spinner, which takes any further click.
        for (var i = 0; i < 4; i++)
        {
            await Click(await Read(() => Host.Scenes.Active!.Root.FindDescendant("btn_Guest")!));
            if (await RunUntil(() => Session.Factory?.NamePopup is not null || GlobalCanvas.InstanceIn(Host) is { FullScreenSpinnerKeys.Count: > 0 }, 10))
                break;
        }
        Assert.True(await RunUntil(() => Session.Factory?.NamePopup is { Node.ActiveInHierarchy: true }, 60), "no name popup");
        var namePopup = (await Read(() => Session.Factory!.NamePopup))!;
        await Read(() => namePopup.socialIdField.Text = prefix + Guid.NewGuid().ToString("N")[..6]);
        await Click(namePopup.YesButton);
        Assert.True(await RunUntil(() => Host.Scenes.Active?.Name == AppSession.StartSceneName && Session.IsReady, 240), "no main menu");
        await Frame();
    }

    /// <summary>A key sent to the window (it has no window manager to give it the focus).</summary>
    public Task Key(string key) => RunTool("xdotool", "key", "--window", m_windowId, key);

    public Task<string> SaveScreenshot(string path) => GraphicsThread.Run(() => Window.SaveScreenshot(path));

    public Task<WindowFrame> Capture() => GraphicsThread.Run(() =>
    {
        var (pixels, w, h) = Window.Capture();
        return new WindowFrame(pixels, w, h);
    });

    public async ValueTask DisposeAsync()
    {
        if (Window is not null)
            await GraphicsThread.Run(() => Window.Dispose());
        if (Session is not null)
            await Session.DisposeAsync();
        if (Host is not null)
            await GraphicsThread.Run(() => Host.Dispose());
        try
        {
            Directory.Delete(m_dataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
