/*
 * Exercises the picture cache from the slot on the screen down to the file on disk. Start makes an
 * app host and a cache on the test's data folder, and calling it again imitates a restart; Slot
 * adds an image whose loader asks the cache for a picture; PumpUntil runs the host until the
 * answer is there. The server counts requests by path, which is how the tests tell a download from
 * a read of the cached file. Expiry is reached by advancing the host's clock, not by waiting.
 */
using System.Text.Json.Nodes;
using Ascent.Engine.Hosting;
using Ascent.Engine.Resources;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Records;

/// <summary>The picture cache on disk against a picture server on loopback, on the host's virtual clock.</summary>
public sealed class ImageCacheTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before the test method runs.
    /// </summary>
    PictureServer m_server = null!;
    readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// A new folder for each test instance, so no test finds pictures cached by another.
    /// </summary>
    readonly string m_dataRoot = Path.Combine(Path.GetTempPath(), "ascent-picture-tests", Guid.NewGuid().ToString("N"));
    readonly List<GameHost> m_hosts = [];

    public async ValueTask InitializeAsync() => m_server = await PictureServer.StartAsync();

    public async ValueTask DisposeAsync()
    {
        // Hosts are closed newest first, and before the HTTP client and the server their caches
        // use.
        foreach (var h in Enumerable.Reverse(m_hosts))
            h.Dispose();
        m_http.Dispose();
        await m_server.DisposeAsync();
        try
        {
            // A folder that is missing or still in use raises an IOException; leftover temporary
            // files should not fail a test.
            Directory.Delete(m_dataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An app run on the test's data folder (a second call is a restart) with its cache initialised.</summary>
    (AppHost Host, ImageCacheManager Cache) Start()
    {
        var game = new GameHost(dataRoot: m_dataRoot);
        // An earlier host is not closed on a restart; it stays in the list until the test ends.
        m_hosts.Add(game);
        var cache = new ImageCacheManager(game.Host, m_http);
        cache.Initialise();
        return (game.Host, cache);
    }

    static void PumpUntil(AppHost host, Func<bool> done, string what) => AccountWorld.PumpUntil(host, done, what);

    /// <summary>A picture slot on the host's scene, asking for a picture.</summary>
    static (Image Image, LazyImageLoader Loader, Func<int> Callbacks) Slot(AppHost host, ImageCacheManager cache, string name, string url, string defaultUrl = "")
    {
        var image = new Image("slot");
        host.Scenes.Active!.Root.AddChild(image);
        var loader = image.AddComponent(new LazyImageLoader(cache));
        var calls = 0;
        // The request is made inside a pump, and the lambda counts each call of the loader's
        // callback.
        host.Pump(() => loader.LoadImageWithUrl(name, url, defaultUrl, () => calls++));
        // Returns a function instead of the number, so the caller reads the count as it stands
        // later on.
        return (image, loader, () => calls);
    }

    /// <summary>
    /// Follows one name through its whole life: two slots at once, a later slot, a restart, the
    /// last second before expiry and the first one after it.
    /// </summary>
    [Fact]
    public void A_picture_is_downloaded_once_kept_over_a_restart_and_downloaded_again_after_a_day()
    {
        var (host, cache) = Start();
        var url = m_server.Url("/p/anna/24");
        var a = Slot(host, cache, "anna", url);
        var b = Slot(host, cache, "anna", url);
        Assert.Same(LazyImageLoader.Loading, a.Image.Sprite);
        PumpUntil(host, () => a.Image.Sprite != LazyImageLoader.Loading && b.Image.Sprite != LazyImageLoader.Loading, "both slots' picture");
        // The last part of the address is the width the test server draws, so a width identifies
        // which address a picture came from.
        Assert.Equal((24, 8), (a.Image.Sprite!.Width, a.Image.Sprite.Height));
        Assert.Equal(File.ReadAllBytes(a.Image.Sprite.FilePath!), TestPng.Make(24, 8));
        Assert.Equal((1, 1), (a.Callbacks(), b.Callbacks()));
        // Both slots waited for the same name: they shared one download.
        Assert.Equal(1, m_server.Requests("/p/anna/24"));
        var downloads = 1;

        // A later slot, and a restart on the same folder, read the file.
        var c = Slot(host, cache, "anna", url);
        PumpUntil(host, () => c.Image.Sprite != LazyImageLoader.Loading, "the cached picture");
        Assert.Equal(24, c.Image.Sprite!.Width);
        var (host2, cache2) = Start();
        var d = Slot(host2, cache2, "anna", url);
        PumpUntil(host2, () => d.Image.Sprite != LazyImageLoader.Loading, "the picture after a restart");
        Assert.Equal(downloads, m_server.Requests("/p/anna/24"));

        // One second less than a day old: still the file; one second more: downloaded again.
        var stamp = long.Parse(cache2.Entries["anna"].imageRefreshedTimeStamp);
        // Measured on host2's clock, the one cache2 judges expiry by.
        var age = host2.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() - stamp;
        // Expiry is in seconds, the stamp in milliseconds. With an expiry of 86,400 s and an age
        // of 500 ms, this advances 86,398,500 ms and leaves the picture exactly 1,000 ms short of
        // expiring.
        host2.Advance(TimeSpan.FromMilliseconds(ImageCacheManager.ImageExpiryTime * 1000 - age - 1000));
        Assert.False(cache2.IsImageInCacheExpired("anna"));
        var e = Slot(host2, cache2, "anna", url);
        PumpUntil(host2, () => e.Image.Sprite != LazyImageLoader.Loading, "the picture within the day");
        Assert.Equal(downloads, m_server.Requests("/p/anna/24"));
        // Two seconds from one second before the limit lands one second past it.
        host2.Advance(2);
        Assert.True(cache2.IsImageInCacheExpired("anna"));
        // Same name, other address: entries go by name, so the new address is used only because
        // the old picture has expired. Width 32 shows that the old file was replaced.
        var f = Slot(host2, cache2, "anna", m_server.Url("/p/anna/32"));
        PumpUntil(host2, () => f.Image.Sprite is { Width: 32 }, "the new picture");
        Assert.Equal(1, m_server.Requests("/p/anna/32"));
        // The download renewed the stamp, so the next day starts from here.
        Assert.False(cache2.IsImageInCacheExpired("anna"));
    }

    /// <summary>
    /// A failure still calls back, so these waits watch the callback count; the sprite stays on the
    /// loading picture and would never end the wait.
    /// </summary>
    [Fact]
    public void A_failed_download_delivers_no_picture_writes_nothing_and_keeps_the_old_file()
    {
        var (host, cache) = Start();
        // An error answer and a body that is no picture must end alike; the slice drops the slash,
        // giving the names "benbroken" and "bentext".
        foreach (var bad in new[] { "/broken", "/text" })
        {
            var slot = Slot(host, cache, "ben" + bad[1..], m_server.Url(bad));
            PumpUntil(host, () => slot.Callbacks() == 1, "the answer of " + bad);
            Assert.Same(LazyImageLoader.Loading, slot.Image.Sprite);
            Assert.False(cache.DoesImageExistWithUrl("ben" + bad[1..]));
        }
        // Nobody listens on a closed port.
        var closed = Slot(host, cache, "closed", "http://127.0.0.1:1/p/x/8");
        PumpUntil(host, () => closed.Callbacks() == 1, "the refused connection");
        Assert.Same(LazyImageLoader.Loading, closed.Image.Sprite);

        var good = Slot(host, cache, "cleo", m_server.Url("/p/cleo/16"));
        PumpUntil(host, () => good.Callbacks() == 1, "the picture");
        var file = good.Image.Sprite!.FilePath!;
        // Past expiry, so the next request has to go to the server instead of using the file.
        host.Advance(ImageCacheManager.ImageExpiryTime + 1);
        var again = Slot(host, cache, "cleo", m_server.Url("/broken"));
        PumpUntil(host, () => again.Callbacks() == 1, "the failed refresh");
        Assert.Same(LazyImageLoader.Loading, again.Image.Sprite);
        Assert.True(File.Exists(file));
        // Expired is not the same as missing: the failed refresh leaves both entry and file in
        // place.
        Assert.True(cache.DoesImageExistWithUrl("cleo"));

        // A file deleted behind the cache's back is downloaded again.
        File.Delete(file);
        // The lookup checks the disk as well as the index, and afterwards the saved index no
        // longer lists the name.
        Assert.False(cache.DoesImageExistWithUrl("cleo"));
        Assert.DoesNotContain("cleo", JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder.Path, ImageCacheManager.gameDataFileName)))!.AsObject().Select(p => p.Key));
        var back = Slot(host, cache, "cleo", m_server.Url("/p/cleo/16"));
        PumpUntil(host, () => back.Image.Sprite is { Width: 16 }, "the picture again");
        // The first download and this one; the failed refresh went to another path.
        Assert.Equal(2, m_server.Requests("/p/cleo/16"));
    }

    /// <summary>
    /// The main address leads nowhere, so a loader that tried it for an empty name would never
    /// reach width 12.
    /// </summary>
    [Fact]
    public void An_empty_name_shows_the_default_picture_without_the_callback_and_a_cached_picture_nobody_waits_for_is_not_read()
    {
        var (host, cache) = Start();
        var slot = Slot(host, cache, "", "http://127.0.0.1:1/never", m_server.Url("/p/default/12"));
        PumpUntil(host, () => slot.Image.Sprite is { Width: 12 }, "the default picture");
        Assert.Equal(LazyImageLoader.DefaultImageName, slot.Loader.ImageKey);
        // One more pump gives a late callback the chance to show itself before the count is
        // checked.
        host.Pump();
        Assert.Equal(0, slot.Callbacks());

        // At sign-out the listeners go: a fresh cached picture is then neither read nor delivered.
        var delivered = new List<(string, Sprite?)>();
        cache.AddDelegate((k, p) => delivered.Add((k, p)));
        // Drops the listener just added, so the request that follows has nobody to deliver to.
        cache.InvalidateManager();
        host.Pump(() => cache.GetImage("default", "http://127.0.0.1:1/never"));
        Assert.Empty(delivered);
        Assert.Equal(1, m_server.Requests("/p/default/12"));
    }

    /// <summary>
    /// The names try parent folders with both kinds of slash, an absolute path, the index file's
    /// own name, a null character, a reserved device name and letters outside ASCII. Each must
    /// still be usable as a name, not just kept from doing harm.
    /// </summary>
    [Theory]
    [InlineData("../imageCache.json")]
    [InlineData("..\\..\\settings.json")]
    [InlineData("/etc/passwd")]
    [InlineData("imageCache.json")]
    [InlineData("a\0b")]
    [InlineData("CON")]
    [InlineData("ÄnnaŠ")]
    public void A_name_from_another_player_names_a_file_inside_the_cache_folder_and_nothing_else(string name)
    {
        var (host, cache) = Start();
        var data = host.DataFolder.Path;
        var folder = Path.GetFullPath(Path.Combine(data, ImageCacheManager.PictureFolder));
        // The parent must be the picture folder itself, so a subfolder would fail as well.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(cache.GetSaveImagePath(name))));
        var slot = Slot(host, cache, name, m_server.Url("/p/x/8"));
        PumpUntil(host, () => slot.Callbacks() == 1, "the picture");
        Assert.Equal(8, slot.Image.Sprite!.Width);
        // The data folder holds the index and the picture folder; the index reads back with the name.
        var index = Path.GetFullPath(Path.Combine(data, ImageCacheManager.gameDataFileName));
        // Only files in the picture folder and JSON files anywhere below the data folder are
        // looked at; a stray "settings.json" would be caught.
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(Path.GetFullPath).Where(f => f.StartsWith(folder, StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)).ToList();
        Assert.Contains(index, files);
        Assert.All(files.Where(f => f != index), f => Assert.Equal(folder, Path.GetDirectoryName(f)));
        // The index keeps the name exactly as given, whatever file name was derived from it, so a
        // restart can find the picture again.
        Assert.Equal(name, Assert.Single(JsonNode.Parse(File.ReadAllText(index))!.AsObject()).Key);
        var (_, restarted) = Start();
        Assert.True(restarted.DoesImageExistWithUrl(name));
    }
}
