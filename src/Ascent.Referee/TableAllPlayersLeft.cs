using Ascent.Realtime.Server;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The end of a table too few players are left at: once at most one member is still there (the others
/// left or dropped), the game is over for everyone, as it was at a client master ("All Players Left"). The
/// last member's own app says so and leaves; the referee stops running the table, so that no seat is timed
/// out, dealt or played by a computer for nobody.
/// </summary>
internal sealed class TableAllPlayersLeft(RefereedRoom room, IReadOnlyList<TableReferee.Seat> seats)
{
    /// <summary>A seat's member just went: true when that ends the table.</summary>
    public bool AfterDeparture()
    {
        var left = seats.Count(s => s.Active);
        if (left > 1)
            return false;
        room.Log.LogInformation("room {Room}: referee: all players have left ({Left} still there): the table ends", room.Name, left);
        return true;
    }
}
