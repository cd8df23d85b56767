using Ascent.Rules.Table;
using Ascent.Game.Online;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;

namespace Ascent.Game.Session;

/// <summary>
/// The table's play properties as typed values: what one publication of the master client changes, or
/// the whole room table of a client that rebuilds its copy. Absent values are null; "lpm" may also be
/// published as null, which clears the move to beat, hence <see cref="HasLastPlayedMove"/>.
/// </summary>
public sealed record TableChanges
{
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> NoHands = new Dictionary<string, IReadOnlyList<string>>();
    public static readonly IReadOnlyDictionary<string, ScoreData> NoScores = new Dictionary<string, ScoreData>();
    public static readonly IReadOnlyDictionary<string, int?> NoCounts = new Dictionary<string, int?>();

    /// <summary>Hands by user id, only valid card keys kept.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Hands { get; init; } = NoHands;

    /// <summary>
    /// How many cards a seat holds, by user id, where the room keeps the hand to its owner (and the
    /// master) and tells this member only its size; null when the hand was cleared.
    /// </summary>
    public IReadOnlyDictionary<string, int?> HandCounts { get; init; } = NoCounts;

    public IReadOnlyDictionary<string, ScoreData> Scores { get; init; } = NoScores;
    public int? RoundNumber { get; init; }
    public int? MaxScore { get; init; }
    public int? LastRoundWinner { get; init; }
    public RoundStatePacket? RoundState { get; init; }
    public GameState? GameState { get; init; }

    /// <summary>The opening card's number (1 to 13, a spade's).</summary>
    public int? FirstCard { get; init; }

    public string? OpeningCard { get; init; }
    public SwapPacket? Swap { get; init; }
    public bool? RematchOffered { get; init; }
    public bool HasLastPlayedMove { get; init; }

    /// <summary>The last move with cards of the round, as its JSON; null with <see cref="HasLastPlayedMove"/> clears it.</summary>
    public string? LastPlayedMove { get; init; }

    public string? AllFinished { get; init; }
    public bool? RematchShown { get; init; }
    public bool? RematchConfirmed { get; init; }

    /// <summary>"swp" published as null: the swap is over.</summary>
    public bool ClearsSwap { get; init; }

    /// <summary>The order of the keys on the wire.</summary>
    public TableChangesOrder Order { get; init; }

    static readonly string HandCountPrefix = OwnedKeys.Count(TableProtocol.CardsPrefix);

    /// <summary>The room properties that publish these changes, under the wire's keys, in <see cref="Order"/>.</summary>
    public PropertyTable ToProperties()
    {
        var p = new PropertyTable();
        WriteTo(p);
        return p;
    }

    // The values of a publication, each written once: first those its order names, then the rest in the round start's order.
    enum Slot { RoundNumber, MaxScore, Hands, Scores, LastRoundWinner, LastPlayedMove, RoundState, GameState, FirstCard, OpeningCard, Swap, RematchOffered, AllFinished, RematchShown, RematchConfirmed }

    static readonly Slot[] s_roundStart =
    [
        Slot.RoundNumber, Slot.MaxScore, Slot.Hands, Slot.Scores, Slot.LastRoundWinner, Slot.LastPlayedMove, Slot.RoundState, Slot.GameState,
        Slot.FirstCard, Slot.OpeningCard, Slot.Swap, Slot.RematchOffered, Slot.AllFinished, Slot.RematchShown, Slot.RematchConfirmed,
    ];

    static readonly Slot[] s_move = [Slot.Hands, Slot.LastPlayedMove, Slot.Scores, Slot.LastRoundWinner, Slot.GameState, Slot.AllFinished, Slot.RoundState];
    static readonly Slot[] s_swap = [Slot.Hands, Slot.GameState, Slot.RoundState, Slot.Swap];
    static readonly Slot[] s_rematchReset = [Slot.RematchConfirmed, Slot.RematchShown];

    /// <summary>Sets these changes on <paramref name="p"/>, in <see cref="Order"/>.</summary>
    public void WriteTo(PropertyTable p)
    {
        var order = Order switch
        {
            TableChangesOrder.Move => s_move,
            TableChangesOrder.Swap => s_swap,
            TableChangesOrder.RematchReset => s_rematchReset,
            _ => [],
        };
        var done = 0;
        foreach (var slot in order)
        {
            Write(p, slot);
            done |= 1 << (int)slot;
        }
        var handsAndScores = (done & (1 << (int)Slot.Hands | 1 << (int)Slot.Scores)) == 0;
        foreach (var slot in s_roundStart)
        {
            if ((done & 1 << (int)slot) != 0)
                continue;
            // The round start gives each seat's hand and score together.
            if (slot == Slot.Hands && handsAndScores)
                WriteHandsAndScores(p);
            else if (slot == Slot.Scores && handsAndScores)
                continue;
            else
                Write(p, slot);
        }
    }

    void Write(PropertyTable p, Slot slot)
    {
        switch (slot)
        {
            case Slot.RoundNumber: if (RoundNumber is { } crn) p[TableProtocol.RoundNumber] = crn; break;
            case Slot.MaxScore: if (MaxScore is { } ms) p[TableProtocol.MaxScore] = ms; break;
            case Slot.Hands: WriteHands(p); break;
            case Slot.Scores: WriteScores(p); break;
            case Slot.LastRoundWinner: if (LastRoundWinner is { } lrw) p[TableProtocol.LastRoundWinner] = lrw; break;
            case Slot.LastPlayedMove: if (HasLastPlayedMove) p[TableProtocol.LastPlayedMove] = LastPlayedMove; break;
            case Slot.RoundState: if (RoundState is { } rs) p[TableProtocol.RoundState] = rs.ToJson(); break;
            case Slot.GameState: if (GameState is { } gs) p[TableProtocol.GameState] = (int)gs; break;
            case Slot.FirstCard: if (FirstCard is { } fc) p[TableProtocol.FirstCard] = fc; break;
            case Slot.OpeningCard: if (OpeningCard is { } fck) p[TableProtocol.OpeningCard] = fck; break;
            case Slot.Swap:
                if (Swap is { } swp) p[TableProtocol.Swap] = swp;
                else if (ClearsSwap) p[TableProtocol.Swap] = null;
                break;
            case Slot.RematchOffered: if (RematchOffered is { } rm) p[TableProtocol.RematchOffered] = rm; break;
            case Slot.AllFinished: if (AllFinished is { } all) p[TableProtocol.AllFinished] = all; break;
            case Slot.RematchShown: if (RematchShown is { } shown) p[TableProtocol.RematchShown] = shown; break;
            case Slot.RematchConfirmed: if (RematchConfirmed is { } confirmed) p[TableProtocol.RematchConfirmed] = confirmed; break;
        }
    }

    void WriteHandsAndScores(PropertyTable p)
    {
        foreach (var id in Hands.Keys.Union(Scores.Keys))
        {
            if (Hands.TryGetValue(id, out var hand)) p[TableProtocol.Cards(id)] = hand.ToArray();
            if (Scores.TryGetValue(id, out var score)) p[TableProtocol.Scores(id)] = new ScoreData(score.total, score.round);
        }
    }

    void WriteHands(PropertyTable p)
    {
        foreach (var (id, hand) in Hands)
            p[TableProtocol.Cards(id)] = hand.ToArray();
    }

    void WriteScores(PropertyTable p)
    {
        foreach (var (id, score) in Scores)
            p[TableProtocol.Scores(id)] = new ScoreData(score.total, score.round);
    }

    /// <summary>
    /// Reads the play properties of a table. <paramref name="changes"/> always holds every value that
    /// could be read; false, with the problems, when some value is of the wrong kind or out of range
    /// (that value is left out). Keys that are not the table's are ignored.
    /// </summary>
    public static bool TryRead(PropertyTable properties, out TableChanges changes, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        // Most publications carry one hand and no score: the tables are made when needed.
        Dictionary<string, IReadOnlyList<string>>? hands = null;
        Dictionary<string, ScoreData>? scores = null;
        Dictionary<string, int?>? counts = null;
        // A refereed room tells the swap only to the two seats it concerns, each under its own key.
        SwapPacket? ownSwap = null;
        var ownSwapCleared = false;
        foreach (var (key, value) in properties)
        {
            if (key.StartsWith(TableProtocol.SwapPrefix, StringComparison.Ordinal) && key.Length > TableProtocol.SwapPrefix.Length)
            {
                if (value is SwapPacket own)
                    ownSwap = own;
                else if (value is null)
                    ownSwapCleared = true;
                else
                    found.Add($"swap {key} is not a swap");
                continue;
            }
            if (key.StartsWith(HandCountPrefix, StringComparison.Ordinal) && key.Length > HandCountPrefix.Length)
            {
                if (value is int n && n is >= 0 and <= 54)
                    (counts ??= new(StringComparer.Ordinal))[key[HandCountPrefix.Length..]] = n;
                else if (value is null)
                    (counts ??= new(StringComparer.Ordinal))[key[HandCountPrefix.Length..]] = null;
                else
                    found.Add($"hand size {key} is not a card count");
                continue;
            }
            if (key.StartsWith(TableProtocol.CardsPrefix, StringComparison.Ordinal) && key.Length > TableProtocol.CardsPrefix.Length)
            {
                if (value is string[] keys)
                    (hands ??= new(StringComparer.Ordinal))[key[TableProtocol.CardsPrefix.Length..]] = keys.Where(CardData.IsValidCardKey).ToList();
                else if (value is not null)
                    found.Add($"hand {key} is not a list of card keys");
            }
            else if (key.StartsWith(TableProtocol.ScoresPrefix, StringComparison.Ordinal) && key.Length > TableProtocol.ScoresPrefix.Length)
            {
                if (value is ScoreData score)
                    (scores ??= new(StringComparer.Ordinal))[key[TableProtocol.ScoresPrefix.Length..]] = new ScoreData(score.total, score.round);
                else if (value is not null)
                    found.Add($"score {key} is not a score");
            }
        }
        RoundStatePacket? roundState = null;
        if (properties[TableProtocol.RoundState] is string rsText)
        {
            if (RoundStatePacket.TryFromJson(rsText, out var rs))
                roundState = rs;
            else
                found.Add("unreadable round state " + rsText);
        }
        GameState? state = null;
        if (properties[TableProtocol.GameState] is int gs)
        {
            if (Enum.IsDefined(typeof(GameState), gs))
                state = (GameState)gs;
            else
                found.Add($"no game state {gs}");
        }
        int? firstCard = null;
        if (properties[TableProtocol.FirstCard] is int fc)
        {
            if (fc is >= 1 and <= 13)
                firstCard = fc;
            else
                found.Add($"no opening card number {fc}");
        }
        string? opening = null;
        if (properties[TableProtocol.OpeningCard] is string fck)
        {
            if (CardData.IsValidCardKey(fck))
                opening = fck;
            else
                found.Add($"no card {fck} to open with");
        }
        changes = new TableChanges
        {
            Hands = (IReadOnlyDictionary<string, IReadOnlyList<string>>?)hands ?? NoHands,
            HandCounts = (IReadOnlyDictionary<string, int?>?)counts ?? NoCounts,
            Scores = (IReadOnlyDictionary<string, ScoreData>?)scores ?? NoScores,
            RoundNumber = properties[TableProtocol.RoundNumber] as int?,
            MaxScore = properties[TableProtocol.MaxScore] as int?,
            LastRoundWinner = properties[TableProtocol.LastRoundWinner] as int?,
            RoundState = roundState,
            GameState = state,
            FirstCard = firstCard,
            OpeningCard = opening,
            Swap = properties[TableProtocol.Swap] as SwapPacket ?? ownSwap,
            RematchOffered = properties[TableProtocol.RematchOffered] as bool?,
            HasLastPlayedMove = properties.ContainsKey(TableProtocol.LastPlayedMove),
            LastPlayedMove = properties[TableProtocol.LastPlayedMove] as string,
            ClearsSwap = (properties.ContainsKey(TableProtocol.Swap) && properties[TableProtocol.Swap] is null) || (ownSwapCleared && ownSwap is null),
            AllFinished = properties[TableProtocol.AllFinished] as string,
            RematchShown = properties[TableProtocol.RematchShown] as bool?,
            RematchConfirmed = properties[TableProtocol.RematchConfirmed] as bool?,
        };
        problems = found;
        return found.Count == 0;
    }
}
