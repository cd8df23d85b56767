/*
 * Finds resources by requested type and normalized path, and keeps each one found. A lookup tries
 * the cache, then an exact factory, then prefix factories, and last the content folder. Load and
 * Exists share this search and differ only in whether a miss is logged. Misses are not cached, so
 * a later registration or file can still satisfy the same path.
 */
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Resources;

/// <summary>
/// Resources by path ("cardsTextures/suite_1/1_12", "Sounds/Sfx/CardSelect"): made by code through
/// registered factories, or read from the content folder shipped with the app. Loaded once, then cached.
/// </summary>
public sealed class ResourceLibrary
{
    readonly string? _contentRoot;
    readonly ILogger _logger;
    readonly Dictionary<(Type, string), Func<object?>> _factories = new();
    readonly List<(Type Type, string Prefix, Func<string, object?> Factory)> _prefixes = new();
    readonly Dictionary<(Type, string), object?> _cache = new();

    internal ResourceLibrary(string? contentRoot, ILogger logger)
    {
        _contentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
        _logger = logger;
    }

    /// <summary>
    /// Registering the same type and path again replaces the factory, but a resource already cached
    /// keeps being returned.
    /// </summary>
    public void Register<T>(string path, Func<T> factory) where T : class =>
        _factories[(typeof(T), Normalize(path))] = () => factory();

    /// <summary>Makes every resource under <paramref name="prefix"/> with <paramref name="factory"/> (null when there is no such resource).</summary>
    public void RegisterPrefix<T>(string prefix, Func<string, T?> factory) where T : class =>
        _prefixes.Add((typeof(T), Normalize(prefix), p => factory(p)));

    /// <summary>
    /// A successful check builds or reads the resource and caches it, so a following Load returns
    /// that same object.
    /// </summary>
    public bool Exists<T>(string path) where T : class => Find<T>(path, log: false) is not null;

    /// <summary>The resource at <paramref name="path"/>, or null (and a warning in the log) when there is none.</summary>
    public T? Load<T>(string path) where T : class => Find<T>(path, log: true);

    T? Find<T>(string path, bool log) where T : class
    {
        var key = (typeof(T), Normalize(path));
        if (_cache.TryGetValue(key, out var cached))
            return (T?)cached;
        object? made = null;
        try
        {
            // An exact factory settles the lookup: if it returns null, neither prefixes nor files
            // are tried.
            if (_factories.TryGetValue(key, out var factory))
                made = factory();
            else
            {
                foreach (var (type, prefix, f) in _prefixes)
                {
                    // Prefixes are tried in registration order and the first non-null result wins.
                    // The match is on characters, not path segments, so "a/b" also covers "a/bc".
                    // The factory receives the whole normalized path.
                    if (type == typeof(T) && key.Item2.StartsWith(prefix, StringComparison.Ordinal) && f(key.Item2) is { } value)
                    {
                        made = value;
                        break;
                    }
                }
                made ??= FromFile<T>(key.Item2);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Read failures, including those thrown by a factory, become a miss, and are logged
            // even for Exists. Other exceptions reach the caller.
            _logger.LogWarning(ex, "Resource {Path} could not be read", path);
        }
        if (made is null)
        {
            if (log) _logger.LogWarning("No {Type} resource at {Path}", typeof(T).Name, path);
            return null;
        }
        _cache[key] = made;
        return (T)made;
    }

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Makes "\Sounds\Sfx\" and "Sounds/Sfx" the same key; case still matters.
        return path.Replace('\\', '/').Trim('/');
    }

    object? FromFile<T>(string path)
    {
        // Paths with a "." or ".." segment count as missing.
        if (_contentRoot is null || path.Split('/').Any(p => p is ".." or "."))
            return null;
        var basePath = Path.Combine(_contentRoot, path);
        if (typeof(T) == typeof(TextAsset))
        {
            // The first existing file wins: .txt, then .json, then the path as given.
            foreach (var ext in new[] { ".txt", ".json", "" })
                if (File.Exists(basePath + ext))
                    return new TextAsset(path, File.ReadAllText(basePath + ext));
        }
        else if (typeof(T) == typeof(Sprite) && File.Exists(basePath + ".png"))
        {
            // Only the header is read here; the sprite carries the file path for its pixels.
            var (w, h) = PngSize(basePath + ".png");
            return new Sprite(path, w, h, filePath: basePath + ".png");
        }
        return null;
    }

    static (int, int) PngSize(string file)
    {
        using var stream = File.OpenRead(file);
        Span<byte> header = stackalloc byte[24];
        if (stream.Read(header) < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
            throw new InvalidDataException($"{file} is not a PNG file.");
        // Width and height are big-endian, highest byte first: 0, 0, 1, 44 gives 256 + 44 = 300.
        var w = header[16] << 24 | header[17] << 16 | header[18] << 8 | header[19];
        var h = header[20] << 24 | header[21] << 16 | header[22] << 8 | header[23];
        return (w, h);
    }
}
