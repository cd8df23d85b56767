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

    /// <summary>Bytes of buffered remote calls kept per room; past it a buffered call is refused with BufferFull.</summary>
    public int MaxBufferedBytesPerRoom { get; set; } = 2 * 1024 * 1024;

    /// <summary>Bytes waiting to be sent to one connection; a connection that lets more pile up is closed.</summary>
    public int MaxQueuedBytesPerConnection { get; set; } = 4 * 1024 * 1024;

    /// <summary>Rooms one user may be a member of (active or inactive) at once.</summary>
    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Seats a joiner may reserve for the rest of its party.</summary>
    public int MaxReservedSeatsPerJoin { get; set; } = 3;

    /// <summary>How long a seat reserved on joining waits for its player.</summary>
    public TimeSpan ReservationTtl { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Whether a user id names an existing account (seat reservations); null accepts any id.</summary>
    public Func<string, bool>? UserExists { get; set; }

    /// <summary>Bad frames tolerated per connection before it is dropped.</summary>
    public int MaxProtocolErrors { get; set; } = 20;

    public int MaxFriendsPerQuery { get; set; } = 256;

    public int MaxNameLength { get; set; } = 128;

    /// <summary>
    /// Custom binary types the server carries, by type code, each with a check of its payload;
    /// null carries any code unchecked.
    /// </summary>
    public Dictionary<byte, Func<byte[], bool>>? CustomTypes { get; set; }

    /// <summary>
    /// Makes the referee of a room whose master seat the server holds; null leaves such rooms to the
    /// clients' own checks.
    /// </summary>
    public Func<RefereedRoom, IRoomReferee>? Referee { get; set; }
}
