namespace Ascent.Rules.Table;

/// <summary>
/// What a publication of the master client says about the state of play, by seat: what every member
/// applies to its copy before its views show it. Absent values leave the table as it is.
/// </summary>
public sealed record TablePublication
{
    public static readonly IReadOnlyDictionary<int, IReadOnlyList<string>> NoHands = new Dictionary<int, IReadOnlyList<string>>();
    public static readonly IReadOnlyDictionary<int, SeatScore> NoScores = new Dictionary<int, SeatScore>();

    /// <summary>The cards each named seat holds now, as card keys in the order they were dealt or sorted.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<string>> Hands { get; init; } = NoHands;

    public IReadOnlyDictionary<int, SeatScore> Scores { get; init; } = NoScores;

    /// <summary>The seat with the turn; given with <see cref="Senior"/>.</summary>
    public int? Turn { get; init; }

    public int? Senior { get; init; }

    /// <summary>The card the game's first move must hold.</summary>
    public string? OpeningCardKey { get; init; }
}
