using System.Globalization;
using Ascent.Game.Shell;
using Microsoft.Extensions.Configuration;

namespace Ascent.Desktop;

/// <summary>
/// The command line: --data-dir DIR, --screenshot FILE, --quit-after SECONDS, --fullscreen, --server URL,
/// and for a client that plays by itself --autoplay --mode M --category C --games N --timeout SECONDS, in the
/// window (public tables of --server, or practice tables with --practice) or without one (--headless), whose
/// public tables --client-master opens with a client as master instead of the server's referee.
/// </summary>
public sealed record DesktopOptions(string? DataDir, string? Screenshot, double? QuitAfter, bool FullScreen)
{
    public const string Usage = "Options: --data-dir DIR, --screenshot FILE, --quit-after SECONDS, --fullscreen true, --server URL, " +
        "--autoplay [--headless [--client-master] | --practice] --mode Solo|TwoVTwo|PVP --category Casual|Tournament --games N [--timeout SECONDS].";

    /// <summary>The scheme of invitation links that the Linux install step registers the app for.</summary>
    public const string LinkScheme = "ascent";

    /// <summary>An invitation link the system opened the app with ("ascent:…?roomId=…"), or null.</summary>
    public Uri? InvitationLink { get; init; }

    /// <summary>A running Ascent.Server to play on; null runs the embedded server.</summary>
    public Uri? Server { get; init; }

    public bool Headless { get; init; }

    /// <summary>The headless client's public rooms keep a client as their master (for a server without a referee).</summary>
    public bool ClientMaster { get; init; }
    public bool AutoPlay { get; init; }

    /// <summary>The auto-playing window plays practice tables (the computer in the other seats) instead of public ones.</summary>
    public bool Practice { get; init; }
    public GamePlayType Mode { get; init; } = GamePlayType.Solo;
    public GameCategory Category { get; init; } = GameCategory.Casual;
    public int Games { get; init; } = 1;

    /// <summary>How long an auto-playing client may take for its games before it gives up.</summary>
    public double TimeoutSeconds { get; init; } = 900;

    /// <summary>The default time of a practice game watched in the window.</summary>
    public const double PracticeTimeoutPerGame = 3600;

    public static DesktopOptions Parse(string[] args)
    {
        // Switches may stand alone ("--headless"); the configuration reader wants a value after each key.
        var normalised = new List<string>();
        Uri? link = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The desktop passes an opened invitation link as a bare argument.
            if (args[i].StartsWith(LinkScheme + ":", StringComparison.OrdinalIgnoreCase))
            {
                if (link is not null || !Uri.TryCreate(args[i], UriKind.Absolute, out link))
                    throw new ArgumentException($"One invitation link ({LinkScheme}:…) at a time, not '{args[i]}'.");
                continue;
            }
            normalised.Add(args[i]);
            if (args[i] is "--headless" or "--autoplay" or "--practice" or "--client-master" && (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                normalised.Add("true");
        }
        var config = new ConfigurationBuilder().AddCommandLine(normalised.ToArray()).Build();
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
            { "data-dir", "screenshot", "quit-after", "fullscreen", "server", "headless", "autoplay", "practice", "client-master", "mode", "category", "games", "timeout" };
        foreach (var child in config.GetChildren())
            if (!known.Contains(child.Key))
                throw new ArgumentException($"Unknown option --{child.Key}. {Usage}");
        var quit = Seconds(config, "quit-after");
        var shot = config["screenshot"];
        if (shot is not null && quit is null)
            quit = 2; // a screenshot run ends by itself
        var full = Flag(config, "fullscreen");
        Uri? server = null;
        if (config["server"] is { } s)
        {
            if (!Uri.TryCreate(s, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https") || server.Host.Length == 0)
                throw new ArgumentException($"--server needs an http or https address such as http://192.168.1.20:5170, not '{s}'.");
        }
        var mode = config["mode"] is { } m ? ParseEnum(m, "--mode", [GamePlayType.Solo, GamePlayType.TwoVTwo, GamePlayType.PVP]) : GamePlayType.Solo;
        var category = config["category"] is { } c ? ParseEnum(c, "--category", [GameCategory.Casual, GameCategory.Tournament]) : GameCategory.Casual;
        var games = 1;
        if (config["games"] is { } g && (!int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out games) || games < 1 || games > 100_000))
            throw new ArgumentException($"--games needs a whole number from 1, not '{g}'.");
        var options = new DesktopOptions(config["data-dir"], shot, quit, full)
        {
            Server = server,
            InvitationLink = link,
            Headless = Flag(config, "headless"),
            ClientMaster = Flag(config, "client-master"),
            AutoPlay = Flag(config, "autoplay"),
            Practice = Flag(config, "practice"),
            Mode = mode,
            Category = category,
            Games = games,
            // A practice game to 21 takes 15 to 30 minutes (the computer seats think 1 to 3 s a move).
            TimeoutSeconds = Seconds(config, "timeout") ?? (Flag(config, "practice") ? Math.Min(86400, PracticeTimeoutPerGame * games) : 900),
        };
        if (options.Headless && !options.AutoPlay)
            throw new ArgumentException("--headless needs --autoplay: a client without a window can only play by itself.");
        if (options.Practice && !options.AutoPlay)
            throw new ArgumentException("--practice goes with --autoplay; a player chooses practice on the start screen.");
        if (options.Practice && options.Headless)
            throw new ArgumentException("--practice plays in the window: leave out --headless.");
        if (options.ClientMaster && !options.Headless)
            throw new ArgumentException("--client-master goes with --headless: the headless client makes public tables with a client master.");
        if (options.AutoPlay && !options.Practice && server is null)
            throw new ArgumentException("--autoplay plays public games with others: give the server with --server URL, or add --practice.");
        return options;
    }

    static double? Seconds(IConfiguration config, string key)
    {
        if (config[key] is not { } q)
            return null;
        if (!double.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 86400)
            throw new ArgumentException($"--{key} needs a number of seconds, not '{q}'.");
        return seconds;
    }

    static bool Flag(IConfiguration config, string key) =>
        config[key] is { } f && (f == "" || bool.TryParse(f, out var b) && b);

    static T ParseEnum<T>(string text, string option, T[] allowed) where T : struct, Enum
    {
        foreach (var value in allowed)
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return value;
        throw new ArgumentException($"{option} is one of {string.Join(", ", allowed)}, not '{text}'.");
    }
}
