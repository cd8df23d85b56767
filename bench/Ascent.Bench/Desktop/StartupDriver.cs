using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ascent.Bench.Desktop;

/// <summary>
/// Time from process start to the first screen a player acts on (the login screen on a new data folder,
/// the main menu once a player is saved) of the desktop app, over several runs (needs a display:
/// run under xvfb-run). The app logs the figure itself; this starts it, reads the line and sums up.
/// </summary>
public static partial class StartupDriver
{
    public const string Command = "startup";

    [GeneratedRegex(@"(?:Main menu|Login screen) shown (\d+) ms after the process started")]
    private static partial Regex StartLine();

    // dotnet run -c Release --project bench/Ascent.Bench -- startup [runs] [--app PATH-TO-Ascent.dll] [--data-dir DIR]
    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10;
        var app = args.SkipWhile(a => a != "--app").Skip(1).FirstOrDefault() ?? FindApp();
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"The app is not built at {app}: dotnet build -c Release src/Ascent.Desktop, or give --app PATH.");
            return 2;
        }
        // A given data folder is kept between runs: its saved player starts straight into the main menu.
        var keptDir = args.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var dir = keptDir ?? Directory.CreateTempSubdirectory("ascent-startup-").FullName;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--data-dir", dir, "--screenshot", Path.Combine(dir, "s.png"), "--quit-after", "8" })
                start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
            using var p = Process.Start(start)!;
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (keptDir is null)
                Directory.Delete(dir, recursive: true);
            if (StartLine().Match(output) is not { Success: true } m)
            {
                Console.Error.WriteLine($"run {i + 1}: no start screen (exit {p.ExitCode})\n{output}{await p.StandardError.ReadToEndAsync()}");
                return 1;
            }
            times.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            Console.WriteLine($"run {i + 1}: {times[^1]} ms");
        }
        times.Sort();
        Console.WriteLine($"process start to the first screen over {runs} runs: median {times[times.Count / 2]} ms, min {times[0]} ms, max {times[^1]} ms");
        return 0;
    }

    internal static string FindApp()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ascent.sln")))
            dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "src", "Ascent.Desktop", "bin", "Release", "net10.0", "Ascent.dll");
    }
}
