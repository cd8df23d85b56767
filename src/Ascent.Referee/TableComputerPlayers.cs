using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Rules.Moves;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The computer players of a public table: one takes the seat of a player who drops during the game (at
/// most two at a time, and only while another member is still there), plays it with the rules' move
/// search after a short delay, and hands it back when the player returns. Every member is told with
/// "AddAIForPlayer", as the client master told them.
/// </summary>
internal sealed class TableComputerPlayers
{
    public const int MaxComputerSeats = 2;
    // The game's room type as the clients write it: private tables get no computer players.
    const string GameRoomTypeKey = "gameRoomType";
    const int PrivateRoom = 2;
    const string GamePlayTypeKey = "gamePlayType";

    static readonly TimeSpan MinDelay = TimeSpan.FromSeconds(1.0);
    static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(3.0);
    static readonly TimeSpan SwapExtra = TimeSpan.FromSeconds(6.6);

    readonly RefereedRoom m_room;
    readonly TableState m_table;
    readonly IReadOnlyList<TableReferee.Seat> m_seats;
    readonly RefereeSearchContext m_context;
    readonly HashSet<int> m_playing = new();

    public TableComputerPlayers(RefereedRoom room, TableState table, IReadOnlyList<TableReferee.Seat> seats)
    {
        m_room = room;
        m_table = table;
        m_seats = seats;
        m_context = new RefereeSearchContext(table, s => s < seats.Count ? seats[s].UserId : "", () => room.Property(GamePlayTypeKey) as int? ?? 0, () => SwapRequest);
    }

    /// <summary>
    /// The card number a loser last asked its computer teammate for in a swap; "" for none. As at the
    /// client master, it stays in force for the table's later swaps.
    /// </summary>
    public string SwapRequest { get; set; } = "";

    public bool Plays(int seat) => m_playing.Contains(seat);

    public int Count => m_playing.Count;

    /// <summary>A computer player takes the seat of a member who dropped, when the table allows one.</summary>
    public bool TakeOver(int seat)
    {
        if (m_playing.Contains(seat))
            return true;
        if (m_room.Property(GameRoomTypeKey) is PrivateRoom)
            return false;
        var others = m_seats.Count(s => s.Active);
        if (m_playing.Count >= MaxComputerSeats || others < 2)
        {
            m_room.Log.LogInformation("room {Room}: referee: no computer player for seat {Seat} ({Count} in play, {Others} members left)", m_room.Name, seat, m_playing.Count, others);
            return false;
        }
        m_playing.Add(seat);
        m_room.Rpc(TableProtocol.AddAIForPlayer, RpcTarget.All, new ActorRef(m_seats[seat].Actor));
        m_room.Log.LogInformation("room {Room}: referee: a computer player takes seat {Seat} ({User})", m_room.Name, seat, m_seats[seat].UserId);
        return true;
    }

    /// <summary>The seat's player is back: it plays its seat again.</summary>
    public void HandBack(int seat)
    {
        if (m_playing.Remove(seat))
            m_room.Log.LogInformation("room {Room}: referee: seat {Seat} is handed back to {User}", m_room.Name, seat, m_seats[seat].UserId);
    }

    /// <summary>How long the computer player "thinks" before it moves (1 to 3 s; 6.6 s more in a swap).</summary>
    public TimeSpan Delay(bool swapping)
    {
        var delay = MinDelay + (MaxDelay - MinDelay) * Random.Shared.NextDouble();
        return swapping ? delay + SwapExtra : delay;
    }

    /// <summary>The seat's move on the table as it stands: the opening move, a lead, or a reply (a pass is an empty move).</summary>
    public Move MoveFor(int seat)
    {
        var hand = m_table.Hands[seat];
        hand._playerController = new ComputerSeatOwner(seat, m_context);
        var move = m_table.IsOpeningMove ? hand.GetBestFirstMove() : hand.GetBestPossibleMove(m_table.HighestMove, m_table.Senior == seat);
        hand.RelaxAllCards();
        var played = new Move(seat, 0);
        played.listOfCardsInMove.AddRange(move.listOfCardsInMove);
        played.InitAndSortMove();
        return played;
    }

    /// <summary>The card the seat gives back in a swap: the search's choice, the lowest card when it names none.</summary>
    public string SwapCardFor(int seat)
    {
        var hand = m_table.Hands[seat];
        hand._playerController = new ComputerSeatOwner(seat, m_context);
        hand.RelaxAllCards();
        var choice = hand.SelectCardForSwaping();
        hand.RelaxAllCards();
        hand.SortCards();
        return choice.listOfCardsInMove.Count > 0 ? choice.listOfCardsInMove[0] : hand.Count > 0 ? hand.Deck[0].Key : "";
    }
}
