/*
 * Pairs a conversation's key with the time it was last seen.
 */
namespace Ascent.Game.Social;

public sealed class ChatRecordItem
{
    public string ChatNodeKey { get; set; } = "";
    public long LastSeenTimeStemp { get; set; }
}
