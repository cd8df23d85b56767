/*
 * Numbers presence states explicitly, so reordering the members leaves their values unchanged.
 */
namespace Ascent.Game.Online;

/// <summary>A player's presence.</summary>
public enum Status
{
    Online = 0,
    InLobby = 1,
    InGame = 2,
    Ofline = 3,
    Undefined = 4,
}
