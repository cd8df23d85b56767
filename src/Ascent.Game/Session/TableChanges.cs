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
    /// <summary>Hands by user id, only valid card keys kept.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Hands { get; init; } = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>
    /// How many cards a seat holds, by user id, where the room keeps the hand to its owner (and the
    /// master) and tells this member only its size; null when the hand was cleared.
    /// </summary>
    public IReadOnlyDictionary<string, int?> HandCounts { get; init; } = new Dictionary<string, int?>();

    public IReadOnlyDictionary<string, ScoreData> Scores { get; init; } = new Dictionary<string, ScoreData>();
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

    static readonly string HandCountPrefix = OwnedKeys.Count(TableProtocol.CardsPrefix);

    /// <summary>The room properties that publish these changes, under the wire's keys.</summary>
    public PropertyTable ToProperties()
    {
        var p = new PropertyTable();
        if (RoundNumber is { } crn) p[TableProtocol.RoundNumber] = crn;
        if (MaxScore is { } ms) p[TableProtocol.MaxScore] = ms;
        foreach (var id in Hands.Keys.Union(Scores.Keys))
        {
            if (Hands.TryGetValue(id, out var hand)) p[TableProtocol.Cards(id)] = hand.ToArray();
            if (Scores.TryGetValue(id, out var score)) p[TableProtocol.Scores(id)] = new ScoreData(score.total, score.round);
        }
        if (LastRoundWinner is { } lrw) p[TableProtocol.LastRoundWinner] = lrw;
        if (HasLastPlayedMove) p[TableProtocol.LastPlayedMove] = LastPlayedMove;
        if (RoundState is { } rs) p[TableProtocol.RoundState] = rs.ToJson();
        if (GameState is { } gs) p[TableProtocol.GameState] = (int)gs;
        if (FirstCard is { } fc) p[TableProtocol.FirstCard] = fc;
        if (OpeningCard is { } fck) p[TableProtocol.OpeningCard] = fck;
        if (Swap is { } swp) p[TableProtocol.Swap] = swp;
        if (RematchOffered is { } rm) p[TableProtocol.RematchOffered] = rm;
        if (AllFinished is { } all) p[TableProtocol.AllFinished] = all;
        if (RematchShown is { } shown) p[TableProtocol.RematchShown] = shown;
        if (RematchConfirmed is { } confirmed) p[TableProtocol.RematchConfirmed] = confirmed;
        return p;
    }

    /// <summary>
    /// Reads the play properties of a table. <paramref name="changes"/> always holds every value that
    /// could be read; false, with the problems, when some value is of the wrong kind or out of range
    /// (that value is left out). Keys that are not the table's are ignored.
    /// </summary>
    public static bool TryRead(PropertyTable properties, out TableChanges changes, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        var hands = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var scores = new Dictionary<string, ScoreData>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int?>(StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            if (key.StartsWith(HandCountPrefix, StringComparison.Ordinal) && key.Length > HandCountPrefix.Length)
            {
                if (value is int n && n is >= 0 and <= 54)
                    counts[key[HandCountPrefix.Length..]] = n;
                else if (value is null)
                    counts[key[HandCountPrefix.Length..]] = null;
                else
                    found.Add($"hand size {key} is not a card count");
                continue;
            }
            if (key.StartsWith(TableProtocol.CardsPrefix, StringComparison.Ordinal) && key.Length > TableProtocol.CardsPrefix.Length)
            {
                if (value is string[] keys)
                    hands[key[TableProtocol.CardsPrefix.Length..]] = keys.Where(CardData.IsValidCardKey).ToList();
                else if (value is not null)
                    found.Add($"hand {key} is not a list of card keys");
            }
            else if (key.StartsWith(TableProtocol.ScoresPrefix, StringComparison.Ordinal) && key.Length > TableProtocol.ScoresPrefix.Length)
            {
                if (value is ScoreData score)
                    scores[key[TableProtocol.ScoresPrefix.Length..]] = new ScoreData(score.total, score.round);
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
            Hands = hands,
            HandCounts = counts,
            Scores = scores,
            RoundNumber = properties[TableProtocol.RoundNumber] as int?,
            MaxScore = properties[TableProtocol.MaxScore] as int?,
            LastRoundWinner = properties[TableProtocol.LastRoundWinner] as int?,
            RoundState = roundState,
            GameState = state,
            FirstCard = firstCard,
            OpeningCard = opening,
            Swap = properties[TableProtocol.Swap] as SwapPacket,
            RematchOffered = properties[TableProtocol.RematchOffered] as bool?,
            HasLastPlayedMove = properties.ContainsKey(TableProtocol.LastPlayedMove),
            LastPlayedMove = properties[TableProtocol.LastPlayedMove] as string,
            AllFinished = properties[TableProtocol.AllFinished] as string,
            RematchShown = properties[TableProtocol.RematchShown] as bool?,
            RematchConfirmed = properties[TableProtocol.RematchConfirmed] as bool?,
        };
        problems = found;
        return found.Count == 0;
    }
}
