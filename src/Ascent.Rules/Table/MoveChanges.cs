using Ascent.Rules.Moves;

namespace Ascent.Rules.Table;

/// <summary>What one played move changed on the table: what the master publishes after it.</summary>
public sealed record MoveChanges
{
    /// <summary>The move as played (its cards sorted).</summary>
    public required Move Move { get; init; }

    /// <summary>The cards the mover still holds, in hand order.</summary>
    public required IReadOnlyList<string> HandLeft { get; init; }

    /// <summary>The mover's new score when the move emptied its hand.</summary>
    public SeatScore? FinisherScore { get; init; }

    /// <summary>The move emptied the hand first: its seat wins the round.</summary>
    public bool WonRound { get; init; }

    /// <summary>Seats whose round points went to 0 because the round ended while they still held cards.</summary>
    public IReadOnlyList<int> ZeroedSeats { get; init; } = [];

    /// <summary>Every seat that plays has finished.</summary>
    public bool RoundOver { get; init; }

    /// <summary>One seat that plays still holds cards: its hand is the round's last.</summary>
    public bool LastHandLeft { get; init; }

    public int Turn { get; init; }
    public int Senior { get; init; }
}
