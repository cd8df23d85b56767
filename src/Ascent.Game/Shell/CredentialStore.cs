using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Game.Shell;

/// <summary>
/// Secrets the app keeps between runs (the session token, the embedded server's signing key): one JSON
/// file that only the user can read (mode 0600 on Unix, written through a private temporary file). On
/// Windows the values are also sealed with the user's data-protection key, so a copied file is useless.
/// Values are never logged; a damaged file reads as empty and is replaced at the next write.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials.json";

    readonly string m_path;
    readonly object m_gate = new();

    public CredentialStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        m_path = Path.Combine(folder, FileName);
    }

    public string FilePath => m_path;

    public string? Get(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_gate)
            return Read().TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue<string>(out var sealedText)
                ? Unseal(sealedText)
                : null;
    }

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (m_gate)
        {
            var all = Read();
            all[key] = Seal(value);
            Write(all);
        }
    }

    public void Delete(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_gate)
        {
            var all = Read();
            if (all.Remove(key))
                Write(all);
        }
    }

    JsonObject Read()
    {
        try
        {
            if (!File.Exists(m_path))
                return new JsonObject();
            return JsonNode.Parse(File.ReadAllText(m_path)) as JsonObject ?? new JsonObject();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new JsonObject();
        }
    }

    void Write(JsonObject all)
    {
        var folder = Path.GetDirectoryName(m_path)!;
        Directory.CreateDirectory(folder);
        var tmp = m_path + ".tmp";
        // The file is private before a single byte is written.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.UTF8.GetBytes(all.ToJsonString()));
            f.Flush(true);
        }
        File.Move(tmp, m_path, overwrite: true);
    }

    static string Seal(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (OperatingSystem.IsWindows())
            return "dp:" + Convert.ToBase64String(ProtectedData.Protect(bytes, null, DataProtectionScope.CurrentUser));
        return "b64:" + Convert.ToBase64String(bytes);
    }

    static string? Unseal(string text)
    {
        try
        {
            if (text.StartsWith("b64:", StringComparison.Ordinal))
                return Encoding.UTF8.GetString(Convert.FromBase64String(text[4..]));
            if (text.StartsWith("dp:", StringComparison.Ordinal) && OperatingSystem.IsWindows())
                return Encoding.UTF8.GetString(ProtectedData.Unprotect(Convert.FromBase64String(text[3..]), null, DataProtectionScope.CurrentUser));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
        }
        return null;
    }
}
