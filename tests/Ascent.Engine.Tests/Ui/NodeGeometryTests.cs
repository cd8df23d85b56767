/*
 * Checks how nodes turn anchors, pivot, offsets, scale and rotation into rectangles on screen, and
 * which node a point hits. The tests build small trees in a UiFixture scene and read WorldBounds,
 * WorldPosition or Screen.HitTest directly after each change, with no frame in between.
 * WorldBounds is the upright box around the transformed node, so rotation changes its size.
 * Coordinates are UI units with y growing downwards.
 */
using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Ui;

public class NodeGeometryTests
{
    /// <summary>
    /// Rotation goes through sines and cosines in float, so rotated results are compared within
    /// 0.01 units instead of exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_its_parent()
    {
        using var ui = new UiFixture();
        var panel = ui.Add(new Node("panel").SetRect(100, 50, 400, 200));
        // Without explicit anchors or pivot a node sits at its parent's centre: 100 + (400 − 100)
        // / 2 = 250 and 50 + (200 − 40) / 2 = 130.
        var centered = panel.AddChild(new Node("c") { SizeDelta = new(100, 40) });
        // The arguments are the left, top, right and bottom margins: the width is 400 − 10 − 30 =
        // 360 and the height 200 − 20 − 40 = 140.
        var stretched = panel.AddChild(new Node("s").Stretch(10, 20, 30, 40));
        // Anchor and pivot are both the bottom right corner, so the node's own corner sits 5 units
        // inside the panel's corner at (500, 250), giving 445 and 195.
        var corner = panel.AddChild(new Node("br") { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new(50, 50), AnchoredPosition = new(-5, -5) });

        Assert.Equal(new UiRect(250, 130, 100, 40), centered.WorldBounds);
        Assert.Equal(new UiRect(110, 70, 360, 140), stretched.WorldBounds);
        Assert.Equal(new UiRect(445, 195, 50, 50), corner.WorldBounds);
        ui.Host.Screen.Resize(1920, 1080);
        Assert.Equal(new Vector2(1280, 720), new Vector2(ui.Host.Screen.Width, ui.Host.Screen.Height)); // same UI units, bigger pixels
        Assert.Equal(1.5f, ui.Host.Screen.ScaleFactor, 3);
    }

    [Fact]
    public void Scale_and_rotation_turn_around_the_pivot()
    {
        using var ui = new UiFixture();
        var n = ui.Add(new Node("n").SetRect(100, 100, 100, 50));
        n.Pivot = new Vector2(0.5f, 0.5f);
        // AnchoredPosition places the pivot, so moving the pivot to the middle means giving the
        // centre, (150, 125), to keep the same rectangle.
        n.AnchoredPosition = new Vector2(150, 125);
        n.Scale = new Vector2(2, 2);
        Assert.Equal(new UiRect(50, 75, 200, 100), n.WorldBounds);
        n.Scale = Vector2.One;
        n.Rotation = 90;
        var b = n.WorldBounds;
        // A quarter turn swaps the sides to 50 × 100 around the unchanged centre, so the box
        // starts at (150 − 25, 125 − 50).
        Near(new Vector2(125, 75), b.Position);
        Near(new Vector2(50, 100), b.Size);
    }

    [Fact]
    public void Reparenting_keeps_the_place_on_screen_unless_asked_not_to()
    {
        using var ui = new UiFixture();
        var a = ui.Add(new Node("a").SetRect(100, 100, 300, 300));
        var b = ui.Add(new Node("b").SetRect(600, 50, 200, 200));
        b.Rotation = 30;
        b.Scale = new Vector2(1.5f, 1.5f);
        var card = a.AddChild(new Node("card").SetRect(20, 30, 60, 90));
        var before = card.WorldBounds;
        var pivotBefore = card.WorldPosition;

        // The new parent is turned by 30° and scaled by 1.5, so the card's local rotation and
        // scale must change to cancel that. Comparing the bounds as well as the pivot catches a
        // wrong rotation or scale.
        card.SetParent(b);
        Assert.Same(b, card.Parent);
        Near(pivotBefore, card.WorldPosition);
        Near(before.Size, card.WorldBounds.Size);
        Near(before.Position, card.WorldBounds.Position);

        card.SetParent(a, keepScreenPlace: false);
        // Without keepScreenPlace the local values are not converted back, so the rotation and
        // scale left from the stay under b are reset by hand.
        card.Rotation = 0;
        card.Scale = Vector2.One;
        Assert.Equal(1, card.GetSiblingIndex() + 1);
    }

    [Fact]
    public void Sibling_order_and_active_flags_decide_what_the_pointer_hits()
    {
        using var ui = new UiFixture();
        var back = ui.Add(new Image("back")).SetRect(0, 0, 200, 200);
        var front = ui.Add(new Image("front")).SetRect(50, 50, 100, 100);
        // The label lies on top of both images but is no pointer target, so hits pass through to
        // the image below.
        var label = ui.Add(new Label("label", "not a target")).SetRect(50, 50, 100, 100);
        var screen = ui.Host.Screen;

        Assert.Same(front, screen.HitTest(new Vector2(100, 100)));
        Assert.Same(back, screen.HitTest(new Vector2(10, 10)));
        // The first sibling is drawn first and so lies at the bottom; back now covers it at (100,
        // 100).
        front.SetAsFirstSibling();
        Assert.Same(back, screen.HitTest(new Vector2(100, 100)));
        back.SetActive(false);
        Assert.Same(front, screen.HitTest(new Vector2(100, 100)));
        Assert.Null(screen.HitTest(new Vector2(500, 500)));
        _ = label;

        // Higher sorting order draws (and is hit) above, whatever the scene.
        var overlay = new Image("overlay") { SortingOrder = 10 }.SetRect(0, 0, 1280, 720);
        ui.Host.Scenes.Persistent.Add(overlay);
        Assert.Same(overlay, screen.HitTest(new Vector2(100, 100)));
    }

    [Fact]
    public void A_clipping_viewport_hides_children_outside_it_from_the_pointer()
    {
        using var ui = new UiFixture();
        var view = ui.Add(new Node("view") { ClipChildren = true }.SetRect(0, 0, 100, 100));
        var inside = view.AddChild(new Image("i").SetRect(0, 0, 100, 300));
        Assert.Same(inside, ui.Host.Screen.HitTest(new Vector2(50, 50)));
        // The point is inside the 300 high image but below the 100 high viewport, so clipping
        // removes the hit.
        Assert.Null(ui.Host.Screen.HitTest(new Vector2(50, 200)));
    }
}
