/*
 * Remembers per conversation when the player last looked, and counts the messages stamped later
 * than that. InitAllChatRecords loads the records once and OnFriendListUpdated fits them to the
 * present friends: records of others go, and new friends get one with time 0. The conversations
 * themselves stay with FriendsManager, which is asked for friends, keys and messages at each call.
 * Changes reach the settings as one JSON text holding all records.
 */
using System.Text.Json;
using Ascent.Engine.Storage;

namespace Ascent.Game.Social;

/// <summary>
/// The last-seen time of every friend conversation, kept in the local settings under "chatRecode", and the
/// unread counts measured against it.
/// </summary>
public sealed class FriendsChatHandler
{
    public const string ALL_CHAT_RECORD_KEY = "chatRecode";

    readonly LocalSettings m_settings;
    readonly FriendsManager m_friends;
    /// <summary>
    /// Must give server time in the unit of the message stamps, as the two are compared directly.
    /// </summary>
    readonly Func<long> m_now;
    ChatLastSeenRecord? m_allChatRecords;

    public FriendsChatHandler(LocalSettings settings, FriendsManager friends, Func<long> serverNow)
    {
        m_settings = settings;
        m_friends = friends;
        m_now = serverNow;
    }

    public IReadOnlyList<ChatRecordItem> Records => m_allChatRecords?.AllRecords ?? [];

    /// <summary>
    /// Later calls return at once, so records held in memory aren't overwritten by the stored text.
    /// Pruning doesn't save, since the step after it writes the result of both.
    /// </summary>
    public void InitAllChatRecords()
    {
        if (m_allChatRecords is not null)
            return;
        var json = m_settings.GetString(ALL_CHAT_RECORD_KEY);
        m_allChatRecords = Parse(json) ?? new ChatLastSeenRecord();
        RemoveUnwantedChatRecords(false);
        AddEmptyChatRecordForNewPlayers(true);
    }

    static ChatLastSeenRecord? Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            var r = JsonSerializer.Deserialize<ChatLastSeenRecord>(json);
            // A missing list becomes an empty one, and entries that are null or have no key are
            // dropped, so the other methods needn't check for them.
            return r is null ? null : new ChatLastSeenRecord { AllRecords = r.AllRecords?.Where(i => i?.ChatNodeKey is not null).ToList() ?? [] };
        }
        catch (JsonException)
        {
            // A damaged setting starts afresh: every message counts as unread again, nothing else is lost.
            return null;
        }
    }

    /// <summary>
    /// A friend without a conversation key yields "", which GetUnSeenChatCountForFriend answers
    /// with 0.
    /// </summary>
    IEnumerable<string> FriendKeys() => m_friends.GetFriendList(State.Friend).Select(f => f.chatNodeKey ?? "");

    public void RemoveUnwantedChatRecords(bool shouldPersist)
    {
        if (m_allChatRecords is null)
            return;
        var keys = FriendKeys().ToHashSet(StringComparer.Ordinal);
        // The last-seen time goes with the record: if the same key returns later, it starts at 0
        // and its messages count as unread again.
        m_allChatRecords.AllRecords.RemoveAll(r => !keys.Contains(r.ChatNodeKey));
        if (shouldPersist)
            SaveAllChatRecords();
    }

    public void AddEmptyChatRecordForNewPlayers(bool shouldPersist)
    {
        if (m_allChatRecords is null)
            return;
        foreach (var key in FriendKeys())
        {
            // Checked for each key in turn, so an existing record keeps its time and a key that
            // occurs twice gets a single record.
            if (!IsChatRecordExist(key))
                m_allChatRecords.AllRecords.Add(new ChatRecordItem { ChatNodeKey = key, LastSeenTimeStemp = 0 });
        }
        if (shouldPersist)
            SaveAllChatRecords();
    }

    public bool IsChatRecordExist(string chatNodeKey) => m_allChatRecords?.AllRecords.Exists(r => r.ChatNodeKey == chatNodeKey) ?? false;

    public void SaveAllChatRecords()
    {
        if (m_allChatRecords is not null)
            m_settings.SetString(ALL_CHAT_RECORD_KEY, JsonSerializer.Serialize(m_allChatRecords));
    }

    public void OnFriendListUpdated()
    {
        RemoveUnwantedChatRecords(false);
        AddEmptyChatRecordForNewPlayers(true);
    }

    /// <summary>
    /// Does nothing unless the player is a friend whose conversation is held. The time stored is
    /// the server's present time, not the newest message's stamp.
    /// </summary>
    public void OnSeenChatForPlayer(string friendId)
    {
        if (m_friends.GetPlayerChatForFriend(friendId) is not { } chat)
            return;
        m_allChatRecords ??= new ChatLastSeenRecord();
        var record = m_allChatRecords.AllRecords.Find(r => r.ChatNodeKey == chat.chatNode);
        if (record is null)
            m_allChatRecords.AllRecords.Add(new ChatRecordItem { ChatNodeKey = chat.chatNode, LastSeenTimeStemp = m_now() });
        else
            record.LastSeenTimeStemp = m_now();
        SaveAllChatRecords();
    }

    public int GetUnSeenChatCountForFriend(string friendId)
    {
        var key = m_friends.GetChatNodeKeyForFriend(friendId);
        if (key.Length == 0 || m_allChatRecords is null)
            return 0;
        var count = 0;
        foreach (var record in m_allChatRecords.AllRecords.Where(r => r.ChatNodeKey == key))
        {
            // The comparison is strict: with a last-seen time of 1000, messages stamped 900, 1000
            // and 1001 give a count of 1.
            foreach (var chat in m_friends.GetAllPlayersChat().Where(c => c.chatNode == key))
                count += chat.ChatMessages.Count(m => m.messageTimeStamp > record.LastSeenTimeStemp);
        }
        return count;
    }

    public int GetAllUnSeenChatCountForFriends() => m_friends.GetFriendList(State.Friend).Sum(f => GetUnSeenChatCountForFriend(f.id));
}
