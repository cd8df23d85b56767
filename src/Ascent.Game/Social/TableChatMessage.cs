namespace Ascent.Game.Social;

/// <summary>One text of the table's chat as the panel lists it: the message and the sender's seat relative to this player's.</summary>
public sealed record TableChatMessage(FirebaseChatMessage Message, string SenderName, int RelativeSeat);
