namespace Ascent.Rules.Table;

/// <summary>
/// Who still plays at the table, as the room sees it: how many seats count as gone (the rules of a
/// public and a private room count them differently), and which seats nobody plays any more (neither
/// their member nor a computer player). A round ends when every seat that plays has finished.
/// </summary>
/// <param name="Absent">Seats that count as gone.</param>
/// <param name="IsAbsent">By seat number: nobody plays it.</param>
public readonly record struct SeatPresence(int Absent, IReadOnlyList<bool> IsAbsent)
{
    /// <summary>Every seat plays.</summary>
    public static SeatPresence All(int seats) => new(0, new bool[seats]);
}
