using Ascent.Rules.Table;

namespace Ascent.Referee;

/// <summary>
/// A round loser's request to its teammate, the round's winner, for a card of a number while the swap
/// waits for the winner's card. Only such a request is relayed; one to a computer teammate stays in
/// force for the table's later swaps, as it does at the client master.
/// </summary>
// The table, not the room, says how many seats there are: a private PVP table may start with fewer than the room held.
internal sealed class TableCardRequests(TableSwap swap, TableState table, TableComputerPlayers computers)
{
    /// <summary>Why a member's "ReceiveCardRequest" is refused, or null when it is relayed as sent.</summary>
    public string? Check(int seat, string userId, object?[] args)
    {
        if (args is not [string message, string asker, long or int])
            return "a card request is a message, the asker's user id and a time";
        if (TableState.CheckCardRequest(message, asker == userId, out var number) is { } why)
            return why;
        if (!swap.Open)
            return "no swap is waiting for a card";
        if (seat != swap.Loser)
            return $"only the round's loser (seat {swap.Loser}) asks for a card";
        if (table.Seats != 4 || (seat + 2) % table.Seats != swap.Winner)
            return "the round's winner is not the asker's teammate";
        // As at the client master: only a request to a computer teammate is remembered, and it stays.
        if (computers.Plays(swap.Winner))
        {
            computers.SwapRequest = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            swap.Requested();
        }
        return null;
    }
}
