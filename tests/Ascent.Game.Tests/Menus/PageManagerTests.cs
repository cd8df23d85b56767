/*
 * Drives a page manager on a real scroll view with simulated pointer input. It follows the content
 * position, the page dots and the reported events, first through a drag and then through a direct
 * page switch.
 */
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public class PageManagerTests
{
    [Fact]
    public void A_drag_that_slows_down_snaps_to_the_nearest_page_and_direct_switches_are_told()
    {
        using var m = new MenuFixture();
        var view = m.Host.Scenes.Active!.Add(new ScrollView("Emoji") { Horizontal = true, Vertical = false, Inertia = false }).SetRect(0, 0, 400, 200);
        view.Content.SizeDelta = new Vector2(1200, 200);
        // Page i rests at -400 × i, so the 1200-wide content holds three pages, at 0, -400 and
        // -800.
        var pages = new PageManager { positionDiffrence = -400, scrollRect = view };
        for (var i = 0; i < 3; i++) pages.pageDots.Add(view.AddChild(new Image($"dot{i}")));
        var events = new List<PageHandlerEventType>();
        pages.AddDelegate(events.Add);
        view.AddComponent(pages);
        // The current page's dot is opaque and the others are faded as soon as the component is
        // attached.
        Assert.Equal(255, pages.pageDots[0].Color.A);
        Assert.Equal(100, pages.pageDots[1].Color.A);

        var input = m.Host.Input;
        input.PointerDown(new Vector2(390, 100));
        input.PointerMove(new Vector2(300, 100));
        input.PointerMove(new Vector2(-60, 100)); // dragged 450 to the left
        input.PointerUp(new Vector2(-60, 100));
        m.Host.Advance(3);
        // A drag to about -450 is 50 from page 1 and 350 from page 2, so it settles on page 1.
        Assert.Equal(1, pages.CurrentPage);
        Assert.Equal(-400, view.Content.AnchoredPosition.X, 1);
        Assert.Equal([PageHandlerEventType.OnScrollingStart, PageHandlerEventType.OnScrollingFinish], events);

        pages.OpenPage(2);
        m.Host.Advance(0.2);
        Assert.Equal(-800, view.Content.AnchoredPosition.X, 1);
        // A direct switch ends with its own event rather than with the one for a finished scroll.
        Assert.Equal(PageHandlerEventType.OnPageUpdate, events[^1]);
        Assert.Equal(255, pages.pageDots[2].Color.A);
    }
}
