using System.Diagnostics.CodeAnalysis;
using Ascent.Game.Rules;
using Ascent.Game.TableUi;

namespace Ascent.Game.Tests.Support;

public static class SeatViewLookup
{
    /// <summary>The place on the screen that shows this seat, as its table keeps it.</summary>
    public static PlayerUI? SeatUi([NotNull] this PlayerController? seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        return seat.Game.SeatUi(seat);
    }
}
