/*
 * Builds the table's backdrop as three nested images, each a child of the one around it, so moving
 * or hiding the returned rim carries the rest along. No layer is a raycast target, so the cloth
 * takes no taps.
 */
using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>The table's cloth: a dark rim, the green felt and a lighter oval where the moves land.</summary>
public static class TableFelt
{
    public static readonly Color Rim = new(22, 46, 34);
    public static readonly Color Felt = new(24, 104, 62);
    public static readonly Color Centre = new(32, 122, 74);

    public static Node Build(Node table)
    {
        var rim = table.AddChild(new Image("felt") { Color = Rim, RaycastTarget = false });
        rim.AnchorMin = Vector2.Zero;
        rim.AnchorMax = Vector2.One;
        rim.SizeDelta = Vector2.Zero;
        var cloth = rim.AddChild(new Image("cloth") { Color = Felt, RaycastTarget = false });
        cloth.AnchorMin = Vector2.Zero;
        cloth.AnchorMax = Vector2.One;
        // Stretched over the rim but 24 units smaller in each direction, which leaves the dark
        // border visible.
        cloth.SizeDelta = new Vector2(-24, -24);
        var centre = cloth.AddChild(new Image("centre") { Color = Centre, RaycastTarget = false, SizeDelta = new Vector2(640, 240), AnchoredPosition = new Vector2(0, -20) });
        centre.Sprite = null;
        return rim;
    }
}
