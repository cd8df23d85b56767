namespace Ascent.Game.Social;

/// <summary>One friend conversation in memory, ascending by time stamp.</summary>
public sealed class PlayerChat
{
    public string chatNode { get; set; } = "";
    public bool previousDataFetchInProgress { get; set; }
    public bool previousDataFetched { get; set; }
    public long lastFetchedMessageTime { get; private set; }
    public List<FirebaseChatMessage> ChatMessages { get; } = [];

    /// <summary>Raised after messages were merged or removed, for a panel bound to this conversation.</summary>
    public event Action? Changed;

    /// <summary>Merges messages: an equal one is skipped, others go before the first later one (equal times keep arrival order).</summary>
    public void AddChatMessages(IEnumerable<FirebaseChatMessage> messages)
    {
        var changed = false;
        foreach (var m in messages)
        {
            if (IsChatMessageExist(m))
                continue;
            var at = ChatMessages.FindIndex(h => h.messageTimeStamp > m.messageTimeStamp);
            if (at < 0)
                ChatMessages.Add(m);
            else
                ChatMessages.Insert(at, m);
            if (m.messageTimeStamp > lastFetchedMessageTime)
                lastFetchedMessageTime = m.messageTimeStamp;
            changed = true;
        }
        if (changed)
            Changed?.Invoke();
    }

    public void RemoveAllChatMessages()
    {
        ChatMessages.Clear();
        Changed?.Invoke();
    }

    public bool IsChatMessageExist(FirebaseChatMessage message) => ChatMessages.Exists(m => m.IsChatMessageSame(message));

    public long GetLastFetchedMessageTime() => lastFetchedMessageTime;
}
