using Ascent.Realtime.Server;
using Ascent.Rules.Table;

namespace Ascent.Referee;

/// <summary>
/// How a round's end is decided, by the game's mode, as every client decides it: the game ends when
/// exactly one seat (in two against two, one team) is at or above the target, or when the players have
/// surrendered (both opponents of the people played by the computer, or too few members at a private
/// table); two or more at the target raise it by 10 and play goes on.
/// </summary>
internal sealed class TableGameEnd(RefereedRoom room, TableState table, TableComputerPlayers computers)
{
    public const int TargetRaise = 10;
    /// <summary>A rematch is offered once a seat (a team in two against two) has this many points.</summary>
    public const int RematchFrom = 15;

    // The room's game and room types as the clients write them.
    const string GamePlayTypeKey = "gamePlayType";
    const string GameRoomTypeKey = "gameRoomType";
    const int Foa21 = 3;
    const int PrivateRoom = 2;

    int Mode => room.Property(GamePlayTypeKey) as int? ?? 0;

    bool TwoVTwo => Mode == RefereeSearchContext.TwoVTwo && table.Seats == 4;

    /// <summary>The team totals in two against two (seats 0 and 2, seats 1 and 3).</summary>
    public (int Team1, int Team2) TeamTotals() =>
        (table.ScoreOf(0).Total + table.ScoreOf(2).Total, table.ScoreOf(1).Total + table.ScoreOf(3).Total);

    /// <summary>
    /// Whether the round just ended ends the game; <paramref name="raisedTarget"/> is the new target when a
    /// tie at the target raised it. <paramref name="absent"/> counts the seats nobody plays.
    /// </summary>
    public bool GameOver(int target, int absent, out int? raisedTarget, out string why)
    {
        raisedTarget = null;
        if (!AllConnected(absent))
        {
            why = "the other players surrendered";
            return true;
        }
        int winners;
        if (Mode == Foa21)
            winners = 0;
        else if (TwoVTwo)
        {
            var (team1, team2) = TeamTotals();
            winners = (team1 >= target ? 1 : 0) + (team2 >= target ? 1 : 0);
        }
        else
            winners = Enumerable.Range(0, table.Seats).Count(s => table.ScoreOf(s).Total >= target);
        if (winners >= 2)
        {
            raisedTarget = target + TargetRaise;
            why = $"{winners} at the target, which becomes {raisedTarget}";
            return false;
        }
        why = winners == 1 ? "a winner at the target" : "nobody at the target";
        return winners == 1;
    }

    bool AllConnected(int absent)
    {
        if (room.Property(GameRoomTypeKey) is PrivateRoom)
            return absent == 0;
        if (!TwoVTwo)
            return computers.Count < 3;
        // Both computer players on one team: the people at the table have nobody to play against.
        return computers.Count < 2 || !(computers.Plays(0) && computers.Plays(2) || computers.Plays(1) && computers.Plays(3));
    }

    /// <summary>A rematch may be offered: the table is full and some seat (or team) is near the target.</summary>
    public bool MayOfferRematch(int active)
    {
        var full = room.Property(GameRoomTypeKey) is PrivateRoom ? active == table.Seats : active + computers.Count == table.Seats;
        if (!full)
            return false;
        if (TwoVTwo)
        {
            var (team1, team2) = TeamTotals();
            return team1 >= RematchFrom || team2 >= RematchFrom;
        }
        return Enumerable.Range(0, table.Seats).Any(s => table.ScoreOf(s).Total >= RematchFrom);
    }
}
