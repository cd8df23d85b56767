namespace Ascent.Rules.Hand;

/// <summary>The on-screen view of one card entry; the table view implements it.</summary>
public interface ICardView
{
    /// <summary>Moves the card back down into the row (the deselect animation).</summary>
    void MoveDown();

    void HighlightCard(bool highlighted);

    /// <summary>Removes the view when its card leaves the hand.</summary>
    void DestroyView();
}
