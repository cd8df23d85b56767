namespace Ascent.Game.Session;

/// <summary>One recently met player, in the friends list's item form (state 6: none).</summary>
public sealed class RecentPlayer
{
    public const int StateNone = 6;

    public string id { get; set; } = "";
    public string Name { get; set; } = "";
    public string FacebookId { get; set; } = "";
    public int state { get; set; } = StateNone;
}
