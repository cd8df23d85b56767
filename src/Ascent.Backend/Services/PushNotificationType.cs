/*
 * Selects a notification's wording and the relation PushRelay demands of its sender.
 */
namespace Ascent.Backend.Services;

public enum PushNotificationType
{
    Message = 0,
    GameInvite = 1,
    FriendRequest = 2,
    None = 3,
}
