/*
 * Publishes the desktop app and the server, copies both to a temporary folder and runs them there
 * as separate processes. The app is started on a virtual display, where its window icon, a
 * screenshot, its files and its install script are checked in turn. The server is started twice,
 * once for each way of choosing its data folder. Both checks get their variables from
 * CleanEnvironment and read the process's output lines to learn when it is ready.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Ascent.Desktop.Tests;

/// <summary>
/// The linux-x64 player and server builds as a player or an operator gets them: published once, copied to a
/// folder outside the repository and started there with nothing of .NET around (no DOTNET_ROOT, no SDK on
/// PATH, a fresh home folder).
/// </summary>
public class PublishedBuildTests
{
    /// <summary>
    /// The colours are compared exactly with the screenshot and the icon, so a change to the drawn
    /// shades has to be made here too.
    /// </summary>
    static readonly Color Background = new(14, 70, 45);
    static readonly Color Gold = new(240, 190, 60);
    static readonly Color Cream = new(250, 235, 190);

    readonly record struct Color(byte R, byte G, byte B);

    [Fact]
    public async Task The_published_builds_start_outside_the_repository_without_dotnet()
    {
        if (!OperatingSystem.IsLinux() || !VirtualDisplay.IsAvailable)
            Assert.Skip("needs Linux and Xvfb");
        var ct = TestContext.Current.CancellationToken;
        // The system's temporary folder holds the copies, the homes and the screenshot, and is
        // removed even when a check fails.
        var work = Directory.CreateTempSubdirectory("ascent-installed-");
        try
        {
            var app = await PublishAndCopy("src/Ascent.Desktop", "Ascent", work.FullName, ct);
            var server = await PublishAndCopy("src/Ascent.Server", "Ascent.Server", work.FullName, ct);
            await The_app_opens_its_login_screen(app, work.FullName, ct);
            await The_server_answers_its_time_service(server, work.FullName, ct);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    static async Task The_app_opens_its_login_screen(string folder, string work, CancellationToken ct)
    {
        using var display = await VirtualDisplay.StartAsync(ct);
        var home = Path.Combine(work, "player-home");
        var shot = Path.Combine(work, "login-screen.png");
        var env = CleanEnvironment(home, work);
        env["DISPLAY"] = display.Display;
        // OpenAL Soft's null driver lets the app run without a sound device, and the next setting
        // keeps Mesa from writing a shader cache.
        env["ALSOFT_DRIVERS"] = "null";
        env["MESA_SHADER_CACHE_DISABLE"] = "true";
        // The icon can only be read while the window exists, so the output line for the first
        // frame is the signal to query it before the app quits by itself.
        var firstFrame = new TaskCompletionSource();
        using var run = Start(Path.Combine(folder, "Ascent"), ["--screenshot", shot, "--quit-after", "12"], env,
            line => { if (line.Contains("First frame drawn")) firstFrame.TrySetResult(); });

        await firstFrame.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
        var icon = await WindowIcon(display.Display, ct);
        Assert.True(await run.ExitedWithin(TimeSpan.FromSeconds(60)), "the app quits after its screenshot\n" + run.Output);
        Assert.True(run.Process.ExitCode == 0, run.Output);
        // A new player starts on the login screen.
        Assert.Contains("Login screen shown", run.Output);

        // The window carries the game's icon (128 px; its gold peak in the middle).
        Assert.StartsWith("128, 128,", icon);
        // The text reads width, height, then one number per pixel, so the first two are skipped.
        // Pixels run row by row: column 64 of row 96 is at 96 * 128 + 64 = 12,352.
        var argb = icon.Split(',', StringSplitOptions.TrimEntries).Skip(2).Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // Opaque alpha sits in the top byte, then red, green and blue: 240, 190, 60 becomes
        // 0xFFF0BE3C.
        Assert.Equal(0xFF000000u | (uint)(Gold.R << 16 | Gold.G << 8 | Gold.B), argb[96 * 128 + 64]);

        // The login screen: its background, title, the guest button, and the build's version at the bottom left.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Three bytes per pixel, row by row: the pixel at 640, 100 starts at (100 * 1280 + 640) *
        // 3 = 385,920.
        Color At(int x, int y) { var i = (y * image.Width + x) * 3; return new(image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
        // Counts exact matches in a rectangle whose right and lower bounds are left out. The
        // title's area is 320 by 90, or 28,800 pixels, of which more than 200 must be cream; the
        // button's is 440 by 64, or 28,160, and must be mostly gold.
        int Ink(int x0, int x1, int y0, int y1, Color c)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (At(x, y) == c) n++;
            return n;
        }
        Assert.Equal(Background, At(640, 100));
        Assert.True(Ink(480, 800, 150, 240, Cream) > 200, "the title is drawn");
        Assert.True(Ink(420, 860, 360, 424, Gold) > 20_000, "the guest button is drawn");
        // Goes by brightness instead of an exact colour, so the blended edges of small letters can
        // count too. The background, with red 14 and green 70, stays below the limit of 150.
        int Light(int x0, int x1, int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (At(x, y) is { R: > 150, G: > 150 }) n++;
            return n;
        }
        Assert.True(Light(10, 200, 682, 714) > 60, "the version is written at the bottom left");
        // The band just above must hold no light pixel, which shows that the count before came
        // from a line at the bottom and not from something larger.
        Assert.Equal(0, Light(10, 200, 640, 680));

        // Its settings and data went where Linux keeps them: the XDG config folder of the (fresh) home.
        Assert.True(File.Exists(Path.Combine(home, ".config", "Ascent", "settings.json")), run.Output);
        Assert.True(Directory.Exists(Path.Combine(home, ".config", "Ascent", "server")), run.Output);

        // The install step adds the menu entry and the ascent: link handler into the user's own folders.
        // A shell script: it gets the system's usual PATH (the app itself was started without one that reaches dotnet).
        var shellEnv = CleanEnvironment(home, work);
        shellEnv["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        using var install = Start("/bin/sh", [Path.Combine(folder, "install.sh")], shellEnv);
        Assert.True(await install.ExitedWithin(TimeSpan.FromSeconds(30)) && install.Process.ExitCode == 0, install.Output);
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "ascent.desktop"));
        // The entry has to name the copied executable, in quotes, with %u where the desktop puts
        // the link that was opened.
        Assert.Contains($"Exec=\"{Path.Combine(folder, "Ascent")}\" %u", entry);
        Assert.Contains("MimeType=x-scheme-handler/ascent;", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "ascent.svg")));
        var mimeApps = Path.Combine(home, ".config", "mimeapps.list");
        if (File.Exists(mimeApps)) // xdg-mime, when there is one, may keep it elsewhere
            Assert.Contains("x-scheme-handler/ascent=ascent.desktop", File.ReadAllText(mimeApps));
    }

    static async Task The_server_answers_its_time_service(string folder, string work, CancellationToken ct)
    {
        // Its data folder by default: the XDG data folder of the operator's home, or systemd's StateDirectory.
        var home = Path.Combine(work, "operator-home");
        var state = Path.Combine(work, "var-lib-ascent");
        Directory.CreateDirectory(state);
        // The first round sets no extra variable and expects the folder under the home; the second
        // sets STATE_DIRECTORY and expects that folder. Both rounds share one home, so in the
        // second the variable has to win over a default folder that already exists.
        foreach (var (extra, dataFolder) in new[] { ((string, string)?)null, ("STATE_DIRECTORY", state) }
                     .Select(e => (e, e is null ? Path.Combine(home, ".local", "share", "Ascent", "server") : state)))
        {
            var env = CleanEnvironment(home, work);
            // A null pair does not match this pattern, so the first round leaves the environment
            // as it is.
            if (extra is var (key, value))
                env[key] = value;
            var listening = new TaskCompletionSource<string>();
            // Port 0 lets the system pick a free one, so the real address is known only from the
            // server's own output line.
            using var run = Start(Path.Combine(folder, "Ascent.Server"), ["--urls", "http://127.0.0.1:0"], env, line =>
            {
                if (Regex.Match(line, @"listening on (http://127\.0\.0\.1:\d+)") is { Success: true } m)
                    listening.TrySetResult(m.Groups[1].Value);
            });
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var reply = await http.GetFromJsonAsync<JsonElement>("/getTimeStamp", ct);
            // The server's time must fall between the moments before and after the request, with a
            // second of slack at each end.
            Assert.InRange(reply.GetProperty("timestamp").GetInt64(), before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
            Assert.Contains("data in " + dataFolder, run.Output);
            Assert.NotEmpty(Directory.GetFiles(dataFolder));
        }
    }

    /// <summary>
    /// Builds one project for linux-x64 and returns the folder of its copy under the work folder. A
    /// failed publish ends the test with the build's output and errors as the message.
    /// </summary>
    static async Task<string> PublishAndCopy(string project, string executable, string work, CancellationToken ct)
    {
        var root = SolutionFolder();
        var published = Path.Combine(root, ".artifacts", "publish-test", Path.GetFileName(project));
        // Files left by an earlier publish would hide that the present one no longer makes them.
        if (Directory.Exists(published))
            Directory.Delete(published, recursive: true);
        var start = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", "linux-x64", "-o", published, "--disable-build-servers", "-nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The outer "dotnet test" build's MSBuild settings would steer this build.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        using var publish = Process.Start(start)!;
        // Both streams are read while the build runs; a full pipe that nobody empties would block
        // it, and the wait below would never see it exit.
        var output = publish.StandardOutput.ReadToEndAsync(ct);
        var errors = publish.StandardError.ReadToEndAsync(ct);
        await publish.WaitForExitAsync(ct).WaitAsync(TimeSpan.FromMinutes(8), ct);
        Assert.True(publish.ExitCode == 0, await output + await errors);

        var target = Path.Combine(work, Path.GetFileName(project));
        CopyFolder(published, target);
        var exe = Path.Combine(target, executable);
        Assert.True(File.Exists(exe), "the build is started by " + executable);
        Assert.False(File.Exists(Path.Combine(target, executable + ".runtimeconfig.json")) &&
                     File.ReadAllText(Path.Combine(target, executable + ".runtimeconfig.json")).Contains("\"frameworks\""),
            "the build carries its own runtime");
        return target;
    }

    /// <summary>
    /// Creates the folders first, so that each file has a place to go. File.Copy does not
    /// overwrite, so a file already in the target makes this throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, dest);
            // Each copy gets its source's mode, as the executables must keep their execute bit to
            // be started.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dest, File.GetUnixFileMode(file));
        }
    }

    /// <summary>Nothing of the machine's .NET: no DOTNET_* variables, a PATH without the dotnet command, a home of its own.</summary>
    static Dictionary<string, string> CleanEnvironment(string home, string work)
    {
        Directory.CreateDirectory(home);
        // Drops a folder that holds a dotnet file or has dotnet in its path. Where dotnet sits in
        // /usr/bin, that whole folder goes, which is why the install script is given a PATH of its
        // own. The empty folder added at the end keeps PATH from ever being blank.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(d => !File.Exists(Path.Combine(d, "dotnet")) && !d.Contains("dotnet", StringComparison.OrdinalIgnoreCase));
        var empty = Directory.CreateDirectory(Path.Combine(work, "empty-bin")).FullName;
        return new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = string.Join(':', path.Append(empty)) };
    }

    static AppProcess Start(string file, string[] args, Dictionary<string, string> env, Action<string>? onLine = null) =>
        new(file, args, env, onLine);

    /// <summary>The _NET_WM_ICON property of the window titled "Ascent": width, height, then ARGB pixels.</summary>
    static async Task<string> WindowIcon(string display, CancellationToken ct)
    {
        // The anchors ask for the exact title, and the first window found is taken.
        var id = (await Tool("xdotool", ["search", "--name", "^Ascent$"], display, ct)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "the window titled Ascent");
        // As plain numbers (xprop draws icons as text art by default).
        var prop = await Tool("xprop", ["-id", id, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], display, ct);
        // xprop prints the property's name and type, an equals sign, then the numbers; only what
        // follows the sign is kept, joined to one line.
        var eq = prop.IndexOf('=');
        Assert.True(eq > 0, "the window has an icon: " + prop);
        return prop[(eq + 1)..].Replace("\n", "").Trim();
    }

    /// <summary>
    /// Returns the tool's standard output without looking at its exit code. A tool that finds
    /// nothing gives text without the expected content, and the assertions in WindowIcon report
    /// that.
    /// </summary>
    static async Task<string> Tool(string tool, string[] args, string display, CancellationToken ct)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var text = new StringBuilder(await p.StandardOutput.ReadToEndAsync(ct));
        await p.WaitForExitAsync(ct);
        return text.ToString();
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds Ascent.sln, and throws when the
    /// root is passed without finding it.
    /// </summary>
    static string SolutionFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ascent.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the solution folder above " + AppContext.BaseDirectory);
    }
}
