using System.Buffers;
using System.Text;
using System.Text.Json;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Referee;

/// <summary>
/// The gathering of a table whose master seat the server holds, as the room handlers' master did it: seats
/// members as they join in the mode's order (a party's reserved seats kept), publishes the seat map after
/// every change, and once the table is full closes the room, publishes the game's seats and, after the
/// start's pause, loads the game scene for every member. Members never write the gathering's keys.
/// </summary>
public sealed class TableSeating
{
    // The value of the room's game type for two against two, as every client writes it.
    const int TwoVTwo = 2;

    /// <summary>From the start's publication to the scene load: the room handlers' 2 s and 0.1 s.</summary>
    public static readonly TimeSpan SceneLoadDelay = TimeSpan.FromSeconds(2.1);

    static readonly int[] FourSeatOrder = [0, 1, 2, 3];
    static readonly int[] TeamSeatOrder = [0, 2, 1, 3];

    readonly RefereedRoom m_room;
    // In the order they were seated, as the seat map text lists them.
    readonly List<(string UserId, int Actor, int Seat)> m_seated = new();
    readonly Dictionary<string, int> m_reserved = new(StringComparer.Ordinal);

    public TableSeating(RefereedRoom room) => m_room = room;

    /// <summary>The table was full and its seats are final.</summary>
    public bool Started { get; private set; }

    /// <summary>When the game scene is due to load; null when nothing waits.</summary>
    public DateTimeOffset? DueAt { get; private set; }

    ILogger Log => m_room.Log;

    bool Teams => m_room.Property(RoomKeys.GamePlayType) is TwoVTwo;

    /// <summary>
    /// Seats a member who joined during the gathering. When that fills the table: the members with their
    /// actor numbers in seat order, and the start is out; otherwise null.
    /// </summary>
    public IReadOnlyList<(string UserId, int Actor)>? Joined(string userId, int actorNumber)
    {
        if (Started)
            return null;
        TakeReservedSeats(userId, actorNumber);
        var at = m_seated.FindIndex(s => s.UserId == userId);
        var seat = at >= 0 ? m_seated[at].Seat : SeatFor(userId);
        if (seat < 0)
        {
            Log.LogWarning("room {Room}: referee: no free seat for {User}", m_room.Name, userId);
            return null;
        }
        if (at >= 0)
            m_seated[at] = (userId, actorNumber, seat);
        else
            m_seated.Add((userId, actorNumber, seat));
        return SeatsChanged();
    }

    /// <summary>
    /// A member's player properties changed: reserved seats sent after the join are taken as those carried
    /// into it. When that fills the table, as <see cref="Joined"/>.
    /// </summary>
    public IReadOnlyList<(string UserId, int Actor)>? PropertiesChanged(string userId, int actorNumber, PropertyTable changes)
    {
        if (changes[RoomKeys.ReservedIndexRequest] is null)
            return null;
        if (Started)
        {
            Log.LogInformation("room {Room}: referee refused the reserved seats of {User}: the game's seats are out", m_room.Name, userId);
            ClearRequest(actorNumber);
            return null;
        }
        return TakeReservedSeats(userId, actorNumber) ? SeatsChanged() : null;
    }

    IReadOnlyList<(string UserId, int Actor)>? SeatsChanged()
    {
        PublishSeatMap();
        if (m_seated.Count < m_room.MaxPlayers || Enumerable.Range(0, m_room.MaxPlayers).Any(s => !m_seated.Exists(x => x.Seat == s)))
            return null;
        Start();
        return m_seated.OrderBy(s => s.Seat).Select(s => (s.UserId, s.Actor)).ToList();
    }

    /// <summary>A member left or dropped before the table was full: its seat is free again.</summary>
    public void Left(string userId)
    {
        if (Started || m_seated.RemoveAll(s => s.UserId == userId) == 0)
            return;
        m_reserved.Remove(userId);
        // Outside team play the others close up in their order, so the seats stay 0, 1, 2 ….
        if (!Teams)
        {
            var order = m_seated.Select(s => (s.UserId, s.Actor)).ToList();
            m_seated.Clear();
            foreach (var (id, actor) in order)
                m_seated.Add((id, actor, SeatFor(id)));
        }
        PublishSeatMap();
    }

    /// <summary>Why a member's change of the room's properties touches the gathering, or null when it does not.</summary>
    public string? Refused(PropertyTable changes)
    {
        foreach (var key in changes.Keys)
            if (IsGatheringKey(key))
                return $"\"{key}\" is the table's master's";
        return null;
    }

    static bool IsGatheringKey(string key) =>
        key.StartsWith(RoomKeys.TableSeatPrefix, StringComparison.Ordinal)
        || key is RoomKeys.PlayersIndexes or RoomKeys.LockIndexing or RoomKeys.SwitchGamePlayType or RoomKeys.SwitchGameRoomType or RoomKeys.StartGame
            or RoomKeys.GamePlayType or RoomKeys.GameCategory or RoomKeys.GameRoomType;

    public void OnTimer(DateTimeOffset now)
    {
        if (DueAt is not { } due || due > now)
            return;
        DueAt = null;
        Log.LogInformation("room {Room}: referee: the game scene loads", m_room.Name);
        m_room.LoadLevel(RoomKeys.GameScene);
    }

    int SeatFor(string userId)
    {
        if (m_reserved.TryGetValue(userId, out var reserved))
            return reserved;
        foreach (var seat in Teams ? TeamSeatOrder : FourSeatOrder)
            if (seat < m_room.MaxPlayers && !m_seated.Exists(s => s.Seat == seat && s.UserId != userId) && !m_reserved.ContainsValue(seat))
                return seat;
        return -1;
    }

    /// <summary>
    /// A party member carries its party's seats into the join, or sends them after it ("_rin_"). Taken only
    /// from an expected user of the room, naming members or expected users on distinct table seats. The
    /// request is cleared either way, as the room handlers' master did; true when everyone was seated again.
    /// </summary>
    bool TakeReservedSeats(string userId, int actorNumber)
    {
        if (m_room.MemberProperty(actorNumber, RoomKeys.ReservedIndexRequest) is not { } sent)
            return false;
        ClearRequest(actorNumber);
        var request = sent as PropertyTable;
        var expected = m_room.ExpectedUsers;
        string? why = null;
        Dictionary<string, int>? map = null;
        if (Array.IndexOf(expected, userId) < 0)
            why = "not an expected user of the room";
        else if (request?[RoomKeys.ReservedIndex] is not string text || !TryReadSeatMap(text, out map, out why))
            why ??= "not a reserved-seat request";
        else
        {
            foreach (var (id, seat) in map)
            {
                if (seat < 0 || seat >= m_room.MaxPlayers)
                    why = $"seat {seat} is not a table seat";
                else if (Array.IndexOf(expected, id) < 0 && !m_seated.Exists(s => s.UserId == id))
                    why = $"user {id} is neither in the room nor expected";
                if (why is not null)
                    break;
            }
        }
        if (why is not null)
        {
            Log.LogInformation("room {Room}: referee refused the reserved seats of {User}: {Why}", m_room.Name, userId, why);
            return false;
        }
        m_reserved.Clear();
        foreach (var (id, seat) in map!)
            m_reserved[id] = seat;
        // Everyone is seated again: the party on its seats, the others on the seats left, in their order.
        var order = m_seated.Select(s => (s.UserId, s.Actor)).ToList();
        m_seated.Clear();
        foreach (var (id, actor) in order)
            m_seated.Add((id, actor, SeatFor(id)));
        return true;
    }

    void ClearRequest(int actorNumber) => m_room.SetMemberProperties(actorNumber, new PropertyTable { [RoomKeys.ReservedIndexRequest] = null });

    void Start()
    {
        Started = true;
        // The table is closed for the game: no newcomers, and a dropped seat is kept for its player.
        m_room.SetOptions(new PropertyTable { [RoomOptionKeys.IsOpen] = false, [RoomOptionKeys.PlayerTtl] = -1 });
        var start = new PropertyTable();
        foreach (var (id, _, seat) in m_seated)
            start[RoomKeys.TableSeatPrefix + id] = seat;
        start[RoomKeys.TableSeatMap] = SeatMapText();
        m_room.SetProperties(start);
        m_room.SetProperties(new PropertyTable { [RoomKeys.StartGame] = true });
        Log.LogInformation("room {Room}: referee: the table is full: {Seats}", m_room.Name, SeatMapText());
        DueAt = m_room.Time.GetUtcNow() + SceneLoadDelay;
    }

    void PublishSeatMap() => m_room.SetProperties(new PropertyTable { [RoomKeys.PlayersIndexes] = SeatMapText() });

    string SeatMapText() => SeatMapText(m_seated.Select(s => (s.UserId, s.Seat)));

    /// <summary>The seat map text: a compact JSON object from user id to seat, in the given order.</summary>
    internal static string SeatMapText(IEnumerable<(string UserId, int Seat)> seats)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (id, seat) in seats)
                w.WriteNumber(id, seat);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static bool TryReadSeatMap(string text, out Dictionary<string, int> map, out string? why)
    {
        map = new Dictionary<string, int>(StringComparer.Ordinal);
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                why = "not a JSON object";
            else
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    if (map.Count >= 4 || member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var seat)
                        || !map.TryAdd(member.Name, seat) || map.Values.Count(v => v == seat) > 1)
                    {
                        why = "not a seat map of distinct users on distinct seats";
                        break;
                    }
                }
        }
        catch (JsonException e)
        {
            why = "malformed JSON: " + e.Message;
        }
        return why is null;
    }
}
