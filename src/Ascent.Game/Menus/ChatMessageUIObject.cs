using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>A message of the open conversation and the cell that shows it.</summary>
public sealed record ChatMessageUIObject(FirebaseChatMessage ChatMessage, ChatCell Cell);
