/*
 * Runs the desktop client from its arguments to its exit code. Once the options are parsed, a run
 * goes one of three ways: headless play, handing an invitation link to an app already running, or
 * a window of its own. For the window, the host comes first, the session registers its scenes on
 * it and loads the intro, and everything hooked to frames or closing is attached before the
 * blocking window loop starts.
 */
using Ascent.Desktop;
using Ascent.Desktop.Headless;
using Ascent.Desktop.Screens;
using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Audio;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Timing;
using Ascent.Game.Content;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException)
{
    Console.Error.WriteLine(ex.Message);
    // Exit code 2 means unusable arguments; a missing font file gives 3 further down.
    return 2;
}

using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
var log = loggers.CreateLogger("Ascent");

// Branches off before fonts, audio and window are created, so a headless run needs none of them.
if (options.Headless)
    return await HeadlessRun.RunAsync(options, loggers);

// A link opened while the app runs goes to that app, not into a second window.
var linkSocket = RunningAppLinks.SocketPathFor(options.DataDir ?? AppHostOptions.DefaultDataRoot());
if (options.InvitationLink is { } forwarded && RunningAppLinks.TryForward(linkSocket, forwarded.OriginalString, log))
{
    log.LogInformation("The invitation link went to the app already running");
    return 0;
}

FontLibrary fonts;
try
{
    fonts = new FontLibrary();
}
catch (FileNotFoundException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 3;
}

using var host = new AppHost(new AppHostOptions
{
    Name = "desktop",
    ClockMode = ClockMode.Real,
    DataRoot = options.DataDir,
    ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
    LoggerFactory = loggers,
    TextMeasurer = new FontTextMeasurer(fonts),
    AudioBackend = new MonoGameAudioBackend(),
});
log.LogInformation("Ascent {Version}, app data in {Root}", AppVersion.BuildVersionText, host.DataRoot);
if (options.InvitationLink is { } link)
    log.LogInformation("Opened with the invitation link {Link}", link);
GameContent.Register(host.Resources);
// Disposal runs in reverse order of declaration: window and link listener go before the session,
// and the session before its host.
await using var session = new AppSession(host, options.Server, loggers);
session.Start();
// May come this early because the session checks each frame until the registry can take the link.
if (options.InvitationLink is { } opened)
    session.OpenInvitationLink(opened.OriginalString);
// Posting lets the host run the session's work, instead of the listener's callback.
using var links = RunningAppLinks.Listen(linkSocket, link => host.Post(() => session.OpenInvitationLink(link)), log);
var autoPlayer = options.AutoPlay ? new WindowAutoPlayer(host, session, options, log) : null;

// The window opens where the player left it, fitted to the display it is on now (known once the
// window exists, before it is shown).
var stored = WindowPlacement.Load(host.Settings);
using var window = new AppWindow(host, fonts, new WindowOptions
{
    Title = "Ascent",
    Width = stored.Width,
    Height = stored.Height,
    FullScreen = options.FullScreen || stored.FullScreen,
    ScreenshotPath = options.Screenshot,
    QuitAfterSeconds = options.QuitAfter,
});
var graphics = (GraphicsDeviceManager)window.Services.GetService(typeof(IGraphicsDeviceManager))!;
var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
var placement = stored == WindowPlacement.Default ? stored : stored.FitTo(display.Width, display.Height);
graphics.PreferredBackBufferWidth = placement.Width;
graphics.PreferredBackBufferHeight = placement.Height;
if (placement is { X: { } x, Y: { } y })
{
    // The graphics device centres the window when it is made: the place is set at the first frame.
    IDisposable? placeOnce = null;
    // The callback removes itself after one run; otherwise each frame would pull a window the
    // player drags back to the stored place.
    placeOnce = host.Scheduler.OnFrame(() =>
    {
        window.Window.Position = new Point(x, y);
        placeOnce?.Dispose();
    });
}
window.Exiting += (_, _) =>
{
    var full = graphics.IsFullScreen;
    var bounds = window.Window.ClientBounds;
    var position = window.Window.Position;
    placement.Closing(bounds.Width, bounds.Height, position.X, position.Y, full).Save(host.Settings);
};
session.Quit = window.Exit;
autoPlayer?.Start(window.Exit);
window.Run();
// With autoplay, closing after 2 of 3 games returns 1; without it, the result is 0.
return autoPlayer?.ExitCode ?? 0;
