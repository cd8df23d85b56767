/*
 * Drives the UI with simulated pointer, key and text input and checks which node events come out.
 * Each test builds its nodes in a UiFixture scene, sends input through Host.Input and records the
 * events in local variables. Positions are window pixels, which equal UI units until a test
 * resizes the screen. Time matters only for the long press, where Advance runs between pointer
 * down and up; the other tests get their results straight from the input calls.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Ui;

public class InputTests
{
    [Fact]
    public void A_tap_clicks_a_button_only_while_it_is_interactable_and_the_release_is_inside()
    {
        using var ui = new UiFixture();
        var button = ui.Add(new Button("play")).SetRect(100, 100, 200, 80);
        // Child rectangles are relative to the parent, so the icon covers 110 to 140 on both axes
        // of the screen and the tap at (115, 115) lands on it.
        var icon = button.AddChild(new Image("icon")).SetRect(10, 10, 30, 30);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var input = ui.Host.Input;

        input.Tap(new Vector2(115, 115)); // on the child image: bubbles to the button
        Assert.Equal(1, clicks);
        input.PointerDown(new Vector2(150, 140));
        input.PointerUp(new Vector2(600, 600)); // released outside
        Assert.Equal(1, clicks);
        button.Interactable = false;
        input.Tap(new Vector2(150, 140));
        // Calling Click from code obeys Interactable too, so neither this nor the tap before it
        // adds to the count.
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        _ = icon;
    }

    [Fact]
    public void Window_pixels_are_scaled_to_ui_units()
    {
        using var ui = new UiFixture();
        // The UI stays 1280 × 720 units, so this size gives a scale of 2. The tap at (2100, 1250)
        // becomes (1050, 625), inside the button; unscaled it would miss.
        ui.Host.Screen.Resize(2560, 1440);
        var button = ui.Add(new Button("b")).SetRect(1000, 600, 100, 50);
        var clicked = false;
        button.Clicked += () => clicked = true;
        ui.Host.Input.Tap(new Vector2(2100, 1250));
        Assert.True(clicked);
    }

    [Fact]
    public void A_long_press_fires_after_its_time_and_then_no_tap()
    {
        using var ui = new UiFixture();
        var node = ui.Add(new Image("card")).SetRect(0, 0, 100, 100);
        node.LongPressTime = TimeSpan.FromSeconds(0.5);
        var events = new List<string>();
        node.LongPressed += _ => events.Add("long");
        node.Tapped += _ => events.Add("tap");

        ui.Host.Input.PointerDown(new Vector2(50, 50));
        // A release at 0.4 s, short of the 0.5 s limit, is an ordinary tap. The second press is
        // held for 0.6 s, so the long press fires and its release adds no tap.
        ui.Host.Advance(0.4);
        ui.Host.Input.PointerUp(new Vector2(50, 50));
        Assert.Equal(["tap"], events);

        ui.Host.Input.PointerDown(new Vector2(50, 50));
        ui.Host.Advance(0.6);
        ui.Host.Input.PointerUp(new Vector2(50, 50));
        Assert.Equal(["tap", "long"], events);
    }

    [Fact]
    public void Drag_and_drop_delivers_the_dragged_node_to_the_target_under_it()
    {
        using var ui = new UiFixture();
        // The slot is added before the card and so lies beneath it, which matters at the drop,
        // when the card has followed the pointer to (430, 30) and covers it.
        var slot = ui.Add(new Image("slot")).SetRect(400, 0, 200, 200);
        var card = ui.Add(new Image("card")).SetRect(0, 0, 100, 100);
        Node? dropped = null;
        var tapped = false;
        var moved = Vector2.Zero;
        card.DragStarted += _ => { };
        card.Dragged += e => { moved += e.Delta; card.AnchoredPosition += e.Delta; };
        card.Tapped += _ => tapped = true;
        slot.Dropped += e => dropped = e.Dragged;

        var input = ui.Host.Input;
        input.PointerDown(new Vector2(50, 50));
        input.PointerMove(new Vector2(55, 50)); // under the threshold: still a press
        Assert.Null(input.Dragging);
        input.PointerMove(new Vector2(300, 60));
        input.PointerMove(new Vector2(480, 80));
        input.PointerUp(new Vector2(480, 80)); // the card itself is under the pointer; the drop goes to the slot below
        Assert.Same(card, dropped);
        Assert.False(tapped);
        // The sum is the full way from (50, 50) to (480, 80). It includes the 5 units moved before
        // the drag began, so the card does not lag behind the pointer by the threshold.
        Assert.Equal(new Vector2(430, 30), moved);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        using var ui = new UiFixture();
        var group = new ToggleGroup();
        var a = ui.Add(new Toggle("a") { Group = group }).SetRect(0, 0, 50, 50);
        var b = ui.Add(new Toggle("b") { Group = group }).SetRect(100, 0, 50, 50);
        // The check image is the toggle's Graphic, and its active flag follows IsOn.
        var check = a.AddChild(new Image("check"));
        a.Graphic = check;
        var changes = new List<string>();
        a.ValueChanged += v => changes.Add($"a={v}");
        b.ValueChanged += v => changes.Add($"b={v}");

        ui.Host.Input.Tap(new Vector2(25, 25));
        Assert.True(a.IsOn);
        Assert.True(check.ActiveSelf);
        ui.Host.Input.Tap(new Vector2(25, 25)); // no switch-off in the group
        Assert.True(a.IsOn);
        ui.Host.Input.Tap(new Vector2(125, 25));
        // The old toggle reports off before the new one reports on. The second tap on a left no
        // entry, since it changed nothing.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
        Assert.Same(b, group.ActiveToggle);
        Assert.False(check.ActiveSelf);
    }

    [Fact]
    public void An_input_field_takes_every_character_edits_with_keys_and_submits()
    {
        using var ui = new UiFixture();
        var field = ui.Add(new InputField("name")).SetRect(0, 0, 300, 50);
        field.CharacterLimit = 12;
        string? submitted = null;
        field.Submitted += s => submitted = s;
        var input = ui.Host.Input;

        input.Tap(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        // These 12 characters fill the limit exactly. Backspace leaves 11, and the next input adds
        // only the ç because the control character is dropped, which makes 12 again.
        input.TextInput("Përshëndetje");
        input.KeyDown(Key.Backspace);
        input.TextInput("ç\u0007");
        Assert.Equal("Përshëndetjç", field.Text);
        input.TextInput("xyz"); // over the limit
        Assert.Equal(12, field.Text.Length);
        // Home puts the caret before the first letter, so Delete removes the P. Enter then submits
        // the remaining 11 characters.
        input.KeyDown(Key.Home);
        input.KeyDown(Key.Delete);
        input.KeyDown(Key.Enter);
        Assert.Equal("ërshëndetjç", submitted);
        Assert.False(field.TextLabel.RichText);

        // Zero means no limit: the 20 characters of the next text are kept whole. The label has
        // rich text off, so typed tags show as plain characters.
        field.CharacterLimit = 0;
        field.Text = "<color=red>x</color>";
        Assert.Equal("<color=red>x</color>", field.TextLabel.DisplayText);
        input.Tap(new Vector2(900, 600));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Escape_is_the_back_key_but_first_closes_text_entry()
    {
        using var ui = new UiFixture();
        var backs = 0;
        ui.Host.Input.BackPressed += () => backs++;
        var field = ui.Add(new InputField("f")).SetRect(0, 0, 100, 40);
        // The tap gives the field focus. The first Escape is used up by ending text entry, and
        // only the second, with nothing focused, reaches BackPressed.
        ui.Host.Input.Tap(new Vector2(5, 5));
        ui.Host.Input.KeyDown(Key.Escape);
        Assert.Equal(0, backs);
        Assert.False(field.IsFocused);
        ui.Host.Input.KeyDown(Key.Escape);
        Assert.Equal(1, backs);
    }
}
