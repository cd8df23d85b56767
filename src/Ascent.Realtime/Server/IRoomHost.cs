using Ascent.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Server;

/// <summary>
/// What a room needs from whatever holds it: the room server of one process, or a
/// <see cref="HostedRoom"/> that lives on its own (a room of a cluster).
/// </summary>
internal interface IRoomHost
{
    RoomServerOptions Options { get; }
    TimeProvider Time { get; }
    ILogger Logger { get; }
    DateTimeOffset Now { get; }

    /// <summary>Counts the rooms a user is a member of (rooms call these under their own lock).</summary>
    bool TryAddMembership(string userId);
    void RemoveMembership(string userId);

    void PublishEntry(RoomListEntry entry);
    void RemoveRoom(ServerRoom room);

    void Fail(ServerSession session, Operation op, ErrorCode code, string message);

    /// <summary>Closes a member's connection from the server side, telling the client why.</summary>
    void Drop(ServerSession session, DisconnectCause cause, string message);
}
