using System.Text;
using System.Text.Json;
using Ascent.Game.Shell;

namespace Ascent.Game.Online;

/// <summary>
/// The seat map of the room the player is in: who sits where, seats reserved for an arriving
/// party, and the seating lock. Only the master client changes it and publishes it whole.
/// </summary>
public sealed class IndexHandler
{
    public static readonly int[] m_foASequence = [0, 1, 2, 3];
    public static readonly int[] m_tvTSequence = [0, 2, 1, 3];
    public static readonly int[] m_teamAIndex = [0, 2, 4];
    public static readonly int[] m_teamBIndex = [1, 3, 5];

    /// <summary>Seats run 0 … 3; slots 4 and 5 are third places on a team; −1 is no seat.</summary>
    public const int MinSlot = -1;
    public const int MaxSlot = 5;

    // Seat maps are small; more members than this is not a seat map.
    const int MaxEntries = 16;

    readonly Func<GamePlayType> m_currentMode;
    readonly Action<string> m_log;

    OrderedDictionary<string, int> m_playerIndexes = new();
    OrderedDictionary<string, int> m_reservedSlots = new();
    bool m_isLocked;

    /// <param name="currentMode">The current game settings' mode, which decides the seating order.</param>
    /// <param name="log">Debug log for refused seat maps.</param>
    public IndexHandler(Func<GamePlayType> currentMode, Action<string>? log = null)
    {
        m_currentMode = currentMode;
        m_log = log ?? (_ => { });
    }

    // ---- life cycle and whole-map operations ----

    public void Initialise()
    {
        m_playerIndexes = new();
        m_reservedSlots = new();
        m_isLocked = false;
    }

    public void Reset()
    {
        m_playerIndexes.Clear();
        m_reservedSlots.Clear();
        m_isLocked = false;
    }

    public void ClearCurrentPlayerIndex() => m_playerIndexes.Clear();

    public void UpdatePlayerIndex(OrderedDictionary<string, int> map) => m_playerIndexes = map;

    public OrderedDictionary<string, int> GetPlayerIndexes() => m_playerIndexes;

    public OrderedDictionary<string, int> GetReservedPlayerIndexes() => m_reservedSlots;

    public void lockIndexing(bool shouldLock) => m_isLocked = shouldLock;

    public bool IsLocked() => m_isLocked;

    /// <summary>The seat map text: a compact JSON object from user id to seat, in map order.</summary>
    public static string GetJsonObject(IEnumerable<KeyValuePair<string, int>> map)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (id, seat) in map)
                w.WriteNumber(id, seat);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new map from a seat map text, or null (logged) when the text is not a sound seat map.</summary>
    public OrderedDictionary<string, int>? GetDicFromJson(string? jsonstr)
    {
        if (TryGetDicFromJson(jsonstr, out var map, out var error))
            return map;
        m_log("IndexHandler: seat map refused (" + error + "): " + Truncate(jsonstr));
        return null;
    }

    /// <summary>
    /// Parses a seat map text: a JSON object of distinct user ids with integer seats from −1 to 5,
    /// no two users on the same seat.
    /// </summary>
    public static bool TryGetDicFromJson(string? jsonstr, out OrderedDictionary<string, int> map, out string error)
    {
        map = new OrderedDictionary<string, int>();
        if (string.IsNullOrEmpty(jsonstr))
            return Fail("empty text", out error);
        try
        {
            using var doc = JsonDocument.Parse(jsonstr, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail("not a JSON object", out error);
            var taken = new HashSet<int>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (map.Count >= MaxEntries)
                    return Fail("too many entries", out error);
                if (member.Name.Length == 0)
                    return Fail("empty user id", out error);
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var seat))
                    return Fail("seat of " + member.Name + " is not an integer", out error);
                if (seat < MinSlot || seat > MaxSlot)
                    return Fail("seat " + seat + " out of range", out error);
                if (!map.TryAdd(member.Name, seat))
                    return Fail("user " + member.Name + " listed twice", out error);
                if (seat >= 0 && !taken.Add(seat))
                    return Fail("seat " + seat + " given twice", out error);
            }
        }
        catch (JsonException e)
        {
            map = new OrderedDictionary<string, int>();
            return Fail("malformed JSON: " + e.Message, out error);
        }
        error = "";
        return true;
    }

    /// <summary>
    /// The game's seats from the room's start properties: "ts_roomIndx" read with the seat map checks,
    /// every seat a table seat (0 to 3), and every "ts_" + user id present agreeing with it.
    /// </summary>
    public static bool TryGetTableSeats(Ascent.Realtime.Wire.PropertyTable roomProperties, out OrderedDictionary<string, int> seats, out string error)
    {
        seats = new OrderedDictionary<string, int>();
        if (!TryGetDicFromJson(roomProperties[BasicRoomHandler.TableSeatMapKey] as string, out var map, out error))
            return false;
        foreach (var (id, seat) in map)
        {
            if (seat < 0 || seat >= NetworkManager.TotalNumberOfPlayer)
                return Fail("seat " + seat + " of " + id + " is not a table seat", out error);
            if (roomProperties.TryGetValue(BasicRoomHandler.TableSeatPrefix + id, out var own) && own is not null && !Equals(own, seat))
                return Fail("\"ts_" + id + "\" disagrees with the seat map", out error);
        }
        seats = map;
        return true;
    }

    // ---- seating ----

    public void SetIndex(string playerId)
    {
        var seat = GetReservedIndexForPlayer(playerId);
        if (seat < 0)
            seat = GetFreeIndex(m_currentMode() == GamePlayType.TwoVTwo ? m_tvTSequence : m_foASequence);
        m_playerIndexes[playerId] = seat;
    }

    public int GetFreeIndex(int[] indexSeq)
    {
        foreach (var slot in indexSeq)
            if (!IsSlotOcupied(slot))
                return slot;
        return -1;
    }

    public bool IsSlotOcupied(int slot) =>
        m_playerIndexes.Values.Contains(slot) || m_reservedSlots.Values.Contains(slot);

    public void PlayerLeft(string id)
    {
        m_playerIndexes.Remove(id);
        if (m_currentMode() is GamePlayType.PVP or GamePlayType.Solo)
            ArrangePlayer();
    }

    public void ArrangePlayer()
    {
        var ids = m_playerIndexes.Keys.ToList();
        m_playerIndexes.Clear();
        foreach (var id in ids)
            SetIndex(id);
    }

    public bool ContainsPlayerIndex(string playerId) => m_playerIndexes.ContainsKey(playerId);

    public string GetPlayerByInd(int index)
    {
        foreach (var (id, seat) in m_playerIndexes)
            if (seat == index)
                return id;
        return "";
    }

    // ---- reserved seats ----

    public void UpdateReservedSlots(IEnumerable<KeyValuePair<string, int>> TeamIndex)
    {
        m_reservedSlots = new OrderedDictionary<string, int>(TeamIndex);
        m_playerIndexes.Clear();
    }

    public void AddPlayerInReservedIndex(string playerId, int reservedIndex) => m_reservedSlots[playerId] = reservedIndex;

    public int GetReservedIndexForPlayer(string playerId) =>
        m_reservedSlots.TryGetValue(playerId, out var seat) ? seat : -1;

    public void RemoveFromReservedPlayer(string userId) => m_reservedSlots.Remove(userId);

    // ---- teams ----

    public void SwitchTeam(string playerId, TeamType teamType)
    {
        var target = GetFreeIndex(teamType == TeamType.B ? m_teamBIndex : m_teamAIndex);
        if (target >= 0)
            m_playerIndexes[playerId] = target;
        CompactTeam(m_teamAIndex);
        CompactTeam(m_teamBIndex);
    }

    // Members move down so the team's slots fill from its first slot, keeping their order.
    void CompactTeam(int[] slots)
    {
        if (GetFreeIndex([slots[0]]) == slots[0])
        {
            var from = PlayerInSlot(slots[1]) ?? PlayerInSlot(slots[2]);
            if (from is not null)
                m_playerIndexes[from] = slots[0];
        }
        if (GetFreeIndex([slots[1]]) == slots[1])
        {
            var from = PlayerInSlot(slots[2]);
            if (from is not null)
                m_playerIndexes[from] = slots[1];
        }
    }

    public bool CheckTeamIsFull(TeamType teamType) =>
        GetFreeIndex(teamType == TeamType.A ? m_teamAIndex : m_teamBIndex) < 0;

    public TeamType ImPartOfTeam(string playerId)
    {
        if (!m_playerIndexes.TryGetValue(playerId, out var seat) || seat < 0)
            return TeamType.none;
        return seat is 0 or 2 or 4 ? TeamType.A : TeamType.B;
    }

    public void ReArrangePlayer()
    {
        if (CheckTeamIsFull(TeamType.A))
            MoveLastInSlot(4, GetFreeIndex(m_teamBIndex));
        if (CheckTeamIsFull(TeamType.B))
            MoveLastInSlot(5, GetFreeIndex(m_teamAIndex));
    }

    void MoveLastInSlot(int slot, int to)
    {
        string? last = null;
        foreach (var (id, seat) in m_playerIndexes)
            if (seat == slot)
                last = id;
        if (last is not null && to >= 0)
            m_playerIndexes[last] = to;
    }

    string? PlayerInSlot(int slot)
    {
        foreach (var (id, seat) in m_playerIndexes)
            if (seat == slot)
                return id;
        return null;
    }

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    static string Truncate(string? text) =>
        text is null ? "(null)" : text.Length <= 200 ? text : text[..200] + "…";
}
