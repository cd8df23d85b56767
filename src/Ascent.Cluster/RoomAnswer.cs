using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using ErrorCode = Ascent.Realtime.Protocol.ErrorCode;

namespace Ascent.Cluster;

/// <summary>A <see cref="RoomReply"/> between nodes, with the room's listing as it stands after the call.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomAnswer(
    [property: Id(0)] int Code,
    [property: Id(1)] string Message,
    [property: Id(2)] bool InRoom,
    [property: Id(3)] string RoomName,
    [property: Id(4)] string NickName,
    [property: Id(5)] ListedRoom? Listing)
{
    public static RoomAnswer From(RoomReply r, ListedRoom? listing) => new((int)r.Code, r.Message, r.InRoom, r.RoomName, r.NickName, listing);

    public RoomReply ToReply() => new((ErrorCode)Code, Message, InRoom, RoomName, NickName);
}
