/*
 * Keeps chat messages as JSON text in a SQLite table, with the owner, conversation and time in
 * columns beside it so that rows can be filtered and sorted without parsing. Initialize has to run
 * before the other operations on a new file, because they use the table it creates. Storing takes
 * the owner from the delegate given to the constructor, while reading and deleting take it as an
 * argument, so the caller must pass the same id to reach the rows stored.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Social;

/// <summary>
/// The local friend-chat history: one SQLite file in the data folder, one row per message and signed-in
/// player. Every value is a bound parameter. Each operation opens the connection and closes it again.
/// </summary>
public sealed class TarvikLocalDB
{
    public const string FileName = "TarvikChatDb";
    const string CreateTable = "CREATE TABLE IF NOT EXISTS chatBackup (userID VARCHAR(100), chatId VARCHAR(100), messageJsonString TEXT, time DOUBLE NOT NULL)";
    // The history is read per player and conversation, newest first.
    const string CreateIndex = "CREATE INDEX IF NOT EXISTS chatBackupByChat ON chatBackup (userID, chatId, time)";
    // Rows per INSERT, well under SQLite's bound on parameters.
    const int RowsPerStatement = 200;

    readonly string m_connectionString;
    readonly Func<string> m_userId;
    readonly ILogger m_log;

    /// <param name="userId">The signed-in player's account id, owner of the rows stored.</param>
    public TarvikLocalDB(string dataFolder, Func<string> userId, ILogger? log = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        // Without pooling, disposing a connection really closes the file instead of keeping its
        // handle open for reuse.
        m_connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString();
        m_userId = userId;
        m_log = log ?? NullLogger.Instance;
    }

    public string FilePath { get; }

    /// <summary>
    /// Turns true only after both schema statements succeed; the other methods do not check it.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using var c = Open();
        Execute(c, CreateTable);
        // The index names columns of the table, so the table comes first. Both statements do
        // nothing when their object exists, so a repeated call keeps the stored rows.
        Execute(c, CreateIndex);
        IsInitialized = true;
    }

    /// <summary>
    /// Appends rows without looking for earlier copies: a message passed twice is stored twice.
    /// </summary>
    public void OnMessageRecived(IReadOnlyList<FirebaseChatMessage> firebaseChatMessages, string chatNodeKey)
    {
        if (firebaseChatMessages.Count == 0)
            return;
        // Read once, so the whole batch gets one owner even if the delegate's answer changes
        // meanwhile.
        var user = m_userId();
        using var c = Open();
        // Covers all the INSERTs: an exception before Commit rolls back every row of the call.
        using var tx = c.BeginTransaction();
        // 450 messages make three statements of 200, 200 and 50 rows. A full one binds 402
        // parameters: two shared and two per row.
        for (var start = 0; start < firebaseChatMessages.Count; start += RowsPerStatement)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            var sql = new StringBuilder("INSERT INTO chatBackup (userID, chatId, messageJsonString, time) VALUES ");
            var end = Math.Min(firebaseChatMessages.Count, start + RowsPerStatement);
            cmd.Parameters.AddWithValue("$u", user);
            cmd.Parameters.AddWithValue("$c", chatNodeKey);
            for (var i = start; i < end; i++)
            {
                var m = firebaseChatMessages[i];
                // Numbering restarts at 0 in each statement, which is possible because each has
                // its own command.
                var n = (i - start).ToString(CultureInfo.InvariantCulture);
                sql.Append(i == start ? "" : ", ").Append("($u, $c, $m").Append(n).Append(", $t").Append(n).Append(')');
                cmd.Parameters.AddWithValue("$m" + n, JsonSerializer.Serialize(m));
                cmd.Parameters.AddWithValue("$t" + n, (double)m.messageTimeStamp);
            }
            cmd.CommandText = sql.ToString();
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Up to <paramref name="limit"/> messages of the conversation, newest first; a row that does not parse is skipped.</summary>
    public List<FirebaseChatMessage> GetPlayerChatFromLocalChatDb(string userId, string chatId, int limit)
    {
        var result = new List<FirebaseChatMessage>();
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT messageJsonString FROM chatBackup WHERE userID = $u AND chatId = $c ORDER BY time DESC LIMIT $l";
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$c", chatId);
        // The limit counts rows before parsing, so with a limit of 20 and two unreadable rows, 18
        // messages come back.
        cmd.Parameters.AddWithValue("$l", limit);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // The column allows NULL, on which GetString would throw. A NULL, the JSON text "null"
            // and malformed JSON all end at the warning below.
            var json = reader.IsDBNull(0) ? null : reader.GetString(0);
            try
            {
                if (json is not null && JsonSerializer.Deserialize<FirebaseChatMessage>(json) is { } m)
                {
                    result.Add(m);
                    continue;
                }
            }
            catch (JsonException)
            {
            }
            m_log.LogWarning("A stored chat message of {Chat} does not parse and is skipped", chatId);
        }
        return result;
    }

    /// <summary>
    /// Deletes only this player's copy of the conversation; finding no rows is not an error.
    /// </summary>
    public void RemovePlayerChatRecord(string userId, string chatId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM chatBackup WHERE userID = $u AND chatId = $c";
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$c", chatId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    SqliteConnection Open()
    {
        var c = new SqliteConnection(m_connectionString);
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
