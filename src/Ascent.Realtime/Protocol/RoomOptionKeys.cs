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

    /// <summary>
    /// The server holds the master seat for the room's whole life (a referee runs the room): no member is
    /// ever the master client; set only when the room is made.
    /// </summary>
    public const string ServerMaster = "serverMaster";
}
