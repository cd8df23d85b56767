/*
 * Serves player pictures by name from a disk cache and fetches missing or day-old ones over HTTP.
 * Initialise must run first, since it sets the folder and loads the index. GetImage returns
 * nothing itself: the result goes to the registered listeners, from the cache or after Download
 * has fetched the bytes and SaveImageAsPng has stored them. The index in memory maps image names
 * to files and timestamps, and is written out again whenever an entry is added or dropped.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Engine.Hosting;
using Ascent.Engine.Resources;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>
/// Player pictures downloaded once and kept as PNG files in a folder of their own, with an index file
/// beside it, downloaded again when older than a day. A file's name is a hash of the image name, so a
/// name from another player can never reach outside the folder or onto the index.
/// </summary>
public sealed class ImageCacheManager
{
    public const string gameDataFileName = "imageCache.json";
    public const string PictureFolder = "pictures";
    /// <summary>
    /// In seconds, whereas the stored timestamps are in milliseconds.
    /// </summary>
    public const long ImageExpiryTime = 86400;
    /// <summary>Larger answers are not pictures of a player.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    readonly AppHost m_host;
    readonly HttpClient m_http;
    Dictionary<string, ImageSaveEntry> imageCache = new(StringComparer.Ordinal);
    string m_indexPath = "";
    string m_folder = "";
    Action<string, Sprite?>? m_imageCacheDelegate;
    /// <summary>
    /// Requests in flight, keyed by name and address together.
    /// </summary>
    readonly HashSet<string> m_downloading = new(StringComparer.Ordinal);

    public ImageCacheManager(AppHost host, HttpClient http)
    {
        m_host = host;
        m_http = http;
    }

    /// <summary>Downloads started, for the cache's own accounting.</summary>
    public int Downloads { get; private set; }

    public IReadOnlyDictionary<string, ImageSaveEntry> Entries => imageCache;

    public void Initialise()
    {
        var root = m_host.DataFolder.Ensure();
        m_indexPath = Path.Combine(root, gameDataFileName);
        m_folder = Path.Combine(root, PictureFolder);
        Directory.CreateDirectory(m_folder);
        // Comes last because loading derives every file path from m_folder.
        LoadGameData();
    }

    public void AddDelegate(Action<string, Sprite?> listener) => m_imageCacheDelegate += listener;
    public void RemoveDelegate(Action<string, Sprite?> listener) => m_imageCacheDelegate -= listener;
    /// <summary>
    /// Drops all listeners at once; a download already running still finishes and is saved, but is
    /// delivered to nobody.
    /// </summary>
    public void InvalidateManager() => m_imageCacheDelegate = null;

    /// <summary>
    /// The same name gives the same file every time, with null treated as an empty name. A hash
    /// cannot be turned back into the name, which is why the index is keyed by name.
    /// </summary>
    public string GetSaveImagePath(string imgName)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(imgName ?? ""));
        return Path.Combine(m_folder, Convert.ToHexStringLower(hash) + ".png");
    }

    public bool DoesImageExistWithUrl(string imageName)
    {
        if (!imageCache.TryGetValue(imageName, out var entry))
            return false;
        if (File.Exists(entry.imagePath))
            return true;
        // This query also repairs the index: an entry whose file has gone is removed and the index
        // saved, so GetImage downloads the picture again.
        imageCache.Remove(imageName);
        SaveGameData();
        return false;
    }

    /// <summary>
    /// An unknown name is reported as not expired, so callers have to check existence first, as
    /// GetImage does.
    /// </summary>
    public bool IsImageInCacheExpired(string imageName)
    {
        if (!imageCache.TryGetValue(imageName, out var entry))
            return false;
        // An unreadable timestamp counts as expired, which forces a fresh download.
        if (!long.TryParse(entry.imageRefreshedTimeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp))
            return true;
        var now = m_host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        // Exactly 86,400,000 ms gives 86400.0 and is still fresh; one millisecond more is expired.
        return (now - stamp) / 1000.0 > ImageExpiryTime;
    }

    /// <summary>Delivers the picture to the listeners: from the cache while fresh, else from <paramref name="url"/>.</summary>
    public void GetImage(string imgName, string url, (int Width, int Height) size = default)
    {
        ArgumentNullException.ThrowIfNull(imgName);
        if (DoesImageExistWithUrl(imgName) && !IsImageInCacheExpired(imgName))
        {
            if (m_imageCacheDelegate is null)
                return;
            m_imageCacheDelegate.Invoke(imgName, GetImageFromCache(imgName, size));
            return;
        }
        // Slots asking for one picture while it downloads share that download: its delivery reaches every listener of the name.
        var download = imgName + "\n" + url;
        // Add returns false when this name and address are already being fetched. The same name
        // with another address is a separate download, and whichever finishes last owns the file.
        if (!m_downloading.Add(download))
            return;
        Download(url, bytes =>
        {
            // Removed before delivery, so a listener that asks for the picture again from its
            // handler can start a new download.
            m_downloading.Remove(download);
            Sprite? picture = null;
            if (bytes is not null)
                picture = SaveImageAsPng(imgName, url, bytes);
            // A null picture tells listeners that the download failed, was not a usable PNG or
            // could not be saved.
            m_imageCacheDelegate?.Invoke(imgName, picture);
        });
    }

    /// <summary>The cached file as a picture of its own size; absent when the file is not a readable PNG.</summary>
    public Sprite? GetImageFromCache(string imgName, (int Width, int Height) size = default)
    {
        var path = GetSaveImagePath(imgName);
        try
        {
            // 24 bytes reach exactly to the end of the height field that PngSize reads. A missing
            // file and one shorter than this both raise an IOException, and so give null.
            var header = new byte[24];
            using (var file = File.OpenRead(path))
                file.ReadExactly(header);
            return PngSize(header) is { } s ? new Sprite("picture:" + imgName, s.Width, s.Height, filePath: path) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Writes the picture's file and its entry; a download that is not a PNG is refused and writes nothing.</summary>
    public Sprite? SaveImageAsPng(string imgName, string url, byte[] png)
    {
        if (PngSize(png) is not { } size)
        {
            m_host.Logger.LogWarning("The picture of {Name} from {Url} is not a PNG; not cached", imgName, url);
            return null;
        }
        var path = GetSaveImagePath(imgName);
        var temp = path + ".part";
        try
        {
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the previous picture intact.
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e)
        {
            m_host.Logger.LogWarning("Saving the picture of {Name} failed: {Reason}", imgName, e.Message);
            return null;
        }
        // The entry follows the file, so a failed save neither adds an entry nor renews the
        // timestamp of an old one.
        imageCache[imgName] = new ImageSaveEntry
        {
            imagePath = path,
            imageRefreshedTimeStamp = m_host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
        };
        SaveGameData();
        return new Sprite("picture:" + imgName, size.Width, size.Height, filePath: path);
    }

    /// <summary>Reads the index; entries point at the file their name gives, whatever path the file says.</summary>
    public void LoadGameData()
    {
        // Filled separately and swapped in at the end, so an unreadable index yields an empty
        // cache rather than an exception at start-up.
        var map = new Dictionary<string, ImageSaveEntry>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(m_indexPath) && JsonNode.Parse(File.ReadAllText(m_indexPath)) is JsonObject index)
            {
                foreach (var (name, value) in index)
                {
                    // A value that is not an object gets an empty timestamp, which
                    // IsImageInCacheExpired treats as expired.
                    map[name] = new ImageSaveEntry
                    {
                        imagePath = GetSaveImagePath(name),
                        imageRefreshedTimeStamp = value is JsonObject o ? Records.RecordJson.ReadString(o, "imageRefreshedTimeStamp") : "",
                    };
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            m_host.Logger.LogWarning("The picture index could not be read ({Reason}); starting empty", e.Message);
        }
        imageCache = map;
    }

    /// <summary>
    /// Rewrites the whole index from memory. If that fails, the entries in memory stay in use and
    /// the earlier index file stays in place.
    /// </summary>
    public void SaveGameData()
    {
        var index = new JsonObject();
        foreach (var (name, entry) in imageCache)
            index[name] = new JsonObject { ["imagePath"] = entry.imagePath, ["imageRefreshedTimeStamp"] = entry.imageRefreshedTimeStamp };
        try
        {
            var temp = m_indexPath + ".part";
            File.WriteAllText(temp, index.ToJsonString());
            File.Move(temp, m_indexPath, overwrite: true);
        }
        catch (IOException e)
        {
            m_host.Logger.LogWarning("Writing the picture index failed: {Reason}", e.Message);
        }
    }

    void Download(string url, Action<byte[]?> done)
    {
        // Only absolute http and https addresses are fetched; anything else, such as a relative or
        // file address, reports null without a request.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            m_host.Post(() => done(null));
            return;
        }
        Downloads++;
        var log = m_host.Logger;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                // Returning after the headers lets the declared length be checked before the body
                // is read.
                using var response = await m_http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                // A missing length passes here, so the loop below has to enforce the limit on the
                // bytes that really arrive.
                if (response.IsSuccessStatusCode && response.Content.Headers.ContentLength is null or <= MaxPictureBytes)
                {
                    await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                    using var copy = new MemoryStream();
                    var buffer = new byte[16384];
                    int read;
                    // Stops once the copy exceeds the limit, so at most one buffer of 16384 bytes
                    // is held beyond it.
                    while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0 && copy.Length <= MaxPictureBytes)
                        copy.Write(buffer, 0, read);
                    // Set only after the whole body is read, so a connection lost midway leaves
                    // null and not a partial picture. A body of exactly 4,194,304 bytes is still
                    // accepted.
                    bytes = copy.Length <= MaxPictureBytes ? copy.ToArray() : null;
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                // A request that times out arrives here as a TaskCanceledException.
                log.LogInformation("Downloading a picture from {Url} failed: {Reason}", address, e.Message);
            }
            m_host.Post(() => done(bytes));
        });
    }

    /// <summary>Width and height from a PNG's header; null when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> bytes)
    {
        // The signature takes bytes 0 to 7, a chunk length 8 to 11 and the chunk type 12 to 15;
        // width and height follow. Nothing after byte 23 is examined, so a damaged image body goes
        // unnoticed.
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(PngSignature) || !bytes[12..16].SequenceEqual("IHDR"u8))
            return null;
        // PNG stores its numbers with the high byte first: 00 00 01 00 is 256.
        var w = BinaryPrimitives.ReadInt32BigEndian(bytes[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(bytes[20..24]);
        // A side of 0 or above 8192 is refused as well; a value with the top bit set reads as
        // negative and fails the same test.
        return w is > 0 and <= 8192 && h is > 0 and <= 8192 ? (w, h) : null;
    }
}
