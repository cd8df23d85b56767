/*
 * Holds a message's text, sender and time stamp, and keeps order apart from identity: the
 * operators look at the stamp, while IsChatMessageSame needs all three values to agree.
 */
namespace Ascent.Game.Social;

/// <summary>One chat message; ordered by its time stamp alone.</summary>
public sealed class FirebaseChatMessage
{
    public string messageString { get; set; } = "";
    public long messageTimeStamp { get; set; }
    public string sentByUserId { get; set; } = "";

    public bool IsChatMessageSame(FirebaseChatMessage other) =>
        other.messageTimeStamp == messageTimeStamp && other.messageString == messageString && other.sentByUserId == sentByUserId;

    /// <summary>
    /// Two messages with equal stamps are neither &lt; nor &gt;, yet satisfy both &lt;= and &gt;=;
    /// == still compares references.
    /// </summary>
    public static bool operator <(FirebaseChatMessage a, FirebaseChatMessage b) => a.messageTimeStamp < b.messageTimeStamp;
    public static bool operator >(FirebaseChatMessage a, FirebaseChatMessage b) => a.messageTimeStamp > b.messageTimeStamp;
    public static bool operator <=(FirebaseChatMessage a, FirebaseChatMessage b) => a.messageTimeStamp <= b.messageTimeStamp;
    public static bool operator >=(FirebaseChatMessage a, FirebaseChatMessage b) => a.messageTimeStamp >= b.messageTimeStamp;
}
