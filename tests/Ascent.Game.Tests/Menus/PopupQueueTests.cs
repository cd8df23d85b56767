/*
 * Tests the one-at-a-time popup queue, first with fake tasks that log their turn, then with real
 * popups from the factory. A task is processed when it becomes current and holds that place until
 * it completes, which brings on the next one. Factory calls return the task at once, and its Popup
 * stays null until its turn comes, so a test has to close one popup before reading the next.
 */
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public class PopupQueueTests
{
    /// <summary>
    /// Logs its name when its turn comes and completes only on Close, so the test decides when the
    /// queue moves on.
    /// </summary>
    sealed class FakePopup(List<string> shown, string name) : PopupTask
    {
        public override void Process() => shown.Add(name);
        public void Close() => Complete();
    }

    [Fact]
    public void Popups_show_one_after_another_and_an_immediate_one_comes_next()
    {
        using var m = new MenuFixture();
        var shown = new List<string>();
        var a = new FakePopup(shown, "a");
        var b = new FakePopup(shown, "b");
        var urgent = new FakePopup(shown, "urgent");
        m.Queue.AddTask(a);
        m.Queue.AddTask(b);
        // An immediate task does not interrupt "a", which is on screen; it only goes ahead of the
        // waiting "b".
        m.Queue.AddImmediateTask(urgent);
        Assert.Equal(["a"], shown);
        a.Close();
        Assert.Equal(["a", "urgent"], shown);
        urgent.Close();
        b.Close();
        Assert.Equal(["a", "urgent", "b"], shown);
        Assert.Equal(0, m.Queue.Count);

        var first = new FakePopup(shown, "first-on-empty");
        // With nothing current, an immediate task is processed at once, like an ordinary one.
        m.Queue.AddImmediateTask(first);
        Assert.Equal("first-on-empty", shown[^1]);
    }

    [Fact]
    public void Clearing_keeps_the_popup_on_screen_and_its_close_does_not_drop_a_newer_one()
    {
        using var m = new MenuFixture();
        var shown = new List<string>();
        var onScreen = new FakePopup(shown, "on screen");
        var dropped = new FakePopup(shown, "dropped");
        m.Queue.AddTask(onScreen);
        m.Queue.AddTask(dropped);
        // Clearing also takes the current task out of the queue, though its popup stays open and
        // can still complete later.
        m.Queue.ClearAllTasks();
        var next = new FakePopup(shown, "next");
        var after = new FakePopup(shown, "after");
        m.Queue.AddTask(next); // the queue is empty again: shown at once
        m.Queue.AddTask(after);

        onScreen.Close(); // completes the cleared popup: "next" stays current, "after" still waits
        Assert.Equal(["on screen", "next"], shown);
        // Only the current task's completion may advance the queue; otherwise closing the old
        // popup would drop "next" and bring up "after" too early.
        Assert.Same(next, m.Queue.CurrentTask);
        next.Close();
        Assert.Equal(["on screen", "next", "after"], shown);
        Assert.DoesNotContain("dropped", shown);
    }

    [Fact]
    public void The_room_not_found_popup_shows_its_own_texts()
    {
        using var m = new MenuFixture();
        // The callback is optional here: null is passed by a caller that does not need the answer.
        var popup = PopupsFactory.ShowRoomNotFoundPopup(null).Popup!;
        Assert.Equal(("Join Room Fail", "Room not found"), (popup.Title.Text, popup.Content.DisplayText));
        Assert.Equal("Ok", popup.YesButton.FindDescendant<Label>("Label")!.Text);
    }

    [Fact]
    public void An_info_popup_shows_its_buttons_and_reports_the_one_pressed_before_closing()
    {
        using var m = new MenuFixture();
        var pressed = new List<PressedButtonType>();
        var leave = PopupsFactory.ShowDoYouWantLeaveGamePopup(pressed.Add);
        var ok = PopupsFactory.ShowNoSwapOccurredPopup();
        var popup = leave.Popup!;
        Assert.Equal("Warning!!", popup.Title.Text);
        Assert.Equal("Do You Want To Leave?", popup.Content.DisplayText);
        Assert.Equal("Leave", popup.YesButton.FindDescendant<Label>("Label")!.Text);
        Assert.Equal("Cancel", popup.NoButton.FindDescendant<Label>("Label")!.Text);
        Assert.Null(ok.Popup); // waits its turn

        m.TapOn(popup.YesButton);
        Assert.Equal([PressedButtonType.Yes], pressed);
        // One tap reports the button, destroys the popup and lets the queue show the next one, so
        // ok.Popup is filled without running another frame.
        Assert.True(popup.Node.IsDestroyed);
        var second = ok.Popup!;
        // A popup with a single answer hides its No button and keeps Yes as the OK button.
        Assert.False(second.NoButton.ActiveSelf);
        Assert.Equal("OK", second.YesButton.FindDescendant<Label>("Label")!.Text);

        m.Host.Input.KeyDown(Key.Escape); // the back key closes it as "No"
        Assert.True(second.Node.IsDestroyed);
        Assert.False(m.Canvas.HasOpenPopup);
    }

    [Fact]
    public void Popup_texts_are_rich_text_and_a_player_name_inside_them_is_shown_as_typed()
    {
        using var m = new MenuFixture();
        var finished = PopupsFactory.ShowGameFinishedPopup().Popup!;
        Assert.Equal("Kundërshtarët u dorëzuan.\n(Other players surrendered)", finished.Content.DisplayText);
        // DisplayText leaves the markup out, so the styling is checked on the runs: the second one
        // has the small size 10.
        Assert.Equal(10f, finished.Content.GetRuns()[1].Size);
        // The first popup has to close here, or the next would still be waiting and its Popup
        // null.
        m.TapOn(finished.YesButton);

        // The name carries a size tag on purpose. It must come out as plain characters, not change
        // the text size.
        var social = PopupsFactory.ShowSocialIdUpdatedPopup("<size=90>Besa</size>").Popup!;
        Assert.Equal("Social ID Updated to <size=90>Besa</size> successfully.", social.Content.DisplayText);
    }
}
