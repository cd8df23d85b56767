namespace Ascent.Rules.Levels;

/// <summary>
/// What kind of table a level plays at: the number of seats, whether seats + 2 are teammates, and
/// whether the seed's player guards against the next seat holding its last card (it does in the
/// solo and team modes, not between friends).
/// </summary>
public readonly record struct LevelTable(int Seats, bool Teams, bool WarnsOfLastCard)
{
    public static LevelTable Solo => new(4, false, true);
    public static LevelTable TwoVTwo => new(4, true, true);
    public static LevelTable Pvp(int seats) => new(seats, false, false);

    public int Teammate(int seat) => Teams ? (seat + 2) % Seats : -1;
}
