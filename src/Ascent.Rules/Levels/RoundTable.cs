namespace Ascent.Rules.Levels;

/// <summary>
/// One round on a fast table, by the rules of the game session: the highest move and its seat (who
/// leads again when every other seat has passed), finished seats skipped (a finished leader's lead
/// passes on), points by finishing order, and the last hand played out for 0 points. Used for the
/// match runner's rounds and, copied, for the search's play-outs.
/// </summary>
public sealed class RoundTable
{
    public const int MaxSeats = 4;

    readonly ulong[] m_hands = new ulong[MaxSeats];
    readonly int[] m_points = new int[MaxSeats];
    readonly int[] m_counts = new int[MaxSeats];
    readonly List<TurnRecord>? m_turns;

    public RoundTable(LevelTable rules, bool recordTurns = false)
    {
        if (rules.Seats is < 2 or > MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(rules), rules.Seats, "A table has two to four seats.");
        Rules = rules;
        m_turns = recordTurns ? new List<TurnRecord>() : null;
    }

    public LevelTable Rules { get; }
    public int Seats => Rules.Seats;
    public ulong Played { get; private set; }
    public LevelMove Table { get; private set; }
    public int Senior { get; private set; }
    public int Turn { get; private set; }

    /// <summary>The card the first move must hold, or −1.</summary>
    public int OpeningCard { get; private set; } = -1;

    public int Finished { get; private set; }
    public bool IsOver { get; private set; }
    public bool Leads => Turn == Senior;

    public ulong Hand(int seat) => m_hands[seat];

    public int Count(int seat) => m_counts[seat];

    /// <summary>The round's points of a seat: seats − 1 for the first to finish, down to 0 for the last.</summary>
    public int Points(int seat) => m_points[seat];

    public IReadOnlyList<TurnRecord> Turns => (IReadOnlyList<TurnRecord>?)m_turns ?? [];

    /// <summary>Starts a round: <paramref name="leader"/> leads; with an opening card the first move must hold it.</summary>
    public void Start(ReadOnlySpan<ulong> hands, int leader, int openingCard)
    {
        for (var s = 0; s < MaxSeats; s++)
        {
            m_hands[s] = s < Seats ? hands[s] : 0;
            m_counts[s] = CardSet.Count(m_hands[s]);
            m_points[s] = 0;
        }
        Played = 0;
        Table = LevelMove.Pass;
        Senior = Turn = leader;
        OpeningCard = openingCard;
        Finished = 0;
        IsOver = false;
        m_turns?.Clear();
    }

    /// <summary>
    /// The first round of a game: the holder of the lowest spade dealt opens with it (the lowest card
    /// dealt when no spade is). Returns the opening seat.
    /// </summary>
    public int StartFirstRound(ReadOnlySpan<ulong> hands)
    {
        ulong dealt = 0, spades = 0;
        for (var s = 0; s < Seats; s++)
            dealt |= hands[s];
        spades = dealt & ((1UL << 13) - 1);
        var opening = CardSet.Worst(spades != 0 ? spades : dealt);
        var leader = 0;
        for (var s = 0; s < Seats; s++)
            if ((hands[s] & CardSet.Bit(opening)) != 0)
                leader = s;
        Start(hands, leader, opening);
        return leader;
    }

    /// <summary>The table as a seat sees it, with a guess of the hands it cannot see.</summary>
    public void StartFrom(SeatView view, ReadOnlySpan<ulong> hands)
    {
        Finished = 0;
        for (var s = 0; s < MaxSeats; s++)
        {
            m_hands[s] = s < Seats ? hands[s] : 0;
            m_counts[s] = CardSet.Count(m_hands[s]);
            m_points[s] = 0;
            if (s < Seats && m_hands[s] == 0)
                Finished++;
        }
        Played = view.Played;
        Table = view.Table;
        Senior = view.Senior;
        Turn = view.Seat;
        OpeningCard = view.OpeningCard;
        IsOver = false;
        m_turns?.Clear();
    }

    public void CopyFrom(RoundTable other)
    {
        for (var s = 0; s < MaxSeats; s++)
        {
            m_hands[s] = other.m_hands[s];
            m_counts[s] = other.m_counts[s];
            m_points[s] = other.m_points[s];
        }
        Played = other.Played;
        Table = other.Table;
        Senior = other.Senior;
        Turn = other.Turn;
        OpeningCard = other.OpeningCard;
        Finished = other.Finished;
        IsOver = other.IsOver;
    }

    /// <summary>Replaces the hidden hands with a guess (the search's deal of the unseen cards).</summary>
    public void SetHand(int seat, ulong hand)
    {
        m_hands[seat] = hand;
        m_counts[seat] = CardSet.Count(hand);
    }

    /// <summary>True when the seat with the turn may make this move now.</summary>
    public bool IsLegal(in LevelMove move)
    {
        if (move.IsPass)
            return !Leads;
        if (!move.Valid || (move.Cards & ~m_hands[Turn]) != 0)
            return false;
        if (OpeningCard >= 0 && (move.Cards & CardSet.Bit(OpeningCard)) == 0)
            return false;
        return Leads || move.Beats(Table);
    }

    /// <summary>Plays a legal move for the seat with the turn and passes the turn on.</summary>
    public void Apply(in LevelMove move)
    {
        var mover = Turn;
        m_turns?.Add(new TurnRecord(mover, Table, Senior, move));
        if (!move.IsPass)
        {
            Table = move;
            Senior = mover;
            OpeningCard = -1;
            m_hands[mover] &= ~move.Cards;
            m_counts[mover] -= move.Count;
            Played |= move.Cards;
            if (m_hands[mover] == 0)
            {
                Finished++;
                m_points[mover] = Seats - Finished;
                if (Finished == Seats - 1)
                {
                    // The last hand is played out for the seat and takes nothing.
                    for (var s = 0; s < Seats; s++)
                        if (m_hands[s] != 0)
                        {
                            Played |= m_hands[s];
                            m_hands[s] = 0;
                            m_counts[s] = 0;
                        }
                    Finished = Seats;
                    IsOver = true;
                    return;
                }
            }
        }
        Turn = (mover + 1) % Seats;
        while (m_hands[Turn] == 0)
        {
            var skipped = Turn;
            Turn = (Turn + 1) % Seats;
            if (skipped == Senior)
                Senior = Turn;
        }
    }

    /// <summary>The seat with the turn sees this.</summary>
    public SeatView ViewFor(int seat, SwapRecord? swap = null) =>
        new(Rules, seat, m_hands[seat], Played, m_counts.AsSpan(0, Seats).ToArray(), Table, Senior, OpeningCard, Turns,
            swap is { } s && (s.Loser == seat || s.Winner == seat) ? s : null);
}
