namespace Ascent.Rules.Hand;

/// <summary>The seat's table view as the hand sees it.</summary>
public interface IHandView
{
    void RefreshPlayerUi();

    void HighlightCardWithIndex(int index);
}
