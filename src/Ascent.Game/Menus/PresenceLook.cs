using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>How a friend's presence and request state read in the friends, chat and notification panels.</summary>
public static class PresenceLook
{
    public static readonly Color Yellow = new(255, 235, 4);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color White = Color.White;

    public static readonly Color OnlineIcon = new(40, 200, 80);
    public static readonly Color InGameIcon = new(240, 200, 30);
    public static readonly Color OfflineIcon = new(120, 120, 120);
    public static readonly Color OnlineFrame = new(60, 170, 90);
    public static readonly Color OfflineFrame = new(90, 90, 90);
    public static readonly Color OnlineBackground = new(16, 80, 48);
    public static readonly Color OfflineBackground = new(40, 48, 44);

    /// <summary>The presence text; null for <see cref="Status.Undefined"/>, which each panel shows its own way.</summary>
    public static string? Text(Status status) => status switch
    {
        Status.Online => "Online",
        Status.InLobby => "In Lobby",
        Status.InGame => "In Game",
        Status.Ofline => "Offline",
        _ => null,
    };

    public static Color? Colour(Status status) => status switch
    {
        Status.Online => Green,
        Status.InLobby or Status.InGame => Yellow,
        Status.Ofline => White,
        _ => null,
    };

    public const string Loading = "Loading";

    /// <summary>A player without a status element reads as offline.</summary>
    public static Status StatusOf(FriendsManager friends, string playerId) =>
        friends.GetPlayerStatusForId(playerId)?.playerStatus ?? Status.Ofline;

    /// <summary>The state of the player's friend-list entry, <see cref="State.None"/> without one.</summary>
    public static State StateOf(FriendsManager friends, string playerId) => friends.GetFriendById(playerId)?.state ?? State.None;

    public static string RequestText(State state, bool friendToo) => state switch
    {
        State.Send => "Request Sent",
        State.Recived => "Request Recived",
        State.Friend when friendToo => "Friend",
        _ => "",
    };
}
