using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Table;

/// <summary>
/// The state of play of one table that every member keeps alike: the seats' hands, the seat with the
/// turn, the seat that leads, the move to beat and the game's opening card; and the rules that decide
/// whether a move may be played on it.
/// </summary>
public sealed class TableState
{
    /// <summary>The seats of the table; the turn goes round all of them.</summary>
    public int Seats { get; set; }

    PlayerCardDeck[] m_hands = [];

    /// <summary>The seats' hands, by seat number: the one copy the seats, the rules and the views read.</summary>
    public IReadOnlyList<PlayerCardDeck> Hands
    {
        get => m_hands;
        init => m_hands = [.. value];
    }

    SeatScore[] m_scores = [];

    /// <summary>The seats' scores, by seat number.</summary>
    public IReadOnlyList<SeatScore> Scores
    {
        get => m_scores;
        init => m_scores = [.. value];
    }

    /// <summary>Sets the table for this many seats, each with an empty hand and no points.</summary>
    public void SetSeats(int seats)
    {
        Seats = seats;
        m_hands = new PlayerCardDeck[seats];
        for (var s = 0; s < seats; s++)
            m_hands[s] = new PlayerCardDeck();
        m_scores = new SeatScore[seats];
    }

    public void SetScore(int seat, SeatScore score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, m_scores.Length);
        m_scores[seat] = score;
    }

    /// <summary>A seat's score; none for a seat the table does not have.</summary>
    public SeatScore ScoreOf(int seat) => seat >= 0 && seat < m_scores.Length ? m_scores[seat] : default;

    /// <summary>Gives a seat its hand for a new round (or a rebuilt table).</summary>
    public void SetHand(int seat, PlayerCardDeck hand)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, m_hands.Length);
        m_hands[seat] = hand;
    }

    public int Turn { get; set; }

    /// <summary>The seat that leads: it played the move to beat, or opens the table, and may play anything.</summary>
    public int Senior { get; set; }

    /// <summary>The move with cards to beat (an empty move when the table is open).</summary>
    public Move HighestMove { get; set; } = new(0, 0);

    /// <summary>The key of the card the first move of the game must hold (the lowest spade dealt, or the lowest card).</summary>
    public string OpeningCardKey { get; set; } = "0_3";

    /// <summary>No move has been played yet in this game.</summary>
    public bool IsOpeningMove { get; set; } = true;

    /// <summary>
    /// Why <paramref name="received"/> may not be played now, or null when it may; <paramref name="move"/>
    /// is then the move to apply: the received cards, sorted, for its seat.
    /// </summary>
    public string? Check(Move received, MoveSender sender, out Move move)
    {
        move = received;
        var seat = received.playerNumber;
        if (seat < 0 || seat >= Hands.Count)
            return "no such seat";
        if (seat != Turn)
            return $"seat {Turn} has the turn";
        var hand = Hands[seat];
        var keys = received.listOfCardsInMove;
        if (keys.Distinct(StringComparer.Ordinal).Count() != keys.Count)
            return "a card named twice";
        if (hand.HiddenCount > 0 && keys.Count > hand.Count)
            return $"{keys.Count} cards from a hand of {hand.Count}";
        foreach (var key in keys)
            if (!hand.CheckIfCardExists(key) && WhyNotHidden(seat, key) is { } hiddenWhy)
                return hiddenWhy;
        // The master plays the last hand still held whole, whatever it makes: nobody is left to beat it.
        var lastHand = sender.IsMaster && keys.Count > 0 && keys.Count == hand.Count && sender.IsLastSeatHolding;
        if (!sender.IsSeatsMember && !(sender.IsMaster && (sender.MasterPlaysSeat || received.expiredTimer || lastHand)))
            return $"sent by neither the seat's member nor the master client for it (computer {sender.MasterPlaysSeat}, expired {received.expiredTimer})";
        move = new Move(seat, 0) { expiredTimer = received.expiredTimer };
        move.listOfCardsInMove.AddRange(keys);
        move.InitAndSortMove();
        // A hidden hand holds the opening card unless it is known elsewhere: the opening seat is its holder.
        var mustOpen = IsOpeningMove && (hand.CheckIfCardExists(OpeningCardKey) || WhyNotHidden(seat, OpeningCardKey) is null);
        if (keys.Count == 0)
        {
            if (mustOpen)
                return "the first move of the game must hold the opening card";
            // A timed-out pass of the leader is the master's: it has moved the lead from an absent seat.
            if (seat == Senior && !received.expiredTimer)
                return "the seat that leads may not pass";
            return null;
        }
        if (lastHand)
            return null;
        if (mustOpen && !move.DoesMoveHaveCard(OpeningCardKey))
            return "the first move of the game must hold the opening card";
        if (!MoveValidator.IsCardCombinationValid(move.Clone()))
            return "not a legal combination";
        if (Senior != seat && MoveValidator.CompareMove(move, HighestMove) != ComparitorResults.MoveABigger)
            return "does not beat the table";
        return null;
    }

    readonly HashSet<string> m_played = new(StringComparer.Ordinal);

    /// <summary>The cards played since the last <see cref="ForgetPlayedCards"/> (the round's, on a copy that saw them).</summary>
    public IReadOnlyCollection<string> PlayedCards => m_played;

    /// <summary>A new round: no card has been played.</summary>
    public void ForgetPlayedCards() => m_played.Clear();

    /// <summary>
    /// Why <paramref name="key"/>, not among the seat's known cards, cannot be one of its hidden ones, or
    /// null when it can: this copy knows it is held by another seat or was played.
    /// </summary>
    string? WhyNotHidden(int seat, string key)
    {
        if (Hands[seat].HiddenCount == 0)
            return $"{key} is not in the seat's hand";
        if (m_played.Contains(key))
            return $"{key} was played already";
        for (var s = 0; s < m_hands.Length; s++)
            if (s != seat && m_hands[s].CheckIfCardExists(key))
                return $"{key} is held by seat {s}";
        return null;
    }

    /// <summary>
    /// Plays a checked move: its cards leave the hand, a move with cards becomes the one to beat and
    /// gives its seat the lead, and the turn goes to the next seat.
    /// </summary>
    public void Play(Move move)
    {
        var hand = Hands[move.playerNumber];
        // Exactly the move's cards leave the hand: a stray selection on this copy must not take more.
        foreach (var key in move.listOfCardsInMove)
        {
            hand.RemoveCardFromDeck(key);
            m_played.Add(key);
        }
        if (move.listOfCardsInMove.Count > 0)
        {
            HighestMove = move;
            Senior = move.playerNumber;
        }
        IsOpeningMove = false;
        Turn = (Turn + 1) % Seats;
    }

    /// <summary>
    /// Plays a checked move; a move that empties its seat's hand scores it (as many points as seats
    /// still holding cards, so the first out takes seats − 1 and the last 0) and may end the round;
    /// then the turn passes over empty hands. Returns what changed, for the master to publish.
    /// </summary>
    public MoveChanges Apply(Move move, SeatPresence presence)
    {
        var seat = move.playerNumber;
        Play(move);
        var hand = Hands[seat];
        var changes = new MoveChanges { Move = move, HandLeft = hand.GetAllCardKeys() };
        // Scored before the turn moves on: the seat that led keeps the lead until the turn comes round.
        if (move.listOfCardsInMove.Count > 0 && hand.Count == 0)
            changes = ScoreFinisher(changes, presence);
        PassTurnOverEmptyHands();
        return changes with { Turn = Turn, Senior = Senior };
    }

    MoveChanges ScoreFinisher(MoveChanges changes, SeatPresence presence)
    {
        var seat = changes.Move.playerNumber;
        var finished = m_hands.Count(h => h.Count == 0);
        var points = Seats - finished;
        var score = new SeatScore(ScoreOf(seat).Total + points, points);
        SetScore(seat, score);
        changes = changes with { FinisherScore = score, WonRound = points == Seats - 1 };
        // A seat played by a computer player is not absent: the round ends when every seat that plays
        // has finished, the last hand included (it is played for its seat and takes the last place).
        if (finished >= Seats - presence.Absent)
        {
            // An absent seat still holding cards takes no points: its round points must not be those of
            // an earlier round, from which the winner and loser are read.
            var zeroed = new List<int>();
            for (var s = 0; s < m_hands.Length; s++)
            {
                if (m_hands[s].Count == 0)
                    continue;
                m_scores[s] = m_scores[s] with { Round = 0 };
                zeroed.Add(s);
            }
            changes = changes with { RoundOver = true, ZeroedSeats = zeroed };
        }
        var absentFinished = 0;
        for (var s = 0; s < m_hands.Length; s++)
            if (m_hands[s].Count == 0 && s < presence.IsAbsent.Count && presence.IsAbsent[s])
                absentFinished++;
        return changes with { LastHandLeft = finished == Seats - presence.Absent - 1 + absentFinished };
    }

    /// <summary>
    /// Moves the turn past seats whose hands are empty; when the seat that leads is passed over, the
    /// lead goes on with the turn. Nothing moves once every hand is empty.
    /// </summary>
    public void PassTurnOverEmptyHands()
    {
        if (Hands.All(h => h.Count == 0))
            return;
        while (Hands[Turn].Count == 0)
        {
            var skipped = Turn;
            Turn = (Turn + 1) % Seats;
            if (skipped == Senior)
                Senior = Turn;
        }
    }

    /// <summary>
    /// Applies the master's publication: hands, scores, the turn and the lead, the opening card.
    /// <paramref name="cardOf"/> gives a card by its key. Returns the seats whose hands were dealt
    /// (empty before, holding cards now).
    /// </summary>
    public IReadOnlyList<int> Apply(TablePublication publication, Func<string, CardData?> cardOf)
    {
        List<int>? dealt = null;
        foreach (var (seat, keys) in publication.Hands)
            if (SetHandCards(seat, keys, cardOf))
                (dealt ??= new()).Add(seat);
        foreach (var (seat, score) in publication.Scores)
            SetScore(seat, score);
        if (publication.Turn is { } turn && publication.Senior is { } senior)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(turn);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(turn, Seats);
            ArgumentOutOfRangeException.ThrowIfNegative(senior);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(senior, Seats);
            Turn = turn;
            Senior = senior;
        }
        if (publication.OpeningCardKey is { } opening)
            OpeningCardKey = opening;
        return (IReadOnlyList<int>?)dealt ?? [];
    }

    /// <summary>
    /// Makes a seat's hand hold exactly these cards: those it lacks are added in the order given, the
    /// others leave; keys <paramref name="cardOf"/> does not know are skipped. True when the hand was
    /// empty and is given cards: a deal.
    /// </summary>
    public bool SetHandCards(int seat, IReadOnlyList<string> keys, Func<string, CardData?> cardOf)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, m_hands.Length);
        var hand = m_hands[seat];
        var before = hand.Count;
        // Keys name the whole hand: nothing of it stays hidden.
        hand.SetHiddenCount(0);
        var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
        foreach (var key in keys)
            if (!hand.CheckIfCardExists(key) && cardOf(key) is { } card)
                hand.AddToDeck(card);
        foreach (var key in hand.GetAllCardKeys())
            if (!wanted.Contains(key))
                hand.RemoveCardFromDeck(key);
        return before == 0 && keys.Count > 0;
    }

    /// <summary>Why a member's readiness for the next round may not be taken, or null when it may.</summary>
    public static string? CheckReady(bool sentByThatPlayer, bool sentByMaster) =>
        sentByThatPlayer || sentByMaster ? null : "neither that player nor the master client";

    /// <summary>
    /// Why a player's request to its teammate for a card ("0_N") may not be taken, or null when it may;
    /// <paramref name="number"/> is then the card's number (1 to 13, 14 and 15 the jokers).
    /// </summary>
    public static string? CheckCardRequest(string card, bool sentByAsker, out int number)
    {
        number = 0;
        if (!sentByAsker)
            return "sent by another member than the asker";
        // Exactly the spade's key of that number: every member builds the request's picture from this text.
        if (!card.StartsWith("0_", StringComparison.Ordinal) ||
            !int.TryParse(card.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > 15)
            return "no card number: " + card;
        number = n;
        return null;
    }

    /// <summary>
    /// The card a round winner may give back: one of ten or below (no jack or higher, ace, two or joker);
    /// only from a hand without such a card, its lowest card.
    /// </summary>
    public static bool IsSwapCardAllowed(PlayerCardDeck hand, string cardKey)
    {
        if (!hand.CheckIfCardExists(cardKey))
            return false;
        if (CardData.GetCardMaxWeight(cardKey) <= 10)
            return true;
        var lowest = hand.Deck.Min(c => c.myCardData.MaxWeight);
        return lowest > 10 && CardData.GetCardMaxWeight(cardKey) == lowest;
    }

    /// <summary>
    /// Why the swap of the loser's <paramref name="loserCard"/> for the winner's <paramref name="winnerCard"/>
    /// may not be made, or null when it may: the loser gives its best card, the winner one it may give.
    /// </summary>
    public string? CheckSwap(int winner, int loser, string loserCard, string winnerCard)
    {
        if (winner < 0 || winner >= Hands.Count || loser < 0 || loser >= Hands.Count)
            return "no such seat";
        var winnerHand = Hands[winner];
        var loserHand = Hands[loser];
        if ((!winnerHand.CheckIfCardExists(winnerCard) && WhyNotHidden(winner, winnerCard) is not null) ||
            (!loserHand.CheckIfCardExists(loserCard) && WhyNotHidden(loser, loserCard) is not null))
            return $"swap of {loserCard} for {winnerCard}: a card is not in its hand";
        // A hand this copy is not told is checked by those who hold it; here only its known cards count.
        // By weight: copies may order cards of equal weight differently, and any of them is the best.
        if (loserHand.HiddenCount == 0 && CardData.GetCardMaxWeight(loserCard) != loserHand.Deck.Max(c => c.myCardData.MaxWeight))
            return $"swap of {loserCard}: not the best card of the loser's hand";
        if (winnerHand.HiddenCount == 0 && !IsSwapCardAllowed(winnerHand, winnerCard))
            return $"swap card {winnerCard} of the winner: only a card of ten or below may be given";
        return null;
    }
}
