namespace Ascent.Rules.Levels;

/// <summary>
/// Everything one seat may know of the table, and nothing more: its own hand, the cards played, the
/// card count of every seat, the highest move and who leads, who passed on what, and the swap when the
/// seat took part in it. A level decides from this alone; no other hand can reach it.
/// </summary>
public sealed class SeatView
{
    readonly int[] m_counts;
    readonly TurnRecord[] m_turns;

    public SeatView(LevelTable rules, int seat, ulong hand, ulong played, IReadOnlyList<int> counts, LevelMove table, int senior,
        int openingCard, IReadOnlyList<TurnRecord> turns, SwapRecord? swap)
    {
        if (seat < 0 || seat >= rules.Seats || counts.Count != rules.Seats)
            throw new ArgumentException($"Seat {seat} and {counts.Count} counts do not fit a table of {rules.Seats}.");
        if ((hand & played) != 0 || CardSet.Count(hand) != counts[seat])
            throw new ArgumentException("The seat's hand does not match its count, or holds a card already played.");
        if (swap is { } s && s.Loser != seat && s.Winner != seat)
            throw new ArgumentException("A seat sees only a swap it took part in.");
        Rules = rules;
        Seat = seat;
        Hand = hand;
        Played = played;
        m_counts = counts.ToArray();
        Table = table;
        Senior = senior;
        OpeningCard = openingCard;
        m_turns = turns.ToArray();
        Swap = swap;
    }

    public LevelTable Rules { get; }
    public int Seats => Rules.Seats;
    public int Seat { get; }
    public ulong Hand { get; }

    /// <summary>The cards played this round, by every seat.</summary>
    public ulong Played { get; }

    public IReadOnlyList<int> Counts => m_counts;

    /// <summary>The highest move on the table; when this seat leads it is the one that won the last trick.</summary>
    public LevelMove Table { get; }

    public int Senior { get; }

    /// <summary>This seat leads: any move may be played and it may not pass.</summary>
    public bool Leads => Senior == Seat;

    /// <summary>The card the game's first move must hold, or −1 after the first move.</summary>
    public int OpeningCard { get; }

    /// <summary>Every turn of the round so far: who played what, and who passed on what.</summary>
    public IReadOnlyList<TurnRecord> Turns => m_turns;

    public SwapRecord? Swap { get; }

    public int Teammate => Rules.Teammate(Seat);

    /// <summary>The cards this seat cannot see: in other hands or not dealt.</summary>
    public ulong Unseen => CardSet.All & ~Hand & ~Played;

    /// <summary>The seed's "about to win" test: the next seat, not a teammate, holds one card (solo and team modes).</summary>
    public bool NextSeatAboutToWin
    {
        get
        {
            if (!Rules.WarnsOfLastCard)
                return false;
            var next = (Seat + 1) % Seats;
            return next != Teammate && m_counts[next] == 1;
        }
    }

    /// <summary>The moves this seat may make now; a pass (when allowed) is not among them.</summary>
    public int LegalMoves(Span<LevelMove> into) => MoveGenerator.Legal(Hand, Table, Leads, OpeningCard, into);
}
