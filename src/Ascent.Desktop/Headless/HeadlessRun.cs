using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Engine.Resources;
using Ascent.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Headless;

/// <summary>The headless auto-playing client: signs in as a guest on the server and plays the asked number of public games.</summary>
public static class HeadlessRun
{
    public const int Finished = 0;
    public const int NotFinished = 1;
    public const int Unreachable = 4;
    public const string NoPicturesLine = "Headless: no pictures are loaded";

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
        Task? signIn = null;
        host.Pump(() => signIn = connection.SignInAsync(CancellationToken.None));
        while (!signIn!.IsCompleted && DateTime.UtcNow < deadline)
            Frame(host);
        if (!signIn.IsCompletedSuccessfully)
        {
            var why = signIn.Exception?.GetBaseException().Message ?? "no answer in time";
            Console.Error.WriteLine($"Could not reach the server at {connection.Where}: {why}");
            return Unreachable;
        }
        log.LogInformation("Signed in as {User} at {Where}", connection.User!.PlayerName, connection.Where);
        var player = new AutoPlayer(host, connection, options.Mode, options.Category, options.Games, log);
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
        host.Pump(() => connection.Network.LeaveRoom());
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
