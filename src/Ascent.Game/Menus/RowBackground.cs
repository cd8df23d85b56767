/*
 * Names the background a leaderboard row gets; PlayerCellData maps it to a colour.
 */
namespace Ascent.Game.Menus;

public enum RowBackground
{
    Usual,
    Alternate,
    Own,
}
