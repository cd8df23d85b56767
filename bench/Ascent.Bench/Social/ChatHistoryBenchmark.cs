using Ascent.Game.Social;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace Ascent.Bench.Social;

/// <summary>
/// The local friend-chat history with 100,000 stored messages (two players on this device, 50 conversations
/// each, 1,000 messages per conversation): the newest window a conversation opens with, the single newest row
/// read at start, and storing a window from the backend. With and without the history's index.
/// </summary>
[MemoryDiagnoser]
public class ChatHistoryBenchmark
{
    const int Messages = 100_000;
    const int Players = 2;
    const int ConversationsPerPlayer = 50;

    string m_dir = "";
    TarvikLocalDB m_db = null!;
    List<FirebaseChatMessage> m_window = null!;
    long m_next;

    [Params(true, false)]
    public bool Indexed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("ascent-chat-bench-").FullName;
        var user = "player0";
        m_db = new TarvikLocalDB(m_dir, () => user);
        m_db.Initialize();
        var perConversation = Messages / (Players * ConversationsPerPlayer);
        for (var p = 0; p < Players; p++)
        {
            user = "player" + p;
            for (var c = 0; c < ConversationsPerPlayer; c++)
            {
                var batch = Enumerable.Range(0, perConversation).Select(i => new FirebaseChatMessage
                {
                    messageString = $"message {i} with \"quotes\" and \\ backslashes, ë ç",
                    sentByUserId = i % 2 == 0 ? user : "friend" + c,
                    messageTimeStamp = 1_767_268_800_000L + i * 1000L + c,
                }).ToList();
                m_db.OnMessageRecived(batch, "chat" + c);
            }
        }
        user = "player0";
        if (!Indexed)
        {
            using var connection = new SqliteConnection("Data Source=" + m_db.FilePath);
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = "DROP INDEX chatBackupByChat";
            drop.ExecuteNonQuery();
        }
        m_window = Enumerable.Range(0, 25).Select(i => new FirebaseChatMessage { messageString = "new " + i, sentByUserId = "friend1", messageTimeStamp = 2_000_000_000_000L + i }).ToList();
        m_next = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int NewestWindowOf25() => m_db.GetPlayerChatFromLocalChatDb("player0", "chat17", 25).Count;

    [Benchmark]
    public int NewestMessage() => m_db.GetPlayerChatFromLocalChatDb("player1", "chat42", 1).Count;

    [Benchmark]
    public void StoreAWindowOf25()
    {
        // A conversation of its own per call, so the table grows but the read benchmarks' conversations do not.
        m_db.OnMessageRecived(m_window, "stored" + m_next++);
    }
}
