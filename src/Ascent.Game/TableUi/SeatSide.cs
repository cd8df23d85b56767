namespace Ascent.Game.TableUi;

/// <summary>Where a seat place sits on the table, seen from the local player.</summary>
public enum SeatSide
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}
