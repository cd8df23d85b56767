using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>
/// Places its active children one after another along an axis, with spacing (which may be negative,
/// so that cards overlap, and may be animated), padding and alignment.
/// </summary>
public abstract class LayoutGroup : Node
{
    protected LayoutGroup(string name) : base(name) { }

    public float Spacing { get; set; }
    public Padding Padding { get; set; }

    /// <summary>Where the row sits along the axis when it is shorter than the group: 0 start, 0.5 middle, 1 end.</summary>
    public float MainAlignment { get; set; }

    /// <summary>Where each child sits across the axis: 0 start, 0.5 middle, 1 end.</summary>
    public float CrossAlignment { get; set; } = 0.5f;

    /// <summary>Stretch children across the axis to the group's inner size.</summary>
    public bool ControlCrossSize { get; set; }

    /// <summary>Grow or shrink the group along its axis to fit the children.</summary>
    public bool FitContent { get; set; }

    protected abstract bool Horizontal { get; }

    public IEnumerable<Node> LaidOutChildren => Children.Where(c => c.ActiveSelf && !c.IgnoreLayout);

    /// <summary>Length of the children along the axis, spacing included.</summary>
    public float ContentLength
    {
        get
        {
            var (count, sum) = MeasureLaidOut();
            var total = sum + Spacing * Math.Max(0, count - 1);
            return total + (Horizontal ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom);
        }
    }

    static bool IsLaidOut(Node c) => c.ActiveSelf && !c.IgnoreLayout;

    // Layout runs every frame: counted and summed in place, with no list.
    (int Count, float Sum) MeasureLaidOut()
    {
        var count = 0;
        var sum = 0f;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i]))
                continue;
            count++;
            sum += MainSize(children[i]);
        }
        return (count, sum);
    }

    float MainSize(Node c) => Horizontal ? c.PreferredWidth ?? c.Size.X : c.PreferredHeight ?? c.Size.Y;
    float CrossSize(Node c) => Horizontal ? c.PreferredHeight ?? c.Size.Y : c.PreferredWidth ?? c.Size.X;

    protected internal override void ArrangeChildren()
    {
        if (FitContent)
        {
            var length = ContentLength;
            Size = Horizontal ? new Vector2(length, Size.Y) : new Vector2(Size.X, length);
        }
        var size = Size;
        var mainStart = Horizontal ? Padding.Left : Padding.Top;
        var mainInner = Horizontal ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom;
        var crossStart = Horizontal ? Padding.Top : Padding.Left;
        var crossInner = Horizontal ? size.Y - Padding.Top - Padding.Bottom : size.X - Padding.Left - Padding.Right;
        var (count, sum) = MeasureLaidOut();
        var used = sum + Spacing * Math.Max(0, count - 1);
        var cursor = mainStart + Math.Max(0, mainInner - used) * MainAlignment;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
                continue;
            var main = MainSize(child);
            var cross = ControlCrossSize ? crossInner : CrossSize(child);
            var crossPos = crossStart + (crossInner - cross) * CrossAlignment;
            child.AnchorMin = child.AnchorMax = Vector2.Zero;
            var childSize = Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
            child.SizeDelta = childSize;
            var topLeft = Horizontal ? new Vector2(cursor, crossPos) : new Vector2(crossPos, cursor);
            // Anchored at the group's top-left corner; the child keeps its own pivot (for scale and rotation).
            child.AnchoredPosition = topLeft + child.Pivot * childSize;
            cursor += main + Spacing;
        }
    }
}
