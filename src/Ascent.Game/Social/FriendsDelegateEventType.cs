/*
 * Tells receivers of FriendsManager's events what kind of change took place.
 */
namespace Ascent.Game.Social;

public enum FriendsDelegateEventType
{
    UserStatusUpdate = 0,
    UserChatListUpdated = 1,
    UserFriendListUpdate = 2,
    userInvitationListUpdate = 3,
    UserSeenMessagesUpdated = 4,
    UserFound = 5,
    InvalidUser = 6,
}
