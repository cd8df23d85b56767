namespace Ascent.Game.Menus;

/// <summary>What an info popup shows: an empty button label means no such button.</summary>
public sealed record InfoPopupData(
    string title,
    string content,
    string yesButton,
    string noButton = "",
    bool disableOnInteraction = false,
    Action<PressedButtonType>? buttonCallBack = null);
