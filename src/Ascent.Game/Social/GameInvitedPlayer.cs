namespace Ascent.Game.Social;

/// <summary>One invitation this player sent in the current run.</summary>
public sealed class GameInvitedPlayer
{
    public string RoomID { get; set; } = "";
    public string PlayerId { get; set; } = "";
}
