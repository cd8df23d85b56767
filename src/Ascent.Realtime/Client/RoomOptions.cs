using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Client;

/// <summary>Options of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>0 takes the server's limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Milliseconds an inactive member keeps its place: 0 (the default) none, -1 unlimited.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds the room stays while only inactive members remain; 0 takes the server's setting.</summary>
    public int EmptyRoomTtl { get; set; }
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Names of the custom properties shown in the lobby and matched by random joins.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>
    /// Prefixes of owned room properties: a key of a prefix followed by a user id reaches only that user
    /// and the master client; the others get its count instead (see <see cref="Protocol.OwnedKeys"/>).
    /// </summary>
    public string[] OwnedKeyPrefixes { get; set; } = [];

    /// <summary>The server holds the master seat for the room's life: no member is ever its master client.</summary>
    public bool ServerMaster { get; set; }
}
