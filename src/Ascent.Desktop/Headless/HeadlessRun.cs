using Ascent.Desktop.Screens;
using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Engine.Resources;
using Ascent.Engine.Timing;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Headless;

/// <summary>
/// The headless auto-playing client: starts as the window does (the intro's registry, its start-up
/// tasks and the saved session of its data folder), signs in as a guest when nobody is signed in yet,
/// and plays the asked number of public games.
/// </summary>
public static class HeadlessRun
{
    public const int Finished = 0;
    public const int NotFinished = 1;
    public const int Unreachable = 4;
    public const string NoPicturesLine = "Headless: no pictures are loaded";
    static readonly TimeSpan SignInRetry = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(DesktopOptions options, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Ascent.Headless");
        using var host = new AppHost(new AppHostOptions
        {
            Name = "headless",
            ClockMode = ClockMode.Real,
            DataRoot = options.DataDir,
            LoggerFactory = loggers,
        });
        // Nothing is drawn: every picture the table asks for is an empty one, made without a file or a
        // warning (a game asked for some 14,000 of them).
        host.Resources.RegisterPrefix<Sprite>("", path => new Sprite(path, 1, 1));
        log.LogInformation(NoPicturesLine);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(options.TimeoutSeconds);
        await using var connection = GameConnection.Create(host, options.Server, loggers);
        var setup = connection.FactorySetup();
        host.Scenes.Register(AppSession.IntroSceneName, scene => IntroSceneUiController.Build(scene, setup));
        AutoPlayer.RegisterScenes(host);
        host.Pump(() => host.Scenes.Load(AppSession.IntroSceneName));
        GameFactory? factory = null;
        var lastSignIn = DateTime.MinValue;
        var lastClaim = DateTime.MinValue;
        while (DateTime.UtcNow < deadline)
        {
            Frame(host);
            factory ??= GameFactory.InstanceIn(host);
            if (factory is null)
                continue;
            if (factory.IsProfileReady)
                break;
            // A new player picks a social id before the main menu; without a screen the client takes one of its own.
            if (factory.IsWaitingForSocialId && DateTime.UtcNow - lastClaim > SignInRetry)
            {
                lastClaim = DateTime.UtcNow;
                var id = "p_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));
                host.Pump(() => factory.ClaimSocialId(id, _ => { }));
            }
            // Nobody signed in yet on this data folder: a guest, as the login screen's guest button does.
            if (factory.IsLoaded && factory.FirebaseHandler?.IsUserSignedIn() == false && DateTime.UtcNow - lastSignIn > SignInRetry)
            {
                lastSignIn = DateTime.UtcNow;
                host.Pump(() => factory.SignIn(LoginType.Guest));
            }
        }
        if (factory is not { IsProfileReady: true })
        {
            var why = factory?.StartupStatus ?? (factory?.IsLoaded == true ? "signing in did not finish" : "no answer in time");
            Console.Error.WriteLine($"Could not reach the server at {connection.Where}: {why}");
            return Unreachable;
        }
        factory.GameManager!.RefereedPublicTables = !options.ClientMaster;
        var profile = factory.UserDataManager!;
        log.LogInformation("Signed in as {User} ({UserId}) at {Where}", profile.PlayerName, profile.PlayerFirebaseId, connection.Where);
        var player = new AutoPlayer(host, connection, factory, options.Mode, options.Category, options.Games, log);
        host.Pump(player.Start);
        while (!player.IsDone && DateTime.UtcNow < deadline)
            Frame(host);
        if (!player.IsDone)
        {
            Console.Error.WriteLine($"Finished {player.FinishedGames} of {options.Games} games in {options.TimeoutSeconds:0} s; gave up {player.Status}.");
            return NotFinished;
        }
        Console.WriteLine($"Finished {player.FinishedGames} games ({player.MovesMade} moves made).");
        // Leave the last table so that the others see this seat taken over rather than frozen.
        host.Pump(() => factory.NetworkManager!.LeaveRoom());
        for (var i = 0; i < 20; i++)
            Frame(host);
        return Finished;
    }

    static void Frame(AppHost host)
    {
        host.RunFrame();
        Thread.Sleep(8);
    }
}
