using Ascent.Rules.Table;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The rematch of a table: offered ("rm") at a later round's start once the game nears its end, shown to
/// every member after the next move ("ShowRematchUI", "_irs_"), voted on by each player for itself (the
/// computer seats vote as the first player who votes), and agreed ("_rc_") when every seat says yes.
/// An agreed rematch lets the referee start a new game when this one ends.
/// </summary>
internal sealed class TableRematch(RefereedRoom room, TableGameEnd end, TableComputerPlayers computers, IReadOnlyList<TableReferee.Seat> seats)
{
    readonly Dictionary<string, bool> m_votes = new(StringComparer.Ordinal);
    bool m_offered;
    bool m_queued;
    bool m_shown;

    /// <summary>Every seat voted yes: a new game follows this one.</summary>
    public bool Agreed { get; private set; }

    /// <summary>Adds the offer to a later round's start when the game is near its end and the table full.</summary>
    public void OfferAtRoundStart(PropertyTable start)
    {
        if (m_offered || !end.MayOfferRematch(seats.Count(s => s.Active)))
            return;
        m_offered = m_queued = true;
        start[TableProtocol.RematchOffered] = true;
        room.Log.LogInformation("room {Room}: referee: a rematch is offered", room.Name);
    }

    /// <summary>After a move's publication: an offer waiting is shown to every member.</summary>
    public void AfterMove()
    {
        if (!m_queued || m_shown)
            return;
        m_queued = false;
        m_shown = true;
        room.Rpc(TableProtocol.ShowRematchUI, RpcTarget.All);
        room.SetProperties(new PropertyTable { [TableProtocol.RematchShown] = true });
    }

    /// <summary>Why a member's "OnRematchVoteUpdate" is refused, or null when it is relayed; <paramref name="after"/> runs once it has been.</summary>
    public string? Vote(int seat, string userId, object?[] args, out Action? after)
    {
        after = null;
        if (args is not [string playerId, bool yes])
            return "a rematch vote is a user id and a yes or no";
        if (seat < 0)
            return "not seated at this table";
        if (playerId != userId)
            return $"a vote for {playerId}: each player votes for itself";
        if (!m_shown)
            return "no rematch is being voted on";
        after = () => Count(playerId, yes);
        return null;
    }

    void Count(string playerId, bool yes)
    {
        if (m_votes.Count == 0)
            // The computer seats vote as the first player does, as they voted with the member master.
            for (var s = 0; s < seats.Count; s++)
                if (computers.Plays(s) && !seats[s].Active)
                {
                    m_votes[seats[s].UserId] = yes;
                    room.Rpc(TableProtocol.OnRematchVoteUpdate, RpcTarget.All, seats[s].UserId, yes);
                }
        // A second vote of the same player takes the place of the first.
        m_votes[playerId] = yes;
        if (m_votes.Count < seats.Count)
            return;
        var all = m_votes.Values.All(v => v);
        m_votes.Clear();
        room.Log.LogInformation("room {Room}: referee: the rematch vote is {Outcome}", room.Name, all ? "yes" : "no");
        if (all && !Agreed)
        {
            Agreed = true;
            room.SetProperties(new PropertyTable { [TableProtocol.RematchConfirmed] = true });
        }
    }

    /// <summary>A new game's first round: the offer may come again, and the room forgets this one.</summary>
    public void ForgetAtGameStart()
    {
        var had = m_offered || Agreed;
        m_offered = m_queued = m_shown = Agreed = false;
        m_votes.Clear();
        if (had)
            room.SetProperties(new PropertyTable { [TableProtocol.RematchConfirmed] = false, [TableProtocol.RematchShown] = false });
    }
}
