using Ascent.Desktop;
using Ascent.Desktop.Headless;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Audio;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Timing;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
var log = loggers.CreateLogger("Ascent");

if (options.Headless)
    return await HeadlessRun.RunAsync(options, loggers);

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
log.LogInformation("App data in {Root}", host.DataRoot);
CardPictures.Register(host.Resources);
EmojiPictures.Register(host.Resources);
IconPictures.Register(host.Resources);
SoundBank.Register(host.Resources);
host.Scenes.Register("IntroScene", IntroSceneUiController.Build);
await using var session = new AppSession(host, options.Server, loggers);
// The intro's loading chain leads to the start screen.
host.Scheduler.OnFrame(() =>
{
    if (host.Scenes.Active?.Singletons.Get<IntroSceneUiController>() is { IsComplete: true })
        host.Scenes.Load(AppSession.StartSceneName);
});
host.Scenes.Load("IntroScene");
var autoPlayer = options.AutoPlay ? new WindowAutoPlayer(host, session, options, log) : null;

using var window = new AppWindow(host, fonts, new WindowOptions
{
    Title = "Ascent",
    FullScreen = options.FullScreen,
    ScreenshotPath = options.Screenshot,
    QuitAfterSeconds = options.QuitAfter,
});
autoPlayer?.Start(window.Exit);
window.Run();
return autoPlayer?.ExitCode ?? 0;
