/*
 * Tests three small menu widgets, each attached to a node in a fixture scene and driven by
 * simulated touches and advancing time. The waits are chosen on either side of each widget's
 * delay, so changing a delay means checking these numbers too.
 */
using System.Numerics;
using Ascent.Engine.Audio;
using Ascent.Engine.Resources;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public class WidgetTests
{
    [Fact]
    public void A_long_press_button_clicks_at_once_and_long_presses_only_when_held()
    {
        using var m = new MenuFixture();
        var button = m.Host.Scenes.Active!.Add(new Button("emoji")).SetRect(0, 0, 100, 100);
        var events = new List<string>();
        var press = new ButtonLongPress { holdTime = 0.5f };
        press.onClick += () => events.Add("click");
        press.onLongPress += () => events.Add("long");
        button.AddComponent(press);
        button.AddComponent(new OnButtonClick());

        m.Host.Input.PointerDown(new Vector2(50, 50));
        m.Host.Advance(0.3);
        m.Host.Input.PointerUp(new Vector2(50, 50));
        // Waiting well past the hold time after the release shows that a short press leaves no
        // long press pending.
        m.Host.Advance(1);
        m.Host.Input.PointerDown(new Vector2(50, 50));
        m.Host.Advance(0.6);
        m.Host.Input.PointerUp(new Vector2(50, 50));
        // The click comes with the press, not the release. The held press therefore gives both
        // events, "click" first, and a long press does not replace the click.
        Assert.Equal(["click", "click", "long"], events);
        var played = ((SilentAudioBackend)m.Host.Audio.Backend).Played;
        Assert.Contains(played, p => p.Clip.Name == "Sounds/Sfx/ButtonClick"); // the first tap was a click of the button
    }

    [Fact]
    public void A_two_state_button_flips_swaps_its_image_and_reports()
    {
        using var m = new MenuFixture();
        var on = new Sprite("on", 1, 1);
        var off = new Sprite("off", 1, 1);
        var button = m.Host.Scenes.Active!.Add(new Button("music")).SetRect(0, 0, 100, 100);
        var tris = button.AddComponent(new TrisStateButton { onSprite = on, offSprite = off });
        var states = new List<bool>();
        // Initialising sets the state and the image but does not report: after one tap the list
        // holds just the flip to false.
        tris.InitButton(true, states.Add);
        Assert.Same(on, button.Sprite);
        m.Host.Input.Tap(new Vector2(50, 50));
        Assert.Same(off, button.Sprite);
        Assert.Equal([false], states);
    }

    [Fact]
    public void A_touched_scroll_view_zooms_in_and_out_again_after_the_touch()
    {
        using var m = new MenuFixture();
        var view = m.Host.Scenes.Active!.Add(new ScrollView("friends")).SetRect(0, 0, 300, 300);
        view.Content.SizeDelta = new Vector2(300, 900);
        var highlighter = m.Host.Scenes.Active!.Add(new Image("highlight")).SetRect(400, 0, 50, 50);
        var anim = view.AddComponent(new ScrollRectAnimController { scrollRect = view, highlighter = highlighter });

        m.Host.Input.PointerDown(new Vector2(100, 100));
        m.Host.Advance(0.3);
        Assert.True(anim.IsScroll);
        Assert.True(highlighter.ActiveSelf);
        m.Host.Input.PointerUp(new Vector2(100, 100));
        // One and a half seconds after the release the view is still zoomed in, because zooming
        // out waits for a while.
        m.Host.Advance(1.5);
        Assert.True(anim.IsScroll);
        m.Host.Input.PointerDown(new Vector2(100, 100)); // a new touch cancels the pending zoom-out
        m.Host.Advance(1);
        // By now 2.5 seconds have passed since the first release, the time that is enough for the
        // zoom-out at the end of this test. Still being zoomed in proves that the new touch
        // cancelled it.
        Assert.True(anim.IsScroll);
        m.Host.Input.PointerUp(new Vector2(100, 100));
        m.Host.Advance(2.5);
        Assert.False(anim.IsScroll);
        Assert.Equal(Vector2.One, view.Scale);

        // Deactivating the view puts it back at its rest position, so it does not reappear
        // displaced.
        view.SetActive(false);
        Assert.Equal(ScrollRectAnimController.RestPosition, view.AnchoredPosition);
    }
}
