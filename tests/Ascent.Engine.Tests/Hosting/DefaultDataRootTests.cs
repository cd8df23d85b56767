/*
 * Pins down which folder holds the app's data on each system. The theory passes the system name,
 * an environment lookup and the home folder as arguments, so Linux, macOS and Windows rules can be
 * checked on one machine. The fact calls the overload without arguments, which uses the real
 * environment, and compares it with .NET's own answer.
 */
using Ascent.Engine.Hosting;

namespace Ascent.Engine.Tests.Hosting;

public class DefaultDataRootTests
{
    /// <summary>
    /// An empty or relative XDG_CONFIG_HOME counts as unset, and macOS ignores the variable even
    /// when it is absolute.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // system, XDG_CONFIG_HOME, APPDATA, expected root (home is /home/p or C:\Users\p)
        { "linux", null, null, "/home/p/.config/Ascent" },
        { "linux", "", null, "/home/p/.config/Ascent" },
        { "linux", "/srv/cfg", null, "/srv/cfg/Ascent" },
        { "linux", "relative/cfg", null, "/home/p/.config/Ascent" },
        { "macos", "/srv/cfg", null, "/home/p/Library/Application Support/Ascent" },
        { "windows", null, "/roaming", "/roaming/Ascent" },
        { "windows", null, null, "/home/p/AppData/Roaming/Ascent" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_app_data_where_it_expects_it(string system, string? xdgConfig, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfig, ["APPDATA"] = appData };
        var root = AppHostOptions.DefaultDataRoot(system, name => env.GetValueOrDefault(name), "/home/p");
        // Joining paths on Windows can put in backslashes, while the expected values use forward
        // slashes.
        Assert.Equal(expected, root.Replace('\\', '/'));
    }

    [Fact]
    public void On_linux_the_default_is_the_folder_earlier_builds_used()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the folder of earlier Linux builds");
        // Earlier builds took .NET's application-data folder: existing players' settings and data must stay found.
        var legacy = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Ascent");
        Assert.Equal(legacy, AppHostOptions.DefaultDataRoot());
    }
}
