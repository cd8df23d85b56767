using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Rules.Packets;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The card swap at the start of every round after the first: the last round's loser gives its best card
/// to the winner and the winner gives one back (ten or below, unless it holds nothing that low). Only the
/// two seats concerned are told the two cards: the swap goes under each one's owned key, and the winner's
/// card reaches the loser by a call to the loser alone. A winner who never chooses, or is gone, has the
/// worst card of its hand given for it.
/// </summary>
internal sealed class TableSwap(RefereedRoom room, TableState table, RefereeTimes times, TableComputerPlayers computers)
{
    IReadOnlyList<TableReferee.Seat> m_seats = [];
    string m_cardA = "";
    string m_winnerName = "";
    bool m_private;

    /// <summary>A swap waits for the winner's card.</summary>
    public bool Open { get; private set; }

    public int Winner { get; private set; } = -1;
    public int Loser { get; private set; } = -1;

    /// <summary>When the referee gives the winner's card for it.</summary>
    public DateTimeOffset? DueAt { get; private set; }

    ILogger Log => room.Log;

    /// <summary>
    /// Adds the swap decision to a later round's start: "rs" names the winner; with a swap "gs" is the
    /// swap state and the two seats are told the swap, else (the loser holds both jokers) every member is
    /// shown that no swap occurs and play starts. True when a swap is now open.
    /// </summary>
    public bool Decide(PropertyTable start, IReadOnlyList<TableReferee.Seat> seats)
    {
        m_seats = seats;
        Winner = SeatWithRoundPoints(seats.Count - 1, fallback: 1);
        Loser = SeatWithRoundPoints(0, fallback: 0);
        start[TableProtocol.RoundState] = new RoundStatePacket(Winner, Winner).ToJson();
        var loserHand = table.Hands[Loser];
        if (loserHand.CheckIfCardExists("14") && loserHand.CheckIfCardExists("15"))
        {
            room.Rpc(TableProtocol.ShowNoSwapPopup, Realtime.Protocol.RpcTarget.All);
            start[TableProtocol.GameState] = TableProtocol.GamePlaying;
            Log.LogInformation("room {Room}: referee: no swap, seat {Loser} holds both jokers", room.Name, Loser);
            return false;
        }
        m_cardA = loserHand.Count > 0 ? loserHand.Deck[loserHand.GetBestCardIndex()].Key : "";
        m_winnerName = NameOf(Winner);
        var packet = new SwapPacket { losingCardKey = m_cardA, losingPlayer = NameOf(Loser), winningCardKey = "", winningPlayer = m_winnerName };
        start[TableProtocol.GameState] = TableProtocol.CardSwapping;
        // A room that keeps nothing to its owners tells everyone, as a member master would.
        m_private = room.Owns(TableProtocol.SwapOf(seats[Loser].UserId));
        if (m_private)
        {
            start[TableProtocol.SwapOf(seats[Loser].UserId)] = Encoded(packet);
            start[TableProtocol.SwapOf(seats[Winner].UserId)] = Encoded(packet);
        }
        else
            start[TableProtocol.Swap] = Encoded(packet);
        Open = true;
        ArmWinnerTimer();
        Log.LogInformation("room {Room}: referee: swap, seat {Loser} gives {Card} to seat {Winner}", room.Name, Loser, m_cardA, Winner);
        return true;
    }

    int SeatWithRoundPoints(int points, int fallback)
    {
        for (var s = 0; s < table.Seats; s++)
            if (table.ScoreOf(s).Round == points)
                return s;
        return fallback;
    }

    string NameOf(int seat) => room.NickNameOf(m_seats[seat].Actor) is { Length: > 0 } name ? name : m_seats[seat].UserId;

    void ArmWinnerTimer() =>
        DueAt = room.Time.GetUtcNow() + (m_seats[Winner].Active ? times.SilentWinner
            : computers.Plays(Winner) ? computers.Delay(swapping: true) : times.WinnerGone);

    /// <summary>The winner left, came back or is now played by the computer: its time starts again.</summary>
    public void SeatChanged(int seat)
    {
        if (Open && seat == Winner)
            ArmWinnerTimer();
    }

    /// <summary>A teammate's request reached a computer winner: it gives its card shortly, as asked.</summary>
    public void Requested()
    {
        if (Open && computers.Plays(Winner) && !m_seats[Winner].Active)
            DueAt = room.Time.GetUtcNow() + RequestAnswer;
    }

    static readonly TimeSpan RequestAnswer = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Why a member's "SetSwapCardB" is refused, or null when it is taken: then it is relayed to nobody
    /// and <paramref name="exchange"/> is what the referee does once the call is done with.
    /// </summary>
    public string? OnSwapCard(int seat, object?[] args, out Action? exchange)
    {
        exchange = null;
        if (args is not [string cardKey, string _])
            return "a swap card is a card key and a name";
        if (!Open)
            return "no swap is waiting for a card";
        if (seat != Winner)
            return $"only the round's winner (seat {Winner}) gives a swap card";
        if (table.CheckSwap(Winner, Loser, m_cardA, cardKey) is { } why)
            return why;
        room.WithholdCall();
        exchange = () => Exchange(cardKey);
        return null;
    }

    /// <summary>The winner's time ran out (or it is gone): the worst card of its hand is given for it.</summary>
    public void OnTimer(DateTimeOffset now)
    {
        if (!Open || DueAt is not { } due || due > now)
            return;
        var hand = table.Hands[Winner];
        hand.SortCards();
        var worst = hand.Count > 0 ? hand.Deck[0].Key : "";
        if (computers.Plays(Winner) && !m_seats[Winner].Active)
        {
            var chosen = computers.SwapCardFor(Winner);
            // The search may honour a request with a card the rules do not let a winner give: then the worst goes.
            if (table.CheckSwap(Winner, Loser, m_cardA, chosen) is { } refused)
                Log.LogInformation("room {Room}: referee: the computer's swap card {Card} for seat {Winner} is not allowed ({Why}), {Worst} goes", room.Name, chosen, Winner, refused, worst);
            else
                worst = chosen;
            Log.LogInformation("room {Room}: referee: the computer player of seat {Winner} gives {Card}", room.Name, Winner, worst);
        }
        else
            Log.LogInformation("room {Room}: referee: seat {Winner} gave no swap card, {Card} is given for it", room.Name, Winner, worst);
        if (table.CheckSwap(Winner, Loser, m_cardA, worst) is { } why)
        {
            Log.LogError("room {Room}: referee: the automatic swap card {Card} is refused by the rules: {Why}", room.Name, worst, why);
            DueAt = null;
            return;
        }
        // The winner's own client did not choose: it is told the card as the loser is.
        if (m_seats[Winner].Active)
            room.RpcTo(m_seats[Winner].Actor, TableProtocol.SetSwapCardB, worst, m_winnerName);
        Exchange(worst);
    }

    /// <summary>Raised once the swapped hands are published: the loser leads.</summary>
    public event Action? Done;

    void Exchange(string cardB)
    {
        if (!Open)
            return;
        Open = false;
        DueAt = null;
        var winnerHand = table.Hands[Winner];
        var loserHand = table.Hands[Loser];
        if (m_seats[Loser].Active)
            room.RpcTo(m_seats[Loser].Actor, TableProtocol.SetSwapCardB, cardB, m_winnerName);
        var a = loserHand.Deck.First(c => c.Key == m_cardA);
        var b = winnerHand.Deck.First(c => c.Key == cardB);
        loserHand.RemoveCardFromDeck(m_cardA);
        winnerHand.AddToDeck(a.myCardData);
        winnerHand.SortCards();
        winnerHand.RemoveCardFromDeck(cardB);
        loserHand.AddToDeck(b.myCardData);
        loserHand.SortCards();
        var loserId = m_seats[Loser].UserId;
        var winnerId = m_seats[Winner].UserId;
        // The order the clients apply a swap's end in: the two hands, gs, rs, the swap cleared.
        var p = new PropertyTable
        {
            [TableProtocol.Cards(loserId)] = loserHand.GetAllCardKeys().ToArray(),
            [TableProtocol.Cards(winnerId)] = winnerHand.GetAllCardKeys().ToArray(),
            [TableProtocol.GameState] = TableProtocol.GamePlaying,
            [TableProtocol.RoundState] = new RoundStatePacket(Loser, Loser).ToJson(),
        };
        if (m_private)
        {
            p[TableProtocol.SwapOf(loserId)] = null;
            p[TableProtocol.SwapOf(winnerId)] = null;
        }
        else
            p[TableProtocol.Swap] = null;
        room.SetProperties(p);
        Log.LogInformation("room {Room}: referee: seat {Loser} gave {A}, seat {Winner} gave {B}", room.Name, Loser, m_cardA, Winner, cardB);
        Done?.Invoke();
    }

    static CustomValue Encoded(SwapPacket packet)
    {
        using var bytes = new MemoryStream();
        SwapPacket.SerializeSwapPacketData(bytes, packet);
        return new CustomValue(SwapPacket.TypeCode, bytes.ToArray());
    }
}
