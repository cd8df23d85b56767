using Ascent.Game.TableUi;

namespace Ascent.Game.Session;

/// <summary>The views of one table, as the scene built them: what the table's controller drives.</summary>
public sealed record TableViews
{
    /// <summary>The seat places, in <see cref="GameController.SlotNames"/> order.</summary>
    public IReadOnlyList<PlayerUI> Seats { get; init; } = [];

    /// <summary>The table's middle: the moves played.</summary>
    public HandUiController? Middle { get; init; }

    public CardDealingAnimationCentreDeck? DealingDeck { get; init; }
    public CardSwappingUi? Swap { get; init; }
    public RematchPanalUI? Rematch { get; init; }
    public ScoresPanelUi? Scores { get; init; }
    public ScorePanalUi2v2? TeamScores { get; init; }
    public ScoreFinalPanalUi? FinalScores { get; init; }
    public WinUIController? Win { get; init; }
    public GameUi? GameUi { get; init; }

    /// <summary>The seat place of this name (names differ in case, as the scene has always spelled them).</summary>
    public PlayerUI? SeatNamed(string name)
    {
        foreach (var seat in Seats)
            if (seat.Node.Name == name)
                return seat;
        return null;
    }
}
