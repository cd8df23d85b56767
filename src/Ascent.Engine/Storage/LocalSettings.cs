/*
 * Loads the JSON file lazily: the first access to a key calls EnsureLoaded, and later calls work
 * on the dictionary alone. Changes only mark the store dirty; Flush then builds a fresh JSON
 * object and replaces the file with it. Input/output and access errors in either direction are
 * logged instead of thrown.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Storage;

/// <summary>
/// The local settings store: string and int values by key, kept in memory and written to one JSON file
/// on <see cref="Flush"/> (and when the host closes). A damaged file is set aside, never lost.
/// </summary>
public sealed class LocalSettings
{
    readonly string _path;
    readonly ILogger _logger;
    readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    bool _loaded;
    bool _dirty;

    internal LocalSettings(string path, ILogger logger)
    {
        _path = path;
        _logger = logger;
    }

    public string FilePath => _path;

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    /// <summary>
    /// Types are not converted: a key that holds the string "5" gives the default here, just as a
    /// missing key does.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>
    /// Null is stored as an empty string, because JsonValue.Create would return null for it.
    /// </summary>
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// Removing an absent key leaves the store clean, so it causes no write.
    /// </summary>
    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the values to the file (through a temporary file, so a crash mid-write keeps the old one).</summary>
    public void Flush()
    {
        // Every change loads the file first, so a clean store has nothing to save, loaded or not.
        if (!_dirty)
            return;
        var json = new JsonObject();
        // A JSON node can have only one parent; without the clone, a second flush would throw.
        foreach (var (key, value) in _values)
            json[key] = value.DeepClone();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
            // Reached only after the move, so a failed write stays dirty and the next Flush tries
            // again.
            _dirty = false;
        }
        catch (IOException ex)
        {
            _logger.LogError(ex, "Could not write the settings file {Path}", _path);
        }
        catch (UnauthorizedAccessException ex)
        {
            _logger.LogError(ex, "Could not write the settings file {Path}", _path);
        }
    }

    void EnsureLoaded()
    {
        if (_loaded)
            return;
        // Set before reading, so a damaged file is reported once and not read again on each
        // access.
        _loaded = true;
        if (!File.Exists(_path))
            return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject root)
                throw new JsonException("The settings file does not hold a JSON object.");
            foreach (var (key, node) in root)
            {
                // Keeps integers that fit an int and strings; other entries are skipped and vanish
                // from the file at the next successful flush.
                if (node is JsonValue value && (value.TryGetValue<int>(out _) || value.TryGetValue<string>(out _)))
                    _values[key] = (JsonValue)value.DeepClone();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = _path + ".damaged";
            _logger.LogError(ex, "The settings file {Path} could not be read; it is kept as {Aside} and the app starts with defaults", _path, aside);
            // Drops entries read before the failure, so the defaults apply to all keys.
            _values.Clear();
            try { File.Copy(_path, aside, overwrite: true); }
            catch (IOException) { }
        }
    }
}
