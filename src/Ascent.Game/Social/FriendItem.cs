namespace Ascent.Game.Social;

/// <summary>One other player: a friend-list entry, a recent opponent or the searched player.</summary>
public sealed class FriendItem
{
    public string id { get; set; } = "";
    public State state { get; set; } = State.None;
    public string? FacebookId { get; set; }
    public string? Name { get; set; }
    public string? chatNodeKey { get; set; }

    public void Reset()
    {
        id = "";
        state = State.None;
        Name = null;
        FacebookId = null;
        chatNodeKey = null;
    }
}
