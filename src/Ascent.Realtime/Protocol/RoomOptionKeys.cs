namespace Ascent.Realtime.Protocol;

/// <summary>Keys of the option table of a create or a room-options change.</summary>
public static class RoomOptionKeys
{
    public const string MaxPlayers = "maxPlayers";
    public const string IsOpen = "isOpen";
    public const string IsVisible = "isVisible";
    public const string PlayerTtl = "playerTtl";
    public const string EmptyRoomTtl = "emptyRoomTtl";
    public const string LobbyProperties = "lobbyProperties";
    public const string ExpectedUsers = "expectedUsers";

    /// <summary>Prefixes of owned room properties (see <see cref="OwnedKeys"/>); set only when the room is made.</summary>
    public const string OwnedKeyPrefixes = "ownedKeyPrefixes";
}
