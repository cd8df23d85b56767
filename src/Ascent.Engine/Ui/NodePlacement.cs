using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>Shorthands for placing a node, returning the node for chaining.</summary>
public static class NodePlacement
{
    /// <summary>Places the node by its top-left corner inside its parent's top-left corner.</summary>
    public static T SetRect<T>(this T node, float x, float y, float width, float height) where T : Node
    {
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>Makes the node fill its parent, less the given margins.</summary>
    public static T Stretch<T>(this T node, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Node
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        node.AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return node;
    }

}
