using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;

namespace Ascent.Cluster;

/// <summary>
/// What the lobby shows of one room, as it travels between nodes. The lobby-visible properties go as
/// wire bytes (they hold any wire value); <see cref="Version"/> lets a stale copy be told from a newer one.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ListedRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool Removed,
    [property: Id(5)] byte[] Properties,
    [property: Id(6)] long CreatedOrder,
    [property: Id(7)] long Version)
{
    public static ListedRoom From(RoomListEntry e, long version)
    {
        var w = new WireWriter();
        w.WriteValue(e.Properties);
        return new ListedRoom(e.Name, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.Removed, w.ToArray(), e.CreatedOrder, version);
    }

    public RoomListEntry ToEntry() =>
        new(Name, PlayerCount, MaxPlayers, IsOpen, Removed, new WireReader(Properties).ReadTable() ?? new PropertyTable(), CreatedOrder);
}
