using System.Buffers;
using System.Numerics;
using Ascent.Engine.Hosting;

namespace Ascent.Engine.Ui;

/// <summary>
/// The screen the UI is laid out on: a reference size in UI units scaled to the window's pixels
/// (uniformly, matching width and height halfway), and the top-level nodes of the scenes in draw order.
/// </summary>
public sealed class UiScreen
{
    readonly AppHost _host;

    internal UiScreen(AppHost host, float referenceWidth, float referenceHeight)
    {
        _host = host;
        ReferenceWidth = referenceWidth;
        ReferenceHeight = referenceHeight;
        Resize((int)referenceWidth, (int)referenceHeight);
    }

    public float ReferenceWidth { get; }
    public float ReferenceHeight { get; }

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Pixels per UI unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Screen size in UI units.</summary>
    public float Width => PixelWidth / ScaleFactor;
    public float Height => PixelHeight / ScaleFactor;

    public event Action? Resized;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        // Geometric mean of the two ratios: the UI grows with the window whichever side changes.
        var logW = MathF.Log2(PixelWidth / ReferenceWidth);
        var logH = MathF.Log2(PixelHeight / ReferenceHeight);
        ScaleFactor = MathF.Pow(2, (logW + logH) / 2);
        Resized?.Invoke();
    }

    public Vector2 PixelToUi(Vector2 pixel) => pixel / ScaleFactor;

    public Vector2 UiToPixel(Vector2 ui) => ui * ScaleFactor;

    /// <summary>The top-level nodes of the active and persistent scenes, bottom first.</summary>
    public List<Node> TopLevelNodes()
    {
        var list = new List<Node>();
        FillTopLevelNodes(list);
        return list;
    }

    // Layout runs every frame and reuses one list, unless something lays out while layout runs.
    readonly List<Node> _layoutTops = new();
    bool _layingOut;

    void FillTopLevelNodes(List<Node> list)
    {
        list.Clear();
        if (_host.Scenes.Active is { } scene)
            AddChildren(list, scene.Root);
        AddChildren(list, _host.Scenes.Persistent.Root);
        // Stable insertion sort: equal orders keep scene-then-persistent, then sibling order.
        for (var i = 1; i < list.Count; i++)
        {
            var node = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > node.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = node;
        }
    }

    static void AddChildren(List<Node> list, Node parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
            list.Add(children[i]);
    }

    /// <summary>Lets layout groups arrange their children, top-down.</summary>
    public void UpdateLayout()
    {
        var tops = _layingOut ? new List<Node>() : _layoutTops;
        var outer = !_layingOut;
        _layingOut = true;
        try
        {
            FillTopLevelNodes(tops);
            for (var i = 0; i < tops.Count; i++)
                Arrange(tops[i]);
        }
        finally
        {
            tops.Clear();
            if (outer)
                _layingOut = false;
        }
    }

    static void Arrange(Node node)
    {
        if (!node.ActiveSelf) return;
        node.ArrangeChildren();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Arrange(children[i]);
    }

    internal void RunFrame(float dt, float realDt)
    {
        var tops = TopLevelNodes();
        foreach (var top in tops)
            Tick(top, dt, realDt);
        UpdateLayout();
    }

    static void Tick(Node node, float dt, float realDt)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        node.OnFrame(dt, realDt);
        var children = node.Children;
        if (children.Count == 0) return;
        // A node's frame work may add or remove children: they are ticked from a pooled copy.
        var count = children.Count;
        var copy = ArrayPool<Node>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
            copy[i] = children[i];
        try
        {
            for (var i = 0; i < count; i++)
                Tick(copy[i], dt, realDt);
        }
        finally
        {
            ArrayPool<Node>.Shared.Return(copy, clearArray: true);
        }
    }

    /// <summary>The topmost active node that takes the pointer at a screen point (UI units), skipping a subtree if given.</summary>
    public Node? HitTest(Vector2 point, Node? ignore = null)
    {
        UpdateLayout();
        var tops = TopLevelNodes();
        for (var i = tops.Count - 1; i >= 0; i--)
            if (HitTest(tops[i], point, ignore) is { } hit)
                return hit;
        return null;
    }

    static Node? HitTest(Node node, Vector2 point, Node? ignore)
    {
        if (!node.ActiveSelf || ReferenceEquals(node, ignore) || node.IsDestroyed) return null;
        var inside = node.ContainsWorldPoint(point);
        if (node.ClipChildren && !inside) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (HitTest(children[i], point, ignore) is { } hit)
                return hit;
        return inside && node.RaycastTarget && node.EffectiveAlpha > 0 ? node : null;
    }
}
