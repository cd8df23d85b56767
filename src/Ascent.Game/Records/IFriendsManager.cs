namespace Ascent.Game.Records;

/// <summary>What the session reads of the friends list: whether a user is a friend, and the recent-players notice.</summary>
public interface IFriendsManager
{
    bool IsFriend(string userId);

    void OnRecentplayerlistUpdate();
}
