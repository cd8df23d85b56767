/*
 * Checks the containers that place or scroll their children: layout groups, the recycling scroll
 * list, the scroll view and the paged panel. The layout tests set sizes and call
 * Screen.UpdateLayout before reading WorldBounds, since no frame has run to place the children.
 * The scrolling tests drag through Host.Input or jump by index and then read content positions or
 * the visible cells.
 */
using System.Numerics;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Ui;

public class LayoutAndListTests
{
    [Fact]
    public void A_horizontal_group_lays_cards_with_negative_spacing_and_animates_it()
    {
        using var ui = new UiFixture();
        var hand = ui.Add(new HorizontalLayoutGroup("hand") { Spacing = -20, MainAlignment = 0.5f }).SetRect(0, 500, 500, 150);
        for (var i = 0; i < 3; i++)
            hand.AddChild(new Image($"c{i}") { SizeDelta = new(100, 140) });
        var hidden = hand.AddChild(new Image("hidden") { SizeDelta = new(100, 140) });
        // An inactive child takes no room. Counted in, the row would be 340 wide and start at 80.
        // It stays in Children, hence the Take(3) below.
        hidden.SetActive(false);
        ui.Host.Screen.UpdateLayout();

        // 3 × 100 − 2 × 20 = 260 wide, centred in 500: starts at 120.
        Assert.Equal([120f, 200f, 280f], hand.Children.Take(3).Select(c => c.WorldBounds.X));
        // Across the row the cards are centred: 500 + (150 − 140) / 2 = 505.
        Assert.Equal(505f, hand.Children[0].WorldBounds.Y);

        hand.SpacingTo(10, 0.5f);
        ui.Host.Advance(0.5);
        Assert.Equal(10f, hand.Spacing);
        // With spacing 10 the row is 300 + 20 = 320 wide and starts at (500 − 320) / 2 = 90. The
        // middle card does not move.
        Assert.Equal([90f, 200f, 310f], hand.Children.Take(3).Select(c => c.WorldBounds.X));
    }

    [Fact]
    public void A_vertical_group_can_fit_its_content_and_stretch_children()
    {
        using var ui = new UiFixture();
        var list = ui.Add(new VerticalLayoutGroup("v") { Spacing = 5, Padding = Padding.All(10), FitContent = true, ControlCrossSize = true }).SetRect(0, 0, 300, 10);
        list.AddChild(new Node("a") { SizeDelta = new(50, 40) });
        // PreferredHeight wins over the height in SizeDelta, so this row takes 30 and not 60.
        list.AddChild(new Node("b") { SizeDelta = new(50, 60), PreferredHeight = 30 });
        ui.Host.Screen.UpdateLayout();
        Assert.Equal(10 + 40 + 5 + 30 + 10, list.Height);
        // The top is 10 + 40 + 5 = 55. ControlCrossSize replaces the child's own width of 50 with
        // 300 less the padding on both sides, 280.
        Assert.Equal(new UiRect(10, 55, 280, 30), list.Children[1].WorldBounds);
    }

    [Fact]
    public void A_scroll_list_reuses_a_few_cells_for_many_items()
    {
        using var ui = new UiFixture();
        var bound = new Dictionary<Node, int>();
        var list = ui.Add(new ScrollList("friends", () => new Label("cell"), (cell, i) => { bound[cell] = i; ((Label)cell).Text = $"friend {i}"; }) { CellHeight = 50 }).SetRect(0, 0, 300, 200);
        list.ItemCount = 1000;
        Assert.Equal(5, list.VisibleCells.Count); // rows 0..4 touch the 200-unit viewport
        list.ScrollToIndex(500);
        ui.Host.RunFrame();
        Assert.Contains(500, list.VisibleCells.Keys);
        Assert.Equal("friend 500", ((Label)list.VisibleCells[500]).Text);
        // The jump to row 500 reuses the cells of the first rows. At most one cell beyond the
        // first five may be created.
        Assert.True(list.CreatedCells <= 6, $"created {list.CreatedCells} cells");
        // An index past the end stops at the last item, 999.
        list.ScrollToIndex(5000);
        Assert.Contains(999, list.VisibleCells.Keys);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds()
    {
        using var ui = new UiFixture();
        var view = ui.Add(new ScrollView("sv")).SetRect(0, 0, 200, 200);
        view.Content.SizeDelta = new Vector2(200, 1000);
        var input = ui.Host.Input;
        input.PointerDown(new Vector2(100, 150));
        input.PointerMove(new Vector2(100, 100));
        input.PointerMove(new Vector2(100, 50));
        Assert.Equal(-100, view.ContentPosition.Y);
        // The content is 1000 high in a 200 viewport, so it can move up by 800 at most; this far
        // larger drag is held at −800.
        input.PointerMove(new Vector2(100, -2000));
        input.PointerUp(new Vector2(100, -2000));
        Assert.Equal(-800, view.ContentPosition.Y);
    }

    [Fact]
    public void A_paged_panel_snaps_to_the_nearest_page_after_a_drag()
    {
        using var ui = new UiFixture();
        var pages = ui.Add(new PagedPanel("emoji") { PageCount = 3 }).SetRect(0, 0, 400, 200);
        // Start on page 0 before subscribing, so that the list holds only changes caused by the
        // drag.
        pages.GoToPage(0, animate: false);
        var changed = new List<int>();
        pages.PageChanged += changed.Add;
        var input = ui.Host.Input;
        input.PointerDown(new Vector2(350, 100));
        input.PointerMove(new Vector2(300, 100));
        input.PointerMove(new Vector2(100, 100)); // dragged 250 of 400: past half a page
        input.PointerUp(new Vector2(100, 100));
        // The snap is animated. 0.2 s is enough for it to reach page 1, one page width of 400 to
        // the left.
        ui.Host.Advance(0.2);
        Assert.Equal(1, pages.CurrentPage);
        Assert.Equal(-400, pages.ContentPosition.X, 2);
        Assert.Equal([1], changed);
    }
}
