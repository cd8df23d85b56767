namespace Ascent.Game.Social;

/// <summary>When the player last looked at each conversation, kept in the local settings.</summary>
public sealed class ChatLastSeenRecord
{
    public List<ChatRecordItem> AllRecords { get; set; } = [];
}
