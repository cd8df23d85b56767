/*
 * Holds one player's presence status, Undefined until one is set.
 */
using Ascent.Game.Online;

namespace Ascent.Game.Social;

public sealed class PlayerStatus
{
    public string playerid { get; set; } = "";
    public Status playerStatus { get; set; } = Status.Undefined;
}
