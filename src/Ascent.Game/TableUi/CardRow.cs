using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// A seat's row of card views: overlapping left to right, centred, each raised by its own offset (a
/// selected card stands out), and the drop area that takes a dragged card at the place it is let go.
/// </summary>
public sealed class CardRow : HorizontalLayoutGroup
{
    public CardRow(string name = "cardHolderParent") : base(name)
    {
        MainAlignment = 0.5f;
        CrossAlignment = 0.5f;
        RaycastTarget = true;
        Dropped += OnDropped;
    }

    /// <summary>Width of one card view in this row.</summary>
    public float CardWidth { get; set; } = TableLayout.LocalCardWidth;

    public IReadOnlyList<CardUi> Cards => Children.Select(c => c.GetComponent<CardUi>()).OfType<CardUi>().ToList();

    protected override void ArrangeChildren()
    {
        base.ArrangeChildren();
        // Laid out every frame: the children are walked without an iterator.
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IgnoreLayout: false } child && child.GetComponent<CardUi>() is { } card && card.OffsetY != 0)
                child.AnchoredPosition += new Vector2(0, card.OffsetY);
    }

    /// <summary>Distance of a screen point from the left edge of the laid-out cards, in row units.</summary>
    float FromFirstCard(Vector2 screenPoint, Node? excluded)
    {
        var local = WorldToLocal(screenPoint);
        var count = LaidOutChildren.Count(c => !ReferenceEquals(c, excluded)) + (excluded is null ? 0 : 1);
        var used = count * CardWidth + Spacing * Math.Max(0, count - 1);
        var left = LocalRect.X + Padding.Left + Math.Max(0, Size.X - Padding.Left - Padding.Right - used) * MainAlignment;
        return local.X - left;
    }

    /// <summary>The place a card let go at this screen point takes among the row's cards.</summary>
    public int GetIndexToDrop(Vector2 screenPoint, Node? dragged) =>
        TableLayout.GetIndexToDrop(FromFirstCard(screenPoint, dragged), Spacing, CardWidth, Cards.Count);

    public void HighlightAt(Vector2 screenPoint, Node dragged)
    {
        var index = GetIndexToDrop(screenPoint, dragged);
        var others = Children.Where(c => !ReferenceEquals(c, dragged)).Select(c => c.GetComponent<CardUi>()).ToList();
        for (var i = 0; i < others.Count; i++)
            others[i]?.HighlightCard(i == index);
    }

    public void UnHighlightAll()
    {
        foreach (var card in Cards)
            card.HighlightCard(false);
    }

    void OnDropped(PointerEvent e)
    {
        if (e.Dragged is not { } dragged || !ReferenceEquals(dragged.Parent, this) || dragged.GetComponent<CardUi>() is not { } card)
            return;
        var index = GetIndexToDrop(e.Position, dragged);
        dragged.SetSiblingIndex(index);
        card.Dropped();
        ArrangeChildren();
    }
}
