namespace Ascent.Game.Menus;

/// <summary>What a conversation cell tells the chat screen; the first argument is the friend's account id.</summary>
public interface IFriendChatDelegate
{
    void OnFriendChatCellLongPressed(string fbid, FriendChatCell friendChatCell);
    void OnFriendChatCellPressed(string fbid, FriendChatCell friendChatCell);
    void OnFriendChatCellDeletePressed(string fbid, FriendChatCell friendChatCell);
}
