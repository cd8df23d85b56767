/*
 * Works on real files in a temporary folder and reads their Unix modes back. The key tests call
 * TokenKeyStore.LoadOrCreate with no configured key, so that it turns to the file; the database
 * test opens a SqliteBackendStore twice on one path.
 */
using Ascent.Backend.Storage;
using Ascent.Server;

namespace Ascent.Backend.Tests.Auth;

/// <summary>The token key and the database are readable by their owner only; a key file others could read, or a short one, is refused.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class KeyAndDataFileTests : IDisposable
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets an empty folder of its own.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-files-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_new_key_file_is_owner_only_and_is_read_back_unchanged()
    {
        var key = TokenKeyStore.LoadOrCreate(null, m_dir);
        var path = Path.Combine(m_dir, TokenKeyStore.FileName);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        // New keys are random, so an equal result shows that the second call read the file.
        Assert.Equal(key, TokenKeyStore.LoadOrCreate(null, m_dir));
    }

    /// <summary>
    /// Each row breaks one rule: the first two have a full 32 bytes but a loose mode, the last has
    /// a strict mode but 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, 32, "other users")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite, 32, "other users")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, 12, "fewer than the 32")]
    public void A_loosened_or_short_key_file_is_refused_with_a_message_and_kept(UnixFileMode mode, int length, string reason)
    {
        var path = Path.Combine(m_dir, TokenKeyStore.FileName);
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        File.SetUnixFileMode(path, mode);
        var e = Assert.Throws<InvalidOperationException>(() => TokenKeyStore.LoadOrCreate(null, m_dir));
        Assert.Contains(reason, e.Message);
        Assert.Contains(path, e.Message);
        // The refused file must keep its bytes, since a replaced key would invalidate the tokens
        // signed with it.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_database_files_are_owner_only_and_loosened_ones_are_tightened()
    {
        var db = Path.Combine(m_dir, SqliteBackendStore.DefaultFileName);
        using (var store = new SqliteBackendStore(db))
        {
            store.WriteRecords([new RecordWrite("k", "a", "1")]);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(db));
            // Checked while the store is open, because SQLite normally removes the write-ahead log
            // when the last connection closes.
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(db + "-wal"));
        }
        File.SetUnixFileMode(db, OwnerOnly | UnixFileMode.OtherRead);
        using (new SqliteBackendStore(db))
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(db));
    }
}
