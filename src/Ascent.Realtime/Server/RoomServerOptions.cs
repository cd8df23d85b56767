namespace Ascent.Realtime.Server;

/// <summary>Limits and defaults of the room server (bound from the "Realtime" configuration section).</summary>
public sealed class RoomServerOptions
{
    /// <summary>Largest client frame accepted; a larger one is answered with PayloadTooLarge.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;

    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>How long a room stays while only inactive members remain, unless its options ask for less.</summary>
    public TimeSpan RoomTtl { get; set; } = TimeSpan.FromHours(2) + TimeSpan.FromMinutes(10);

    /// <summary>Upper bound of a room's own empty-room time-to-live.</summary>
    public TimeSpan MaxRoomTtl { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Upper bound of a member's time-to-live; null allows unlimited (kept as long as the room).</summary>
    public TimeSpan? MaxPlayerTtl { get; set; }

    public int MaxBufferedCalls { get; set; } = 4096;

    /// <summary>Bad frames tolerated per connection before it is dropped.</summary>
    public int MaxProtocolErrors { get; set; } = 20;

    public int MaxFriendsPerQuery { get; set; } = 256;

    public int MaxNameLength { get; set; } = 128;

    /// <summary>
    /// Custom binary types the server carries, by type code, each with a check of its payload;
    /// null carries any code unchecked.
    /// </summary>
    public Dictionary<byte, Func<byte[], bool>>? CustomTypes { get; set; }
}
