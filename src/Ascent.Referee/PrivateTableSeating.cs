using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The gathering of a private room whose master seat the server holds. Members are seated as they join, as
/// a private room's master client seats them; what that master does on its own the room's owner asks for:
/// a mode switch, Play (in PVP with two or three players, the table made that small), or the party's move
/// into public matchmaking; each member asks for its own team change. Every request is checked with the
/// private room's rules and, when taken, published as the master client would publish it; a refused one
/// changes nothing. The owner is the room's creator; when it leaves, the member longest in the room.
/// </summary>
public sealed class PrivateTableSeating
{
    const int Solo = 1, TwoVTwo = 2, Pvp = 4;
    const int PublicRoom = 1, PrivateRoom = 2;
    const int TeamA = 0, TeamB = 1;

    static readonly int[] FourSeatOrder = [0, 1, 2, 3];
    static readonly int[] TeamSeatOrder = [0, 2, 1, 3];
    // Before a two against two game a team may hold a third member (slots 4 and 5) until the start.
    static readonly int[] TeamASlots = [0, 2, 4];
    static readonly int[] TeamBSlots = [1, 3, 5];

    readonly RefereedRoom m_room;
    // Members present, in actor order: the order the master client seats them in after a mode switch.
    readonly SortedList<int, string> m_members = new();
    // The seat map in its own order, as the seat map text lists it.
    readonly List<(string UserId, int Seat)> m_seated = new();
    int m_mode;
    bool m_movingToPublic;

    PrivateTableSeating(RefereedRoom room)
    {
        m_room = room;
        m_mode = room.Property(RoomKeys.GamePlayType) as int? ?? Solo;
    }

    /// <summary>The private room's gathering, or null when the room is not a private one.</summary>
    public static PrivateTableSeating? For(RefereedRoom room) =>
        room.Property(RoomKeys.GameRoomType) is PrivateRoom ? new PrivateTableSeating(room) : null;

    public static bool IsRequest(string name) =>
        name is RoomKeys.RequestStartGame or RoomKeys.RequestSwitchGamePlayType or RoomKeys.RequestSwitchGameRoomType or RoomKeys.RequestSwitchTeam;

    /// <summary>The user who may ask for the start and the switches; null in an empty room.</summary>
    public string? Owner { get; private set; }

    public bool Started { get; private set; }

    /// <summary>When the game scene is due to load; null when nothing waits.</summary>
    public DateTimeOffset? DueAt { get; private set; }

    /// <summary>The owner's start was taken: the members with their actor numbers, in seat order.</summary>
    public event Action<IReadOnlyList<(string UserId, int Actor)>>? TableStarted;

    ILogger Log => m_room.Log;

    public void Joined(string userId, int actorNumber)
    {
        if (Started)
            return;
        if (m_members.IndexOfValue(userId) is var at and >= 0)
            m_members.RemoveAt(at);
        m_members[actorNumber] = userId;
        // Once the party moves to a public room, nobody is seated here any more.
        if (m_movingToPublic)
            return;
        var update = new PropertyTable();
        if (Owner is null)
        {
            Owner = userId;
            update[RoomKeys.RoomOwner] = userId;
        }
        if (!m_seated.Exists(s => s.UserId == userId))
            SetIndex(userId);
        update[RoomKeys.PlayersIndexes] = SeatMapText();
        m_room.SetProperties(update);
    }

    public void Left(string userId)
    {
        if (Started || m_members.IndexOfValue(userId) is not (var at and >= 0))
            return;
        m_members.RemoveAt(at);
        if (m_movingToPublic)
            return;
        var update = new PropertyTable();
        if (userId == Owner)
        {
            Owner = m_members.Count > 0 ? m_members.Values[0] : null;
            update[RoomKeys.RoomOwner] = Owner;
            Log.LogInformation("room {Room}: referee: the owner {User} left, the room is {Owner}'s", m_room.Name, userId, Owner);
        }
        if (m_seated.RemoveAll(s => s.UserId == userId) > 0 && m_mode is Solo or Pvp)
            ArrangePlayers();
        update[RoomKeys.PlayersIndexes] = SeatMapText();
        m_room.SetProperties(update);
    }

    /// <summary>Why a member's change of the room's properties is refused here, or null.</summary>
    public string? Refused(PropertyTable changes)
    {
        if (changes.ContainsKey(RoomKeys.RoomOwner))
            return $"\"{RoomKeys.RoomOwner}\" is the server's";
        // The target is the one the owner made the room with, until a tie in play raises it.
        if (!Started && changes.ContainsKey(TableProtocol.MaxScore))
            return $"\"{TableProtocol.MaxScore}\" is set when the room is made";
        return null;
    }

    /// <summary>
    /// Why a member's request is refused, or null with what to publish once the call is taken: a request
    /// reaches no member, the referee answers it with the room's changes.
    /// </summary>
    public string? Request(string userId, string name, object?[] args, out Action? then)
    {
        then = null;
        if (Started)
            return "the table has started";
        if (m_movingToPublic)
            return "the party is moving to a public room";
        if (!m_seated.Exists(s => s.UserId == userId))
            return "not seated in this room";
        if (name == RoomKeys.RequestSwitchTeam)
            return SwitchTeam(userId, args, out then);
        if (userId != Owner)
            return $"only the room's owner ({Owner}) asks for this";
        return name switch
        {
            RoomKeys.RequestSwitchGamePlayType => SwitchMode(args, out then),
            RoomKeys.RequestStartGame => Start(args, out then),
            RoomKeys.RequestSwitchGameRoomType => MoveToPublic(args, out then),
            _ => "not a request of the room's owner",
        };
    }

    public void OnTimer(DateTimeOffset now)
    {
        if (DueAt is not { } due || due > now)
            return;
        DueAt = null;
        Log.LogInformation("room {Room}: referee: the game scene loads", m_room.Name);
        m_room.LoadLevel(RoomKeys.GameScene);
    }

    // ----- the requests -----

    string? SwitchTeam(string userId, object?[] args, out Action? then)
    {
        then = null;
        // As the master client takes "_icr_": the member named must be the one asking.
        if (args is not [string named, int team] || team is not (TeamA or TeamB))
            return "a team change names the member and team A or B";
        if (named != userId)
            return "a member changes only its own team";
        if (m_mode != TwoVTwo)
            return "teams are chosen only in two against two";
        then = () =>
        {
            var slot = FreeSlot(team == TeamB ? TeamBSlots : TeamASlots);
            if (slot >= 0)
                Seat(userId, slot);
            CompactTeam(TeamASlots);
            CompactTeam(TeamBSlots);
            PublishSeatMap();
        };
        return null;
    }

    string? SwitchMode(object?[] args, out Action? then)
    {
        then = null;
        if (args is not [int mode] || mode is not (Solo or TwoVTwo or Pvp))
            return "a mode switch names Solo, TwoVTwo or PVP";
        if (mode == m_mode)
            return "the room is in that mode already";
        var players = m_members.Count;
        if (mode == Pvp ? players < 2 || players >= m_room.MaxPlayers : players == 3)
            return $"{players} players cannot play that mode";
        then = () =>
        {
            // As the master client: the switch with an empty seat map, then the mode and the new seats.
            m_seated.Clear();
            m_room.SetProperties(new PropertyTable { [RoomKeys.SwitchGamePlayType] = mode, [RoomKeys.PlayersIndexes] = SeatMapText() });
            m_mode = mode;
            foreach (var id in m_members.Values)
                SetIndex(id);
            m_room.SetProperties(new PropertyTable { [RoomKeys.GamePlayType] = mode, [RoomKeys.PlayersIndexes] = SeatMapText() });
            Log.LogInformation("room {Room}: referee: the owner switched the mode to {Mode}", m_room.Name, mode);
        };
        return null;
    }

    string? Start(object?[] args, out Action? then)
    {
        then = null;
        if (args.Length != 0)
            return "a start takes no arguments";
        var players = m_members.Count;
        var size = m_room.MaxPlayers;
        if (m_mode == Pvp ? players < 2 || players >= size : players != size)
            return m_mode == Pvp ? $"PVP starts with two or three players, not {players}" : $"the table needs {size} players, not {players}";
        var seats = m_seated.ToList();
        if (m_mode == TwoVTwo)
            Rebalance(seats);
        // Every player on its own table seat, and the seats 0 … players − 1 all taken.
        if (seats.Count != players || !seats.Select(s => s.Seat).Order().SequenceEqual(Enumerable.Range(0, players)))
            return "the seats do not make a table: " + TableSeating.SeatMapText(seats);
        then = () => StartTable(seats, players < size ? players : null);
        return null;
    }

    string? MoveToPublic(object?[] args, out Action? then)
    {
        then = null;
        if (args is not [int roomType] || roomType != PublicRoom)
            return "a party moves only to a public room";
        if (m_mode is not (Solo or TwoVTwo))
            return "only Solo and two against two are played in public rooms";
        if (m_members.Count is not (1 or 2))
            return $"a party of {m_members.Count} does not go to a public room";
        then = () =>
        {
            m_movingToPublic = true;
            ArrangePlayers();
            m_room.SetProperties(new PropertyTable { [RoomKeys.LockIndexing] = true, [RoomKeys.SwitchGameRoomType] = roomType, [RoomKeys.PlayersIndexes] = SeatMapText() });
            m_room.SetProperties(new PropertyTable { [RoomKeys.GameRoomType] = roomType, [RoomKeys.PlayersIndexes] = SeatMapText() });
            Log.LogInformation("room {Room}: referee: the party moves to a public room: {Seats}", m_room.Name, SeatMapText());
        };
        return null;
    }

    void StartTable(List<(string UserId, int Seat)> seats, int? fewer)
    {
        m_seated.Clear();
        m_seated.AddRange(seats);
        Started = true;
        // Closed for the game, a dropped seat kept for its player, and a PVP table as small as its players.
        var options = new PropertyTable { [RoomOptionKeys.IsOpen] = false, [RoomOptionKeys.PlayerTtl] = -1 };
        if (fewer is { } n)
            options[RoomOptionKeys.MaxPlayers] = n;
        m_room.SetOptions(options);
        var start = new PropertyTable();
        if (m_mode == TwoVTwo)
        {
            start[RoomKeys.LockIndexing] = true;
            start[RoomKeys.PlayersIndexes] = SeatMapText();
        }
        foreach (var (id, seat) in m_seated)
            start[RoomKeys.TableSeatPrefix + id] = seat;
        start[RoomKeys.TableSeatMap] = SeatMapText();
        start[RoomKeys.StartGame] = true;
        m_room.SetProperties(start);
        Log.LogInformation("room {Room}: referee: the owner started the table: {Seats}", m_room.Name, SeatMapText());
        DueAt = m_room.Time.GetUtcNow() + TableSeating.SceneLoadDelay;
        var actors = m_members.ToDictionary(m => m.Value, m => m.Key, StringComparer.Ordinal);
        TableStarted?.Invoke(m_seated.OrderBy(s => s.Seat).Select(s => (s.UserId, actors[s.UserId])).ToList());
    }

    // ----- seats, as a private room's master client keeps them -----

    void SetIndex(string userId) => Seat(userId, FreeSlot(m_mode == TwoVTwo ? TeamSeatOrder : FourSeatOrder));

    void Seat(string userId, int slot)
    {
        var at = m_seated.FindIndex(s => s.UserId == userId);
        if (at >= 0)
            m_seated[at] = (userId, slot);
        else
            m_seated.Add((userId, slot));
    }

    int FreeSlot(int[] order)
    {
        foreach (var slot in order)
            if (!m_seated.Exists(s => s.Seat == slot))
                return slot;
        return -1;
    }

    /// <summary>Everybody again in the mode's order, keeping their order.</summary>
    void ArrangePlayers()
    {
        var ids = m_seated.Select(s => s.UserId).ToList();
        m_seated.Clear();
        foreach (var id in ids)
            SetIndex(id);
    }

    // Members move down so the team's slots fill from its first, keeping their order.
    void CompactTeam(int[] slots)
    {
        if (FreeSlot([slots[0]]) == slots[0] && (InSlot(slots[1]) ?? InSlot(slots[2])) is { } first)
            Seat(first, slots[0]);
        if (FreeSlot([slots[1]]) == slots[1] && InSlot(slots[2]) is { } second)
            Seat(second, slots[1]);
    }

    string? InSlot(int slot) => m_seated.Find(s => s.Seat == slot).UserId;

    /// <summary>A team of three gives its third member to the other team, which has room then.</summary>
    static void Rebalance(List<(string UserId, int Seat)> seats)
    {
        static bool Full(List<(string UserId, int Seat)> seats, int[] slots) => slots.All(s => seats.Exists(x => x.Seat == s));
        static void Move(List<(string UserId, int Seat)> seats, int from, int[] to)
        {
            var last = seats.FindLastIndex(s => s.Seat == from);
            var free = to.Where(s => !seats.Exists(x => x.Seat == s)).DefaultIfEmpty(-1).First();
            if (last >= 0 && free >= 0)
                seats[last] = (seats[last].UserId, free);
        }
        if (Full(seats, TeamASlots))
            Move(seats, 4, TeamBSlots);
        if (Full(seats, TeamBSlots))
            Move(seats, 5, TeamASlots);
    }

    void PublishSeatMap() => m_room.SetProperties(new PropertyTable { [RoomKeys.PlayersIndexes] = SeatMapText() });

    string SeatMapText() => TableSeating.SeatMapText(m_seated);
}
