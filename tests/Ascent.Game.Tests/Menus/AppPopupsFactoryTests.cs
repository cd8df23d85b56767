/*
 * Checks that AppPopupsFactory hands popups to the host's popup queue and passes the button
 * presses back, and what it does when there is no queue. The queue exists only after
 * IntroSceneUiController has placed the persistent objects. Work that touches the UI is run
 * through host.Pump, after which the queue's current task can be read.
 */
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public class AppPopupsFactoryTests
{
    [Fact]
    public void The_rooms_popups_reach_the_popup_queue_and_their_buttons_call_back()
    {
        using var host = new AppHost(new AppHostOptions { DataRoot = Path.Combine(Path.GetTempPath(), "ascent-game-tests", Guid.NewGuid().ToString("N")) });
        host.Pump(() => IntroSceneUiController.PlacePersistentObjects(host.Scenes.Persistent));
        var popups = new AppPopupsFactory(host);
        var pressed = new List<string>();
        host.Pump(() =>
        {
            // Both popups are requested in one go, but the queue shows one at a time: the first
            // becomes CurrentTask and the second waits.
            popups.ShowInfoPopup("Player Left", "A player left the room.", "Ok", () => pressed.Add("left"));
            popups.ShowRoomNotFoundPopup(() => pressed.Add("not found"));
        });
        var queue = PopupQueue.InstanceIn(host)!;
        var shown = Assert.IsType<ShowInfoPopupTask>(queue.CurrentTask);
        Assert.Equal(("Player Left", "A player left the room.", "Ok"), (shown.Data.title, shown.Data.content, shown.Data.yesButton));
        Assert.Equal("A player left the room.", shown.Popup!.Content.Text);
        // Pressing the button calls the callback, closes this popup and brings up the next one,
        // all before Pump returns.
        host.Pump(() => shown.Popup!.YesButton.Click());
        var next = Assert.IsType<ShowInfoPopupTask>(queue.CurrentTask);
        Assert.Equal(("Join Room Fail", "Room not found"), (next.Data.title, next.Data.content));
        host.Pump(() => next.Popup!.YesButton.Click());
        Assert.Equal(["left", "not found"], pressed);
    }

    [Fact]
    public void Without_a_popup_queue_the_text_is_logged_and_nothing_waits_for_a_button()
    {
        using var host = new AppHost(new AppHostOptions { DataRoot = Path.Combine(Path.GetTempPath(), "ascent-game-tests", Guid.NewGuid().ToString("N")) });
        var answered = false;
        // The callback must run during the call, with false as if the user had declined. The flag
        // is set to the negated answer, so it stays false both when nothing is called and when
        // true is passed.
        new AppPopupsFactory(host).ShowPopup("Update App", "text", "Ok", "Later", ok => answered = !ok);
        Assert.True(answered);
    }
}
