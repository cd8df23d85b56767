using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>One message of a conversation: the sender's name and picture over the text.</summary>
public sealed class ChatCell : Behaviour
{
    /// <summary>Drawn as rich text: the sender's name in its colour before the message.</summary>
    public Label messageText { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;
    public string NameColour { get; init; } = "#F0BE3C";

    public string SenderName { get; private set; } = "";
    public string Message { get; private set; } = "";

    public void Init(FirebaseChatMessage message)
    {
        Message = message.messageString;
        var factory = GameFactory.InstanceIn(Host);
        var own = factory?.UserDataManager?.UserData?.playerFirebaseId;
        SenderName = message.sentByUserId == own
            ? factory?.UserDataManager?.PlayerName ?? ""
            : factory?.FriendsManager?.GetFriendById(message.sentByUserId)?.Name ?? "";
        // Both texts are the players' own: escaped, so that typed markup shows as typed.
        messageText.RichText = true;
        messageText.Text = "<color=" + NameColour + ">" + RichText.Escape(SenderName) + "</color>\n" + RichText.Escape(Message);
        pictureInitial.Text = FriendCell.Initial(SenderName);
        ProfilePicture.Show(pictureDisc, pictureInitial, message.sentByUserId);
    }
}
