/*
 * Keeps the friends' conversations in step with the friend list, the local history and the
 * backend. SetUpChatListner adds or removes conversations; a new one goes through LoadChatData and
 * Loaded, which starts its listener. Deliveries arrive in GetChatStatus, which stores the new
 * messages and moves the listener past them. SendMsg only writes to the backend, so a sent message
 * is shown when the listener brings it back. allPlayerChat and valueChangedListeners share the
 * chat node key and must be changed together.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ascent.Backend.Client;
using Ascent.Backend.Services;
using Ascent.Game.Records;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// The friend conversations: one per friendship under "FriendsChat"/chat node key, shown from the local
/// history first, with older messages from the backend only when the history is (nearly) empty, and new
/// ones through one listener per conversation that starts just after the newest message held.
/// </summary>
public sealed partial class FriendsManager
{
    public const string FriendsChatNode = "FriendsChat";
    /// <summary>
    /// Used when a conversation is added: a single message is enough to know where the listener
    /// must start.
    /// </summary>
    public const int MIN_LAST_CHAT_RECORDS_FETCH = 1;
    /// <summary>
    /// Loading with exactly this number is what marks a conversation's earlier messages as fetched,
    /// in Loaded.
    /// </summary>
    public const int MAX_LAST_CHAT_RECORDS_FETCH = 25;

    readonly TarvikLocalDB? m_localDb;
    DatabaseReference? m_chatRef;
    readonly List<PlayerChat> allPlayerChat = [];
    /// <summary>
    /// At most one listener per chat node key; whoever takes an entry out must also dispose it, or
    /// its deliveries go on.
    /// </summary>
    readonly Dictionary<string, ListenerHandle> valueChangedListeners = new(StringComparer.Ordinal);

    /// <summary>
    /// Can be called after each change of the friend list: conversations already held are left as
    /// they are, without a reload. The last step catches those whose entry has vanished from the
    /// list altogether, which the loop can't see.
    /// </summary>
    public void SetUpChatListner()
    {
        foreach (var entry in friendList)
        {
            var key = entry.chatNodeKey ?? "";
            if (key.Length == 0)
                continue;
            if (entry.state != State.Friend)
                RemoveFriendChatHandler(key);
            else if (!IsChatHandlerExists(key))
                AddFriendChatHandler(key);
        }
        RemoveUnWantedFriendsChatHandlers();
    }

    /// <summary>
    /// Doesn't check for an existing conversation; the caller does. The PlayerChat must be in the
    /// list before loading, as LoadChatData returns when it finds none.
    /// </summary>
    public void AddFriendChatHandler(string chatNodeKey)
    {
        allPlayerChat.Add(new PlayerChat { chatNode = chatNodeKey });
        LoadChatData(chatNodeKey, MIN_LAST_CHAT_RECORDS_FETCH);
    }

    public void RemoveFriendChatHandler(string chatNodeKey)
    {
        var at = allPlayerChat.FindIndex(c => c.chatNode == chatNodeKey);
        if (at >= 0)
            allPlayerChat.RemoveAt(at);
        if (valueChangedListeners.Remove(chatNodeKey, out var listener))
            listener.Dispose();
    }

    public void RemoveUnWantedFriendsChatHandlers()
    {
        var keys = friendList.Select(f => f.chatNodeKey ?? "").ToHashSet(StringComparer.Ordinal);
        // The matches are copied with ToList because RemoveFriendChatHandler takes items out of
        // the list being searched.
        foreach (var chat in allPlayerChat.Where(c => !keys.Contains(c.chatNode)).ToList())
            RemoveFriendChatHandler(chat.chatNode);
    }

    void RemoveAllConversations()
    {
        foreach (var l in valueChangedListeners.Values)
            l.Dispose();
        valueChangedListeners.Clear();
        allPlayerChat.Clear();
    }

    public bool IsChatHandlerExists(string chatNodeKey) => allPlayerChat.Exists(c => c.chatNode == chatNodeKey);

    public void LoadChatData(string chatNodeKey, int maxLastChatRecords)
    {
        if (GetPlayerChatForChatNode(chatNodeKey) is not { } chat || m_chatRef is null)
            return;
        var local = m_localDb?.GetPlayerChatFromLocalChatDb(MyId, chatNodeKey, maxLastChatRecords) ?? [];
        // Asks the backend only if the history gives 0 or 1 messages and that isn't the number
        // wanted. For a maximum of 1, one local message is enough; for 25, one isn't, but two or
        // more are used as they are.
        if (local.Count <= 1 && local.Count != maxLastChatRecords)
        {
            // The continuation runs on the task scheduler, so Post hands the work to the host
            // before the conversation lists are touched.
            m_chatRef.Child(chatNodeKey).OrderByKey().LimitToLast(maxLastChatRecords).GetValueAsync().ContinueWith(t => m_host.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    m_host.Logger.LogWarning("Loading conversation {Chat} failed: {Reason}", chatNodeKey, t.Exception?.GetBaseException().Message);
                    return;
                }
                // Looked up again because the conversation may have been removed during the
                // request; going on with the earlier object would start a listener for a
                // conversation no longer held.
                if (GetPlayerChatForChatNode(chatNodeKey) is not { } current)
                    return;
                var messages = ReadMessages(t.Result, chatNodeKey);
                // An empty conversation gets a blank message with stamp 0. It's never later than a
                // last-seen time of 0, so it doesn't count as unread.
                if (messages.Count == 0)
                    messages.Add(new FirebaseChatMessage { messageTimeStamp = 0, sentByUserId = MyId, messageString = "" });
                current.AddChatMessages(messages);
                m_localDb?.OnMessageRecived(messages, chatNodeKey);
                Loaded(current, maxLastChatRecords);
            }), TaskScheduler.Default);
            return;
        }
        chat.AddChatMessages(local);
        Loaded(chat, maxLastChatRecords);
    }

    void Loaded(PlayerChat chat, int max)
    {
        if (max == MAX_LAST_CHAT_RECORDS_FETCH)
            chat.previousDataFetched = true;
        // Comes after the messages were added, since the listener's start is taken from the newest
        // time the conversation holds.
        UpdateChatListener(chat.chatNode, chat.lastFetchedMessageTime);
        Raise(FriendsDelegateEventType.UserChatListUpdated);
    }

    public void UpdateChatListener(string chatNodeKey, long lastFetchedTime)
    {
        if (m_chatRef is null)
            return;
        if (valueChangedListeners.Remove(chatNodeKey, out var old))
            old.Dispose();
        // StartAt includes its bound, hence the + 1: with 1000 as the newest time, the listener
        // begins at key "1001". Message keys are their stamps in decimal, as SendMsg writes them.
        var query = m_chatRef.Child(chatNodeKey).OrderByKey().StartAt((lastFetchedTime + 1).ToString(CultureInfo.InvariantCulture));
        valueChangedListeners[chatNodeKey] = query.AddValueListener(GetChatStatus,
            e => m_host.Logger.LogWarning("Conversation {Chat} listener stopped: {Reason}", chatNodeKey, e.Message));
    }

    void GetChatStatus(DataSnapshot snapshot)
    {
        if (snapshot.Exists && snapshot.ChildrenCount > 0 && snapshot.Key is { } key && GetPlayerChatForChatNode(key) is { } chat)
        {
            var messages = ReadMessages(snapshot, key);
            m_host.Logger.LogDebug("{Count} new message(s) in {Chat}", messages.Count, key);
            // Messages already held are filtered out, so a repeated delivery neither shows nor
            // stores them twice.
            var fresh = messages.Where(m => !chat.IsChatMessageExist(m)).ToList();
            chat.AddChatMessages(fresh);
            m_localDb?.OnMessageRecived(fresh, key);
            // The listener moves past the newest key seen, so an unreadable newest child is not delivered again.
            var newest = Math.Max(chat.lastFetchedMessageTime, NewestKey(snapshot));
            // Replacing the listener after each delivery keeps the next snapshot to later
            // messages, instead of one that grows with the conversation.
            if (newest > 0)
                UpdateChatListener(key, newest);
        }
        Raise(FriendsDelegateEventType.UserChatListUpdated);
    }

    /// <summary>
    /// Keys that aren't plain digits count as 0, as does an empty snapshot: "1000", "x" and "1200"
    /// give 1200.
    /// </summary>
    static long NewestKey(DataSnapshot snapshot) =>
        snapshot.Children.Select(c => long.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : 0).DefaultIfEmpty(0).Max();

    /// <summary>Every child that reads as a message; one that does not is logged and skipped.</summary>
    List<FirebaseChatMessage> ReadMessages(DataSnapshot node, string chatNodeKey)
    {
        var result = new List<FirebaseChatMessage>();
        foreach (var child in node.Children)
        {
            if (ReadMessage(child.GetRawJsonValue()) is { } m)
                result.Add(m);
            else
                m_host.Logger.LogWarning("Message {Key} of {Chat} does not read as a message and is skipped", child.Key, chatNodeKey);
        }
        return result;
    }

    /// <summary>Keys are expanded through the key map; the text is read as the JSON string it is, never mapped.</summary>
    public static FirebaseChatMessage? ReadMessage(string? json)
    {
        // Null is returned for text that doesn't parse, and below for a field that is missing or
        // of the wrong type; ReadMessages then skips that child and keeps the rest.
        if (RecordJson.ParseExpanded(json) is not { } o)
            return null;
        if (o["messageString"] is not JsonValue text || !text.TryGetValue<string>(out var s))
            return null;
        if (o["sentByUserId"] is not JsonValue by || !by.TryGetValue<string>(out var sender))
            return null;
        if (o["messageTimeStamp"] is not JsonValue ts || !TryLong(ts, out var time))
            return null;
        return new FirebaseChatMessage { messageString = s, sentByUserId = sender, messageTimeStamp = time };
    }

    static bool TryLong(JsonValue v, out long value)
    {
        if (v.TryGetValue(out value))
            return true;
        // Accepts whole numbers written as decimals, such as 1000.0, and refuses 12.5. The bound
        // of 9e15 lies just below 2^53, up to which a double holds every whole number exactly.
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    /// <summary>The word filter; a banned player sends no friend messages either.</summary>
    public ChatRestrictionHandler? ChatRestriction { get; set; }

    /// <summary>
    /// With 5000 sent last and the clock still at 5000, the next message gets 5001. It starts at 0,
    /// so the first message takes the clock's time.
    /// </summary>
    long m_lastSentStamp;

    /// <summary>False when nothing was sent (no conversation, empty text, or banned from chat).</summary>
    public bool SendMsg(string chatNode, string msg, string selectedFriendId)
    {
        // The id is checked because it becomes part of the path written below.
        if (m_rootRef is null || string.IsNullOrEmpty(msg) || string.IsNullOrEmpty(chatNode) || !IsValidId(chatNode))
            return false;
        if (ChatRestriction?.IsBanned() == true)
            return false;
        // One clock read names the message and stamps it, so the listener, which starts after the newest
        // time stamp held, never finds the newest key before its own start again. Each stamp is later than the
        // last one sent: two messages in one millisecond would share a key, and the second replace the first.
        var now = Math.Max(m_serverNow(), m_lastSentStamp + 1);
        m_lastSentStamp = now;
        var message = new Dictionary<string, object?>
        {
            [RecordJson.Key("sentByUserId")] = MyId,
            [RecordJson.Key("messageTimeStamp")] = now,
            [RecordJson.Key("messageString")] = msg,
        };
        var path = FriendsChatNode + "/" + chatNode + "/" + now.ToString(CultureInfo.InvariantCulture);
        // The update names only the new message's path, so the other messages stay. True is
        // returned once the write has been started, not when the server has confirmed it.
        var write = Logged(m_rootRef.UpdateChildrenAsync(new Dictionary<string, object?> { [path] = message }), "sending a message");
        // The notice is given the write task, to follow the message rather than run ahead of it.
        if (IsAway(selectedFriendId))
            NotifyAfter(write, selectedFriendId, PushNotificationType.Message);
        return true;
    }

    /// <summary>
    /// Deletes on the backend first and clears the memory and the local history only on success, so
    /// a failure leaves the conversation as it was. Unusable arguments call onDelete(false)
    /// directly, before the method returns; otherwise the answer comes later through Post.
    /// </summary>
    public void DeleteChatRecord(string chatNodeKey, Action<bool> onDelete)
    {
        if (m_chatRef is null || string.IsNullOrEmpty(chatNodeKey) || !IsValidId(chatNodeKey))
        {
            onDelete(false);
            return;
        }
        m_chatRef.Child(chatNodeKey).RemoveValueAsync().ContinueWith(t => m_host.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                onDelete(false);
                return;
            }
            GetPlayerChatForChatNode(chatNodeKey)?.RemoveAllChatMessages();
            m_localDb?.RemovePlayerChatRecord(MyId, chatNodeKey);
            onDelete(true);
        }), TaskScheduler.Default);
    }

    public PlayerChat? GetPlayerChatForChatNode(string chatNodeKey) => allPlayerChat.Find(c => c.chatNode == chatNodeKey);

    /// <summary>
    /// Gives "" for an unknown player, for one who isn't in state Friend and for a friend without a
    /// key; callers test the length.
    /// </summary>
    public string GetChatNodeKeyForFriend(string friendId) =>
        friendList.Find(f => f.id == friendId && f.state == State.Friend)?.chatNodeKey ?? "";

    public PlayerChat? GetPlayerChatForFriend(string friendId) => GetChatNodeKeyForFriend(friendId) is { Length: > 0 } key ? GetPlayerChatForChatNode(key) : null;

    public bool IsChatNodeKeyExists(string chatNodeKey) => friendList.Exists(f => f.state == State.Friend && f.chatNodeKey == chatNodeKey);

    /// <summary>
    /// Returns a new list, so the caller can loop over it while conversations come and go; the
    /// PlayerChat objects in it are the live ones.
    /// </summary>
    public List<PlayerChat> GetAllPlayersChat() => [.. allPlayerChat];

    public void OnSeenChatForPlayer(string friendId)
    {
        m_friendsChatHandler?.OnSeenChatForPlayer(friendId);
        // Raised after the record is updated, so receivers that ask for unread counts get the new
        // ones.
        Raise(FriendsDelegateEventType.UserSeenMessagesUpdated);
    }

    public int GetUnSeenChatCountForFriend(string friendId) => m_friendsChatHandler?.GetUnSeenChatCountForFriend(friendId) ?? 0;

    public int GetAllUnSeenChatCountForFriends() => m_friendsChatHandler?.GetAllUnSeenChatCountForFriends() ?? 0;
}
