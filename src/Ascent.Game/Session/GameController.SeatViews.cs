using Ascent.Game.Rules;
using Ascent.Game.TableUi;

namespace Ascent.Game.Session;

// Each seat's place on the screen, kept by the table: a seat's logic knows its place only as an ISeatView,
// while the table's wiring, its panels and the auto-player reach the place itself through the seat's number.
public sealed partial class GameController
{
    PlayerUI?[] m_viewOfSeat = [];

    /// <summary>The place that shows this seat, or null (a seat not taken yet).</summary>
    public PlayerUI? SeatUi(int seat) => seat >= 0 && seat < m_viewOfSeat.Length ? m_viewOfSeat[seat] : null;

    public PlayerUI? SeatUi(PlayerController seat) => SeatUi(seat.playerNumber);

    /// <summary>The seats' places, turned so that this member's own seat is at the bottom.</summary>
    void PlaceSeatViews(int mySeat)
    {
        m_viewOfSeat = new PlayerUI?[TotalPlayers];
        for (var s = 0; s < TotalPlayers; s++)
            m_viewOfSeat[s] = allPlayerUi[SlotOfSeat(s, mySeat)];
    }
}
