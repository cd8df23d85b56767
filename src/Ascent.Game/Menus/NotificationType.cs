/*
 * Tells a cell's game invitation from its friend request.
 */
namespace Ascent.Game.Menus;

public enum NotificationType
{
    None = 0,
    GameInvite = 1,
    FriendInvite = 2,
}
