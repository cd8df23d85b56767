/*
 * Seeds one signed-in guest's social data straight into the embedded server's database, then walks
 * the friends, chat and notification panels with real clicks and keys. The steps share one app and
 * depend on each other: the friendship must arrive before the chat messages are written, the
 * badges are read before the panels are opened, and each view is closed again before the next
 * button is clicked. Every wait goes through RunUntil with its own failure text. Layout checks
 * come from MainMenuWindowTests.Check, which also saves the screenshots.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Game.Window.Tests.MainMenuWindowTests;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// The friends, chat and notification panels in the app's window at the smallest and a large size, over
/// friends, a request, an invitation and messages written to the embedded server as its operators would.
/// </summary>
public class FriendsPanelsWindowTests(PrivateDisplay display)
{
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public async Task The_friends_chat_and_notification_panels_fit_the_window(int width, int height)
    {
        // Real clicks and keys need both an X display and xdotool, so a machine without either
        // reports the test as skipped, not failed.
        if (display.Display is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs Xvfb and xdotool");
        Directory.CreateDirectory(Shots);
        await using var app = await DesktopAppWindow.Open(width, height);
        await app.SignInAsNewGuest("pals_");
        var views = ViewManager.InstanceIn(app.Host)!;
        // The menu scene exists before it is usable; the Casual button turning interactable is the
        // sign that the lobby is reached, and the seeding below relies on a signed-in player id.
        Assert.True(await app.RunUntil(() => ((Button)Find(app, "btn_Casual")).Interactable, 60), "the menu never reached the lobby");
        await app.Read(() =>
        {
            var me = Ascent.Game.Shell.GameFactory.InstanceIn(app.Host)!.UserDataManager!.UserData!.playerFirebaseId;
            var db = app.Session.Connection.EmbeddedBackend!.Database;
            // Writes go directly to the server's database, so the client learns of them only
            // through its own connection; that is why waits follow the seeding.
            void Seed(string path, string json) => db.SetTrusted(DbPath.Parse(path), JsonNode.Parse(json));
            var now = app.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
            Seed("OPL", """{"friendBlerta":0,"friendDriton":3,"friendZana":1,"foeGent":3}""");
            // Only Blerta receives messages, so only her record needs the key the game itself
            // derives from the two player ids; the others carry fixed text.
            var key = Ascent.Game.Social.FriendsManager.CreateChatNodeKey(me, "friendBlerta");
            // The _ps_ values decide where each entry shows up: the two with 2 are expected as
            // friends, the one with 4 as blocked, and Zana's 1 in neither list. Three dollar signs
            // make {{{key}}} the insertion, leaving the JSON's own double closing braces as plain
            // text.
            Seed($"Players/{me}/_fl", $$$"""
                {"friendBlerta":{"_ps_":2,"_pn_":"Blerta","_fcid_":"","_cnk":"{{{key}}}"},
                 "friendDriton":{"_ps_":2,"_pn_":"Driton","_fcid_":"","_cnk":"chatDriton"},
                 "friendZana":{"_ps_":1,"_pn_":"Zana","_fcid_":"","_cnk":"chatZana"},
                 "foeGent":{"_ps_":4,"_pn_":"Gent","_fcid_":"","_cnk":"chatGent"}}
                """);
            Seed($"Players/{me}/_Il_", "{\"friendBlerta\":{\"_ri_\":\"ROOM_1\",\"_its_\":" + now + "}}");
            return 0;
        });
        // A new friendship's history counts as seen: the messages come after it.
        var friendsService = await app.Read(() => Ascent.Game.Shell.GameFactory.InstanceIn(app.Host)!.FriendsManager!);
        // Messages written before the client holds this chat would count as already seen, and the
        // badge would never reach 2.
        Assert.True(await app.RunUntil(() => friendsService.GetPlayerChatForFriend("friendBlerta") is not null, 60), "the friendship did not arrive");
        await app.Read(() =>
        {
            var db = app.Session.Connection.EmbeddedBackend!.Database;
            // One second is added so that both messages are stamped later than the moment the
            // friendship arrived, even when that was only milliseconds ago.
            var now = app.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() + 1000;
            var key = friendsService.GetChatNodeKeyForFriend("friendBlerta");
            db.SetTrusted(DbPath.Parse($"FriendsChat/{key}/{now}"), JsonNode.Parse($$"""{"_sbu_":"friendBlerta","_mts_":{{now}},"_ms_":"Përshëndetje! Si je?"}"""));
            // The key is one millisecond higher, as an equal key would replace the first message.
            // The text carries bold tags and accented letters into the bounds check below.
            db.SetTrusted(DbPath.Parse($"FriendsChat/{key}/{now + 1}"), JsonNode.Parse($$"""{"_sbu_":"friendBlerta","_mts_":{{now + 1}},"_ms_":"<b>Luajmë</b> një lojë sonte?"}"""));
            return 0;
        });
        var chatBadge = await app.Read(() => Find(app, "btn_Chat").GetComponent<MessageBtnHandler>()!);
        var notifications = await app.Read(() => Find(app, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!);
        // Chat counts the two unread messages; notifications count Zana's request plus Blerta's
        // invitation. Both are awaited together because they arrive independently.
        Assert.True(await app.RunUntil(() => chatBadge.newMsgCount.Text == "2" && notifications.counterText.Text == "2", 60),
            $"badges: chat '{chatBadge.newMsgCount.Text}', notifications '{notifications.counterText.Text}'");
        await Check(app, $"friends-badges-{width}x{height}.png");

        await app.Click(await app.Read(() => Find(app, "btn_Friends")));
        var friends = await app.Read(() => views.GetViewNode(MainMenuView.FriendsPanel)!.GetComponent<FriendsPanelHandler>()!);
        // Cells are counted by active node, since the lists may also hold inactive ones: two
        // friends and one blocked player out of four seeded entries.
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.FriendsPanel
            && friends.FriendCells.Count(c => c.Node.ActiveSelf) == 2 && friends.BlockedCells.Count(c => c.Node.ActiveSelf) == 1, 30), "the friends are not listed");
        // The order matters here, not only the names; appending an empty string turns a null label
        // text into an empty one.
        Assert.Equal(["Blerta", "Driton"], await app.Read(() => friends.FriendCells.Where(c => c.Node.ActiveSelf).Select(c => c.nameText.Text + "").ToArray()));
        await Check(app, $"friends-panel-{width}x{height}.png");
        await app.Click(await app.Read(() => friends.FriendCells[0].btn_profile));
        Assert.True(await app.RunUntil(() => friends.profilePanel.IsShown, 30), "no profile");
        await app.Click(await app.Read(() => friends.profilePanel.btn_settings));
        Assert.True(await app.RunUntil(() => friends.profilePanel.FriendState.ActiveInHierarchy, 30), "no friend actions");
        // The check is limited to the profile's own panel, because the list's buttons lie behind
        // it and would be reported as overlapping or covered.
        await Check(app, $"friend-profile-{width}x{height}.png", await app.Read(() => friends.profilePanel.friendPanel));
        // Tab marks the first of the profile's buttons, none behind it, and the mark is drawn on that button.
        var nav = await app.Read(() => Find(app, "MainMenuRoot").GetComponent<MenuKeyNavigator>()!);
        await app.Key("Tab");
        Assert.True(await app.RunUntil(() => nav.Selected is not null, 30), "Tab marked nothing");
        var marked = await app.Read(() => (Button)nav.Selected!);
        Assert.Same(await app.Read(() => friends.profilePanel.btn_closeProfile), marked);
        // The selection is already set, but the mark reaches the screen only when a later frame is
        // drawn.
        await app.Frame();
        await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, $"friend-profile-key-{width}x{height}.png"));
        var frame = await app.Capture();
        var (bounds, colour, scale) = await app.Read(() => (marked.WorldBounds, marked.Color, app.Host.Screen.ScaleFactor));
        // The sample sits 5 units inside the left edge at mid-height, away from the middle of the
        // button; multiplying by the scale turns interface units into frame pixels.
        var px = frame.At((bounds.X + 5) * scale, bounds.Center.Y * scale);
        // The mark is a pale veil over the button: its colour blended toward white by the mark's opacity.
        var veil = MenuKeyNavigator.MarkerColour.A / 255f;
        // Moves a channel toward 255 by the veil's share. With an opacity of 128, about 0.502, a
        // channel of 100 becomes 100 + 155 * 0.502, cut to 177.
        byte Toward(byte c) => (byte)(c + (255 - c) * veil);
        var markedColour = new Color(Toward(colour.R), Toward(colour.G), Toward(colour.B));
        // Both halves are needed: matching the blend alone could also pass on an unmarked button
        // if the veil were nearly transparent.
        Assert.True(Near(px, markedColour, 16) && !Near(px, colour, 16), $"the mark is not drawn on {marked.Name}: {px}, the button is {colour}, marked {markedColour}");

        // Escape closes the profile first, then the view.
        await app.Key("Escape");
        // The first Escape must leave the friends view on top, which the next assertion confirms
        // before the second Escape is sent.
        Assert.True(await app.RunUntil(() => !friends.profilePanel.IsShown, 30), "the profile did not close");
        Assert.Equal(MainMenuView.FriendsPanel, await app.Read(() => views.TopView));
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu, 30), "Escape did not close the friends");

        await app.Click(await app.Read(() => Find(app, "btn_Chat")));
        var chat = await app.Read(() => views.GetViewNode(MainMenuView.ChatPanel)!.GetComponent<FriendsChatUI>()!);
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.ChatPanel && chat.MessageCells.Count == 2, 30), "the conversation did not open");
        // Opening the conversation is what marks its messages read; the badge then shows empty
        // text, not a zero.
        Assert.True(await app.RunUntil(() => chatBadge.newMsgCount.Text == "", 30), "the messages stayed unread");
        await Check(app, $"chat-panel-{width}x{height}.png");
        await app.Read(() =>
        {
            foreach (var m in chat.MessageCells)
                AssertInside(app, m.Cell.messageText.WorldBounds, "a message");
            return 0;
        });
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => views.TopView == MainMenuView.GameMenu, 30), "Escape did not close the chat");

        await app.Click(await app.Read(() => notifications.btn_notification));
        // This panel is awaited through its own IsOpen flag, not through TopView, so it is handed
        // to Check explicitly; otherwise the view on top would be checked instead.
        Assert.True(await app.RunUntil(() => notifications.IsOpen && notifications.Cells.Count() == 2, 30), "the notifications did not open");
        await Check(app, $"notifications-{width}x{height}.png", await app.Read(() => notifications.panel));
    }
}
