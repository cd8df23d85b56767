/*
 * Covers what a host keeps on disk and how its random source behaves. The settings tests write
 * through one host or straight to the file, then read back through Settings to check persistence
 * and recovery. The data folder test checks which names are turned into paths, and the last test
 * uses RandomSource without a host.
 */
using Ascent.Engine.Randomness;

namespace Ascent.Engine.Tests.Storage;

public class StorageTests
{
    [Fact]
    public void Settings_survive_a_host_restart_and_deletes_stick()
    {
        string root;
        using (var t = new TestHost())
        {
            // Disposing a TestHost leaves its folder in place, so the second host can open the
            // same root.
            root = t.DataRoot;
            var s = t.Host.Settings;
            s.SetInt("SFXSound", 1);
            s.SetString("ClientsServerId", "room ë");
            s.SetString("gone", "x");
            s.Flush();
            // The key was flushed to disk just before, so its absence after the restart shows that
            // the delete is saved too.
            s.DeleteKey("gone");
            s.SetInt("unflushed", 7); // written when the host closes
        }
        using (var t = new TestHost(root))
        {
            var s = t.Host.Settings;
            Assert.Equal(1, s.GetInt("SFXSound"));
            Assert.Equal("room ë", s.GetString("ClientsServerId"));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(7, s.GetInt("unflushed"));
            Assert.Equal(0, s.GetInt("ClientsServerId")); // a string is not an int
            Assert.Equal("dflt", s.GetString("missing", "dflt"));
            Assert.StartsWith(root, s.FilePath);
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_the_app_starts_with_defaults()
    {
        using var t = new TestHost();
        Directory.CreateDirectory(t.DataRoot);
        // The host already exists here, so the test relies on the settings file being read no
        // earlier than the first use of Settings.
        File.WriteAllText(Path.Combine(t.DataRoot, "settings.json"), "{ not json");
        Assert.Equal(3, t.Host.Settings.GetInt("BGSound", 3));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(t.DataRoot, "settings.json.damaged")));
        // Each captured line begins with its log level, so this finds an entry logged as Error.
        Assert.Contains(t.Logs.Lines, l => l.StartsWith("Error"));
    }

    [Theory]
    [InlineData("imageCache.json", true)]
    [InlineData("pictures/abc.png", true)]
    [InlineData("../settings.json", false)]
    [InlineData("/etc/passwd", false)]
    public void Data_folder_files_stay_inside_it(string name, bool allowed)
    {
        // Assert.Throws accepts exactly ArgumentException; a derived type would fail the rejected
        // cases.
        using var t = new TestHost();
        if (allowed)
            Assert.StartsWith(t.Host.DataFolder.Path, t.Host.DataFolder.GetFilePath(name));
        else
            Assert.Throws<ArgumentException>(() => t.Host.DataFolder.GetFilePath(name));
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_seeds_repeat()
    {
        var r = new RandomSource(42);
        var seen = new HashSet<int>();
        // With 2000 draws over three values, each value turns up, and the fixed seed makes the run
        // repeatable.
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(1, 4));
        Assert.Equal([1, 2, 3], seen.Order());
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(5, r.Range(5, 5));
        for (var i = 0; i < 200; i++)
        {
            var f = r.Range(1.0f, 3.0f);
            Assert.InRange(f, 1.0f, 3.0f);
        }
        var x = new RandomSource(9);
        var y = new RandomSource(9);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => x.Range(0, 100)), Enumerable.Range(0, 10).Select(_ => y.Range(0, 100)));
    }
}
