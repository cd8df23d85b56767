using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Rules.Deck;
using Ascent.Rules.Moves;
using Ascent.Rules.Packets;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The master of one table whose master seat the server holds: it seats the members as they join, starts
/// a round when every seat is ready, deals, checks every move against the table's rules before it is
/// relayed, publishes what each move changed, plays the last hand and a timed-out turn, closes a seat idle
/// for two timed-out turns, and ends the game at the target score. Runs inside its room's lock.
/// </summary>
public sealed class TableReferee : IRoomReferee
{
    internal sealed class Seat(string userId, int actor)
    {
        public string UserId { get; } = userId;
        public int Actor { get; set; } = actor;
        public bool Active { get; set; } = true;
        public bool Ready { get; set; }
        public int TimedOutPasses { get; set; }
    }

    // Ended: too few players are left; nothing more happens at the table.
    enum Phase { Seating, Swapping, Playing, Break, Over, Ended }

    readonly RefereedRoom m_room;
    readonly RefereeTimes m_times;
    readonly CardDistributor m_dealer;
    readonly List<Seat> m_seats = new();
    readonly TableState m_table = new();
    readonly TableSeating m_seating;
    // A private room gathers at its owner's word instead of starting when full.
    readonly PrivateTableSeating? m_private;
    readonly TableComputerPlayers m_computers;
    readonly TableSwap m_swap;
    readonly TableCardRequests m_requests;
    readonly TableGameEnd m_end;
    readonly TableRematch m_rematch;
    readonly TableAllPlayersLeft m_allLeft;
    // What the referee sends once the member's call it just accepted has been relayed.
    readonly List<Action> m_afterRelay = new();
    Phase m_phase = Phase.Seating;
    int m_round;
    int m_target;
    bool m_firstTurn;

    /// <param name="target">The game's target score unless the room was made with "ms", until a member raises it.</param>
    public TableReferee(RefereedRoom room, RefereeTimes? times = null, IRandomSource? random = null, int target = 21)
    {
        // The target the room was made with, when it names one.
        m_target = room.Property(TableProtocol.MaxScore) is int made and > 0 ? made : target;
        m_room = room;
        m_times = times ?? RefereeTimes.Casual;
        m_dealer = new CardDistributor(random);
        m_dealer.Init(room.MaxPlayers);
        m_table.SetSeats(room.MaxPlayers);
        m_seating = new TableSeating(room);
        m_private = PrivateTableSeating.For(room);
        if (m_private is not null)
            m_private.TableStarted += TakePrivateSeats;
        m_computers = new TableComputerPlayers(room, m_table, m_seats);
        m_swap = new TableSwap(room, m_table, m_times, m_computers);
        m_swap.Done += PlayAfterSwap;
        m_requests = new TableCardRequests(m_swap, m_table, m_computers);
        m_end = new TableGameEnd(room, m_table, m_computers);
        m_rematch = new TableRematch(room, m_end, m_computers, m_seats);
        m_allLeft = new TableAllPlayersLeft(room, m_seats);
    }

    ILogger Log => m_room.Log;

    public DateTimeOffset? DueAt { get; private set; }

    /// <summary>The round being played or last played (1 for the game's first).</summary>
    public int Round => m_round;

    public bool GameOver => m_phase == Phase.Over;

    /// <summary>The table ended before its game did: too few players were left.</summary>
    public bool Ended => m_phase == Phase.Ended;

    /// <summary>A seat's score as the referee keeps it; the rules' result, whatever the clients say.</summary>
    public SeatScore ScoreOf(string userId) => m_seats.FindIndex(s => s.UserId == userId) is var i and >= 0 ? m_table.ScoreOf(i) : default;

    public void OnMemberJoined(string userId, int actorNumber)
    {
        var seat = m_seats.Find(s => s.UserId == userId);
        if (seat is not null)
        {
            seat.Actor = actorNumber;
            seat.Active = true;
            Log.LogInformation("room {Room}: referee: {User} is back in seat {Seat}", m_room.Name, userId, m_seats.IndexOf(seat));
            m_computers.HandBack(m_seats.IndexOf(seat));
            SeatChanged(m_seats.IndexOf(seat));
            return;
        }
        if (m_private is not null)
        {
            if (m_phase == Phase.Seating)
                m_private.Joined(userId, actorNumber);
            return;
        }
        if (m_phase == Phase.Seating && m_seats.Count < m_room.MaxPlayers)
            TakeSeats(m_seating.Joined(userId, actorNumber));
    }

    // The seating fills the table at most once; after that it only clears late reserved seats.
    // A private room's seats are the owner's to start, so its members' properties seat nobody.
    public void OnMemberPropertiesChanged(string userId, int actorNumber, PropertyTable changes)
    {
        if (m_private is null)
            TakeSeats(m_seating.PropertiesChanged(userId, actorNumber, changes));
    }

    /// <summary>The gathering filled the table (when <paramref name="full"/> is given): its seats are the game's.</summary>
    void TakeSeats(IReadOnlyList<(string UserId, int Actor)>? full)
    {
        if (full is null)
            return;
        foreach (var (id, actor) in full)
        {
            m_seats.Add(new Seat(id, actor));
            Log.LogInformation("room {Room}: referee: {User} takes seat {Seat}", m_room.Name, id, m_seats.Count - 1);
        }
        DueAt = m_seating.DueAt;
        m_room.Rearm();
    }

    public void OnMemberLeft(string userId, int actorNumber, bool inactive)
    {
        if (m_seats.Find(s => s.UserId == userId) is not { } seat)
        {
            if (m_private is not null)
                m_private.Left(userId);
            else
                m_seating.Left(userId);
            return;
        }
        seat.Active = false;
        Log.LogInformation("room {Room}: referee: seat {Seat} ({User}) {How}", m_room.Name, m_seats.IndexOf(seat), userId, inactive ? "dropped" : "left");
        if (m_phase is Phase.Playing or Phase.Swapping or Phase.Break && m_allLeft.AfterDeparture())
        {
            m_phase = Phase.Ended;
            DueAt = null;
            m_room.Rearm();
            return;
        }
        if (m_phase is Phase.Playing or Phase.Swapping or Phase.Break)
            m_computers.TakeOver(m_seats.IndexOf(seat));
        if (m_phase is Phase.Playing or Phase.Swapping)
            SeatChanged(m_seats.IndexOf(seat));
        else if (m_phase == Phase.Break)
            StartRoundWhenReady();
    }

    public string? OnCall(string userId, int actorNumber, string name, object?[] args)
    {
        var seatIndex = m_seats.FindIndex(s => s.UserId == userId);
        string? why = name switch
        {
            _ when TableProtocol.IsMasterCall(name) => "only the table's master makes this call",
            TableProtocol.ClientIsReadyForGame => Ready(seatIndex, userId, args),
            TableProtocol.OnPlayerMadeAMoveReplicated => MemberMove(seatIndex, args),
            TableProtocol.SetSwapCardB => SwapCard(seatIndex, args),
            TableProtocol.ReceiveCardRequest => CardRequest(seatIndex, userId, args),
            TableProtocol.OnRematchVoteUpdate => RematchVote(seatIndex, userId, args),
            _ when PrivateTableSeating.IsRequest(name) => OwnerRequest(userId, name, args),
            _ => null,
        };
        if (why is not null)
            Log.LogInformation("room {Room}: referee refused {Call} from {User} (actor {Actor}): {Why}", m_room.Name, name, userId, actorNumber, why);
        return why;
    }

    public string? OnPropertiesChange(string userId, int actorNumber, PropertyTable changes)
    {
        if ((m_seating.Refused(changes) ?? m_private?.Refused(changes)) is { } gathering)
            return Refused(userId, actorNumber, gathering);
        foreach (var key in changes.Keys)
        {
            if (key == TableProtocol.MaxScore)
            {
                // The same target again is what every member writes after a tie the referee has raised already;
                // any other value is not the rules' (a raise comes only from a tie, which the referee judges).
                if (changes[key] is not int echoed || echoed != m_target)
                    return Refused(userId, actorNumber, $"\"{key}\" is the referee's target, {m_target}");
                continue;
            }
            if (TableProtocol.IsPlayProperty(key))
                return Refused(userId, actorNumber, $"\"{key}\" is the table's master's");
        }
        return null;
    }

    string Refused(string userId, int actorNumber, string why)
    {
        Log.LogInformation("room {Room}: referee refused a property change from {User} (actor {Actor}): {Why}", m_room.Name, userId, actorNumber, why);
        return why;
    }

    public void AfterRelay()
    {
        // Work queued while sending may queue more: each step runs after the one before it.
        for (var i = 0; i < m_afterRelay.Count; i++)
            m_afterRelay[i]();
        m_afterRelay.Clear();
    }

    public void OnTimer(DateTimeOffset now)
    {
        if (m_phase == Phase.Seating && m_private is not null)
        {
            m_private.OnTimer(now);
            DueAt = m_private.DueAt;
            return;
        }
        if (m_phase == Phase.Seating)
        {
            m_seating.OnTimer(now);
            DueAt = m_seating.DueAt;
            return;
        }
        if (m_phase == Phase.Break && DueAt is { } breakOver && breakOver <= now)
        {
            DueAt = null;
            // A table everyone has left waits: nobody is dealt in for nobody.
            if (!m_seats.Any(s => s.Active))
                return;
            Log.LogInformation("room {Room}: referee: the round break is over, seats not ready are dealt in", m_room.Name);
            StartRound();
            return;
        }
        if (m_phase == Phase.Swapping)
        {
            m_swap.OnTimer(now);
            if (m_phase == Phase.Swapping)
                ArmSwapTimer();
            return;
        }
        if (m_phase != Phase.Playing || DueAt is not { } due || due > now)
            return;
        DueAt = null;
        if (m_computers.Plays(m_table.Turn) && !m_seats[m_table.Turn].Active)
            ComputerMove();
        else
            TimeOut();
        AfterRelay();
    }

    // ----- a private room's gathering -----

    string? OwnerRequest(string userId, string name, object?[] args)
    {
        if (m_private is null)
            return "only a private room takes its owner's requests";
        if (m_private.Request(userId, name, args, out var then) is { } why)
            return why;
        // Answered by the referee's own changes: the request itself reaches no member.
        m_room.WithholdCall();
        m_afterRelay.Add(then!);
        return null;
    }

    /// <summary>The owner started the table: its seats, as many as there are players.</summary>
    void TakePrivateSeats(IReadOnlyList<(string UserId, int Actor)> seated)
    {
        foreach (var (id, actor) in seated)
        {
            m_seats.Add(new Seat(id, actor));
            Log.LogInformation("room {Room}: referee: {User} takes seat {Seat}", m_room.Name, id, m_seats.Count - 1);
        }
        m_dealer.Init(m_seats.Count);
        m_table.SetSeats(m_seats.Count);
        DueAt = m_private!.DueAt;
        m_room.Rearm();
    }

    // ----- readiness and the round's start -----

    string? Ready(int seatIndex, string userId, object?[] args)
    {
        if (args is not [string id])
            return "readiness names one user id";
        if (seatIndex < 0)
            return "not seated at this table";
        if (TableState.CheckReady(id == userId, sentByMaster: false) is { } why)
            return $"ready for {id}: {why}";
        if (m_phase is Phase.Playing or Phase.Swapping or Phase.Ended || (m_phase == Phase.Over && !m_rematch.Agreed))
            return null;
        m_seats[seatIndex].Ready = true;
        m_afterRelay.Add(StartRoundWhenReady);
        return null;
    }

    void StartRoundWhenReady()
    {
        if (m_phase is Phase.Playing or Phase.Swapping or Phase.Ended || (m_phase == Phase.Over && !m_rematch.Agreed) || m_seats.Count < m_room.MaxPlayers)
            return;
        // A seat that dropped between rounds does not hold the table up.
        if (m_seats.Any(s => s.Active && !s.Ready))
            return;
        if (m_phase == Phase.Over)
        {
            // The agreed rematch: a new game with the same seats, from nothing, at the target reached so far.
            for (var s = 0; s < m_seats.Count; s++)
                m_table.SetScore(s, default);
            m_round = 0;
            Log.LogInformation("room {Room}: referee: the rematch starts a new game", m_room.Name);
        }
        StartRound();
    }

    void StartRound()
    {
        foreach (var s in m_seats)
        {
            s.Ready = false;
            s.TimedOutPasses = 0;
        }
        m_round++;
        m_room.Rpc(TableProtocol.ResetRoundAndStart, RpcTarget.All);
        m_dealer.DistributeCards();
        for (var s = 0; s < m_seats.Count; s++)
            m_table.SetHand(s, m_dealer.GetPlayerCardDeck(s));
        m_table.ForgetPlayedCards();
        m_table.HighestMove = new Move(0, 0);
        int opener;
        if (m_round == 1)
        {
            (opener, m_table.OpeningCardKey) = Opening();
            m_table.IsOpeningMove = true;
        }
        else
        {
            // The last round's winner leads.
            opener = Enumerable.Range(0, m_seats.Count).FirstOrDefault(s => m_table.ScoreOf(s).Round == m_seats.Count - 1);
            m_table.IsOpeningMove = false;
        }
        m_table.Turn = m_table.Senior = opener;
        m_firstTurn = m_round == 1;
        var p = new PropertyTable { [TableProtocol.RoundNumber] = m_round };
        if (m_round == 1)
            p[TableProtocol.MaxScore] = m_target;
        for (var s = 0; s < m_seats.Count; s++)
        {
            p[TableProtocol.Cards(m_seats[s].UserId)] = m_table.Hands[s].GetAllCardKeys().ToArray();
            p[TableProtocol.Scores(m_seats[s].UserId)] = Encoded(m_table.ScoreOf(s));
        }
        p[TableProtocol.LastRoundWinner] = -1;
        p[TableProtocol.LastPlayedMove] = null;
        p[TableProtocol.RoundState] = new RoundStatePacket(opener, opener).ToJson();
        p[TableProtocol.GameState] = TableProtocol.GamePlaying;
        if (m_round == 1)
        {
            p[TableProtocol.FirstCard] = CardNumber(m_table.OpeningCardKey);
            p[TableProtocol.OpeningCard] = m_table.OpeningCardKey;
        }
        var swapping = m_round > 1 && m_swap.Decide(p, m_seats);
        if (m_round > 1)
            m_rematch.OfferAtRoundStart(p);
        m_room.SetProperties(p);
        if (m_round == 1)
            m_rematch.ForgetAtGameStart();
        if (swapping)
        {
            m_phase = Phase.Swapping;
            Log.LogInformation("room {Room}: referee: round {Round} dealt, the swap comes first", m_room.Name, m_round);
            ArmSwapTimer();
            return;
        }
        m_phase = Phase.Playing;
        Log.LogInformation("room {Room}: referee: round {Round} dealt, seat {Seat} opens", m_room.Name, m_round, opener);
        ArmTurnTimer();
    }

    // ----- the swap -----

    string? SwapCard(int seatIndex, object?[] args)
    {
        if (m_phase != Phase.Swapping)
            return "no swap is being made";
        if (m_swap.OnSwapCard(seatIndex, args, out var exchange) is { } why)
            return why;
        m_afterRelay.Add(exchange!);
        return null;
    }

    /// <summary>The swapped hands are published: the loser leads the round.</summary>
    void PlayAfterSwap()
    {
        m_table.Turn = m_table.Senior = m_swap.Loser;
        m_phase = Phase.Playing;
        Log.LogInformation("room {Room}: referee: round {Round} swapped, seat {Seat} opens", m_room.Name, m_round, m_swap.Loser);
        ArmTurnTimer();
    }

    string? RematchVote(int seatIndex, string userId, object?[] args)
    {
        if (m_rematch.Vote(seatIndex, userId, args, out var count) is { } why)
            return why;
        m_afterRelay.Add(count!);
        return null;
    }

    string? CardRequest(int seatIndex, string userId, object?[] args)
    {
        if (m_requests.Check(seatIndex, userId, args) is { } why)
            return why;
        if (m_phase == Phase.Swapping)
            ArmSwapTimer();
        return null;
    }

    /// <summary>A seat's player left or came back: what waits on that seat is timed again.</summary>
    void SeatChanged(int seat)
    {
        if (m_phase == Phase.Playing && seat == m_table.Turn)
            ArmTurnTimer();
        else if (m_phase == Phase.Swapping)
        {
            m_swap.SeatChanged(seat);
            ArmSwapTimer();
        }
    }

    void ArmSwapTimer()
    {
        DueAt = m_swap.DueAt;
        m_room.Rearm();
    }

    /// <summary>The seat holding the lowest spade dealt (or, with no spade, the lowest card), and that card.</summary>
    (int Seat, string Key) Opening()
    {
        (int Seat, string Key, int Weight)? spade = null, any = null;
        for (var s = 0; s < m_seats.Count; s++)
        {
            foreach (var card in m_table.Hands[s].Deck)
            {
                var w = card.myCardData.MaxWeight;
                bool Lower((int, string Key, int Weight)? than) => than is not { } t || w < t.Weight || (w == t.Weight && string.CompareOrdinal(card.Key, t.Key) < 0);
                if (Lower(any))
                    any = (s, card.Key, w);
                if (card.Key.StartsWith("0_", StringComparison.Ordinal) && Lower(spade))
                    spade = (s, card.Key, w);
            }
        }
        return (spade ?? any) is { } o ? (o.Seat, o.Key) : (0, m_table.OpeningCardKey);
    }

    static int CardNumber(string key) => int.TryParse(key.AsSpan(key.LastIndexOf('_') + 1), out var n) ? n : 0;

    static CustomValue Encoded(SeatScore score)
    {
        using var bytes = new MemoryStream();
        ScoreData.SerializeScoreData(bytes, new ScoreData(score.Total, score.Round));
        return new CustomValue(ScoreData.TypeCode, bytes.ToArray());
    }

    // ----- moves -----

    string? MemberMove(int seatIndex, object?[] args)
    {
        if (args is not [string json])
            return "a move is one JSON text";
        if (!MoveJson.TryParse(json, out var received, out var error))
            return "unreadable move: " + error;
        if (m_phase != Phase.Playing)
            return "no round is being played";
        var from = new MoveSender(IsSeatsMember: seatIndex >= 0 && seatIndex == received.playerNumber, IsMaster: false, MasterPlaysSeat: false, IsLastSeatHolding: false);
        if (!from.IsSeatsMember)
            return $"a move for seat {received.playerNumber} from {(seatIndex < 0 ? "a member without a seat" : "seat " + seatIndex)}";
        // A member's own move never claims its timer ran out: that is the master's to say.
        if (received.expiredTimer)
            return "only the table's master times a turn out";
        if (m_table.Check(received, from, out var move) is { } why)
            return why;
        m_seats[seatIndex].TimedOutPasses = 0;
        m_afterRelay.Add(() => Publish(m_table.Apply(move, Presence())));
        return null;
    }

    /// <summary>The seat with the turn ran out of time (or nobody plays it): a pass, or the opening card alone.</summary>
    void TimeOut()
    {
        var seat = m_table.Turn;
        var move = new Move(seat, 0) { expiredTimer = true };
        if (m_table.IsOpeningMove)
            move.listOfCardsInMove.Add(m_table.OpeningCardKey);
        else if (seat == m_table.Senior && !m_seats[seat].Active)
            // The lead does not stay with a seat nobody plays.
            m_table.Senior = (seat + 1) % m_seats.Count;
        if (m_table.Check(move, new MoveSender(false, true, false, false), out var checkedMove) is { } why)
        {
            Log.LogError("room {Room}: referee: the timed-out move of seat {Seat} is refused by the rules: {Why}", m_room.Name, seat, why);
            return;
        }
        var idle = m_seats[seat];
        idle.TimedOutPasses = checkedMove.listOfCardsInMove.Count == 0 ? idle.TimedOutPasses + 1 : 0;
        Log.LogInformation("room {Room}: referee: seat {Seat} timed out", m_room.Name, seat);
        m_room.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJson.ToJson(checkedMove));
        Publish(m_table.Apply(checkedMove, Presence()));
        if (idle.TimedOutPasses >= 2 && idle.Active)
        {
            Log.LogInformation("room {Room}: referee: seat {Seat} ({User}) closed after two timed-out turns", m_room.Name, seat, idle.UserId);
            m_room.CloseConnection(idle.Actor);
        }
    }

    // A dropped seat no computer player plays counts as gone, so the round ends without it.
    SeatPresence Presence()
    {
        var absent = m_seats.Select((s, i) => !s.Active && !m_computers.Plays(i)).ToArray();
        return new SeatPresence(absent.Count(a => a), absent);
    }

    /// <summary>The computer player of the seat with the turn moves, as the rules' search chooses.</summary>
    void ComputerMove()
    {
        var seat = m_table.Turn;
        var move = m_computers.MoveFor(seat);
        if (m_table.Check(move, new MoveSender(false, true, MasterPlaysSeat: true, false), out var checkedMove) is { } why)
        {
            Log.LogError("room {Room}: referee: the computer move {Move} of seat {Seat} is refused by the rules: {Why}", m_room.Name, move.GetMoveString(), seat, why);
            TimeOut();
            return;
        }
        Log.LogInformation("room {Room}: referee: the computer player of seat {Seat} plays {Move}", m_room.Name, seat,
            checkedMove.listOfCardsInMove.Count == 0 ? "a pass" : checkedMove.GetMoveString());
        m_room.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJson.ToJson(checkedMove));
        Publish(m_table.Apply(checkedMove, Presence()));
    }

    /// <summary>Publishes a played move's changes in the order every client applies them, then what follows.</summary>
    void Publish(MoveChanges changes)
    {
        m_firstTurn = false;
        var move = changes.Move;
        var hasCards = move.listOfCardsInMove.Count > 0;
        var mover = m_seats[move.playerNumber].UserId;
        var p = new PropertyTable { [TableProtocol.Cards(mover)] = changes.HandLeft.ToArray() };
        if (hasCards)
            p[TableProtocol.LastPlayedMove] = MoveJson.ToJson(move);
        int? state = null;
        if (hasCards && changes.FinisherScore is { } score)
        {
            p[TableProtocol.Scores(mover)] = Encoded(score);
            foreach (var s in changes.ZeroedSeats)
                p[TableProtocol.Scores(m_seats[s].UserId)] = Encoded(m_table.ScoreOf(s));
            if (changes.WonRound)
                p[TableProtocol.LastRoundWinner] = move.playerNumber;
            if (changes.RoundOver)
            {
                var over = m_end.GameOver(m_target, Presence().Absent, out var raised, out var why);
                if (raised is { } higher)
                {
                    m_target = higher;
                    p[TableProtocol.MaxScore] = higher;
                }
                Log.LogInformation("room {Room}: referee: round {Round} decided: {Why}", m_room.Name, m_round, why);
                state = over ? TableProtocol.GameFinished : TableProtocol.RoundFinished;
                p[TableProtocol.GameState] = state.Value;
            }
            else if (changes.LastHandLeft)
                p[TableProtocol.AllFinished] = TableProtocol.AllFinishedValue;
        }
        p[TableProtocol.RoundState] = new RoundStatePacket(changes.Turn, changes.Senior).ToJson();
        m_room.SetProperties(p);
        m_rematch.AfterMove();
        if (state is { } ended)
        {
            EndRound(ended == TableProtocol.GameFinished);
            return;
        }
        if (hasCards && changes.FinisherScore is not null && changes.LastHandLeft)
        {
            PlayLastHand();
            return;
        }
        ArmTurnTimer();
    }

    /// <summary>Nobody is left to beat the last hand still held: the master plays it whole for its seat.</summary>
    void PlayLastHand()
    {
        var seat = Enumerable.Range(0, m_seats.Count).First(s => m_table.Hands[s].Count > 0 && (m_seats[s].Active || m_computers.Plays(s)));
        var move = new Move(seat, 0);
        move.listOfCardsInMove.AddRange(m_table.Hands[seat].GetAllCardKeys());
        m_table.Turn = seat;
        if (m_table.Check(move, new MoveSender(false, true, false, IsLastSeatHolding: true), out var checkedMove) is { } why)
        {
            Log.LogError("room {Room}: referee: the last hand of seat {Seat} is refused by the rules: {Why}", m_room.Name, seat, why);
            return;
        }
        m_room.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJson.ToJson(checkedMove));
        Publish(m_table.Apply(checkedMove, Presence()));
    }

    void EndRound(bool gameOver)
    {
        DueAt = null;
        m_phase = gameOver ? Phase.Over : Phase.Break;
        DueAt = gameOver ? null : m_room.Time.GetUtcNow() + m_times.RoundBreak;
        var totals = string.Join(", ", Enumerable.Range(0, m_seats.Count).Select(s => $"{m_seats[s].UserId} {m_table.ScoreOf(s).Total}"));
        Log.LogInformation("room {Room}: referee: round {Round} over{Game}: {Totals}", m_room.Name, m_round, gameOver ? ", game over" : "", totals);
        m_room.Rearm();
    }

    void ArmTurnTimer()
    {
        var seat = m_seats[m_table.Turn];
        var wait = seat.Active ? m_times.Move + (m_firstTurn ? m_times.FirstTurnExtra : TimeSpan.Zero)
            : m_computers.Plays(m_table.Turn) ? m_computers.Delay(swapping: false) : TimeSpan.Zero;
        DueAt = m_room.Time.GetUtcNow() + wait;
        m_room.Rearm();
    }
}
