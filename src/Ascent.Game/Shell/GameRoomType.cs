/*
 * Names the room types, stored by number; keep existing values.
 */
namespace Ascent.Game.Shell;

public enum GameRoomType
{
    None = 0,
    Public = 1,
    Private = 2,
}
