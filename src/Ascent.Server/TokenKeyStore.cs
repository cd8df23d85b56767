namespace Ascent.Server;

/// <summary>
/// The key that signs session tokens: the setting "Auth:TokenKey" (base64, at least 32 bytes),
/// else a random key kept in the data folder so that tokens survive a restart. A key file that
/// others may read, or that is too short, is refused with a message: replacing it silently would
/// sign every player out, and using it would trust a key others may have seen.
/// </summary>
public static class TokenKeyStore
{
    public const string FileName = "token.key";

    public static byte[] LoadOrCreate(string? configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(configured.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("The setting Auth:TokenKey is not base64.");
            }
            if (key.Length < 32)
                throw new InvalidOperationException("The setting Auth:TokenKey must hold at least 32 bytes.");
            return key;
        }

        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) != 0)
                    throw new InvalidOperationException(
                        $"The token key file {path} may be read or changed by other users of this machine; allow only its owner (chmod 600 \"{path}\") and start again.");
            }
            var stored = File.ReadAllBytes(path);
            if (stored.Length < 32)
                throw new InvalidOperationException(
                    $"The token key file {path} holds {stored.Length} bytes, fewer than the 32 a key needs; restore it, or delete it to make a new key (which signs every player out).");
            return stored;
        }
        var fresh = Ascent.Backend.Auth.SessionTokenService.NewKey();
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(fresh);
            f.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
        return fresh;
    }
}
