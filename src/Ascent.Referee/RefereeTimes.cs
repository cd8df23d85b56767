namespace Ascent.Referee;

/// <summary>How long the referee waits for a seat, as the client master did.</summary>
/// <param name="Move">A turn's time.</param>
/// <param name="FirstTurnExtra">Added to the first turn of the game.</param>
public sealed record RefereeTimes(TimeSpan Move, TimeSpan FirstTurnExtra)
{
    /// <summary>16 s a turn, 3 s more in a casual game and 3 s more for the game's first turn.</summary>
    public static RefereeTimes Casual { get; } = new(TimeSpan.FromSeconds(19), TimeSpan.FromSeconds(3));

    /// <summary>A round winner who is there but never gives a swap card: its own automatic choice (24 s) and the margin kept on move times.</summary>
    public TimeSpan SilentWinner { get; init; } = TimeSpan.FromSeconds(28);

    /// <summary>
    /// The break between rounds: the score panel continues by itself after 10 s, an advertisement may come
    /// first; a seat not ready by then is dealt in all the same.
    /// </summary>
    public TimeSpan RoundBreak { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>A round winner who is gone when the swap begins or during it.</summary>
    public TimeSpan WinnerGone { get; init; } = TimeSpan.FromSeconds(6);
}
