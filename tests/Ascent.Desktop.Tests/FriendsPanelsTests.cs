/*
 * Drives two or three game clients, run in-process through ServerPlayers, against a real server
 * and checks the social screens on both ends. A step changes one player's screen, by a click or
 * inside that host's Pump, and what travels through the server is then awaited with RunUntil on
 * the other player's screen. Checks made straight after a click cover what the client does by
 * itself. Both tests are one long scenario in which later steps rely on the friendships, messages
 * and open panels left by earlier ones, so steps can't be reordered freely. MakeFriends and Say
 * build the starting state of the second test without the panels.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Social;

namespace Ascent.Desktop.Tests;

/// <summary>
/// The friends, notification and chat panels of two players on the real server: a request found by social id,
/// shown and accepted through the other's notifications, and a message that arrives with its unread badge.
/// </summary>
public sealed class FriendsPanelsTests : IAsyncDisposable
{
    /// <summary>
    /// Has no players until a test awaits StartAsync. The index is the player: 0 is A, 1 is B and
    /// 2, in the second test only, is C.
    /// </summary>
    readonly ServerPlayers m_players = new();

    /// <summary>
    /// The id that the friend calls, the cells and the conversation keys are compared by, as
    /// opposed to the social id typed into the search. The user data must already be loaded, so
    /// call it only after StartAsync.
    /// </summary>
    static string Id(Screens.AppSession session) => session.Factory!.UserDataManager!.UserData!.playerFirebaseId;

    /// <summary>
    /// Joins the text of the label's runs without their styling. Had the label read the colour tags
    /// in a message as markup, they would be missing here and the comparison with the typed text
    /// would fail.
    /// </summary>
    static string Plain(Label label) => string.Concat(label.GetRuns().Select(r => r.Text));

    [Fact]
    public async Task A_request_found_by_social_id_is_accepted_in_the_notifications_and_a_message_arrives_with_its_badge()
    {
        await m_players.StartAsync(2);
        var (aHost, a, _) = m_players[0];
        var (bHost, b, bSocialId) = m_players[1];
        var aFriends = a.Factory!.FriendsManager!;
        var bFriends = b.Factory!.FriendsManager!;

        // A's friends panel: too short and two underscores are not looked up; the notice says so.
        m_players.Click(0, m_players.Named<Button>(0, "btn_Friends"));
        Assert.Equal(MainMenuView.FriendsPanel, m_players.Views(0).TopView);
        var panel = m_players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel);
        // Five characters, then six with two underscores, so the two inputs are turned down for
        // different reasons.
        foreach (var text in new[] { "abcde", "ab_c_d" })
        {
            aHost.Pump(() => panel.findFriend.socialIdField.Text = text);
            // On the second pass this also proves that cancelling the first search brought the
            // find button back.
            Assert.True(panel.findFriend.btn_find.ActiveSelf && !panel.findFriend.btn_cancelSearch.ActiveSelf);
            m_players.Click(0, panel.findFriend.btn_find);
            Assert.True(panel.notFoundNotice.ActiveInHierarchy && !panel.foundFriendCell.Node.ActiveSelf, text);
            Assert.True(panel.findFriend.btn_cancelSearch.ActiveSelf, "cancel is offered for a search that found nothing");
            m_players.Click(0, panel.findFriend.btn_cancelSearch);
            Assert.True(panel.playersArea.ActiveSelf && !panel.searchArea.ActiveSelf);
        }

        // B's social id finds B: a stranger, with the add button.
        aHost.Pump(() => panel.findFriend.socialIdField.Text = bSocialId);
        m_players.Click(0, panel.findFriend.btn_find);
        var found = panel.foundFriendCell;
        // The answer comes from the server, so the cell is awaited. The name is part of the
        // condition because an active cell alone would not show whom it holds.
        Assert.True(m_players.RunUntil(() => found.Node.ActiveInHierarchy && found.nameText.Text == b.PlayerName), "B was not found");
        Assert.True(found.btn_add.ActiveSelf);
        // An empty status means that no request is pending between the two; the add button goes
        // with it.
        Assert.Equal("", found.requestStatusText.Text);
        m_players.Click(0, found.btn_add);
        Assert.True(panel.playersArea.ActiveSelf, "the players come back after a request");

        // B's notifications: the counter, then the request in the panel, accepted there.
        var notifications = m_players.Named<Button>(1, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;
        Assert.True(m_players.RunUntil(() => notifications.counterText.Text == "1" && notifications.newNotificationIcon.ActiveSelf), "no notification counted");
        m_players.Click(1, notifications.btn_notification);
        Assert.True(notifications.IsOpen);
        // Assert.Single fails on none or several and returns the one cell, so a request listed
        // twice would be caught here.
        var request = Assert.Single(notifications.Cells);
        Assert.Equal((NotificationType.FriendInvite, a.PlayerName), (request.Type, request.nameText.Text));
        // One kind of cell serves requests received, requests sent and invitations; the active
        // panel decides which buttons the player gets.
        Assert.True(request.requestReceivedPanel.ActiveSelf && !request.invitePanel.ActiveSelf && !request.requestSentPanel.ActiveSelf);
        m_players.Click(1, request.btn_accept);
        Assert.True(m_players.RunUntil(() => notifications.Count == 0 && !notifications.newNotificationIcon.ActiveSelf && !notifications.Cells.Any()),
            "the accepted request stayed");
        // Each session keeps its own friend list, and the two learn of the acceptance separately,
        // so both are awaited.
        Assert.True(m_players.RunUntil(() => aFriends.IsPlayerFriend(Id(b)) && bFriends.IsPlayerFriend(Id(a))), "not friends on both sides");

        // A's open panel lists B among the online friends.
        Assert.True(m_players.RunUntil(() => panel.FriendCells.Any(c => c.Node.ActiveSelf && c.PlayerId == Id(b) && c.statusText.Text == "Online")),
            "B is not listed as online: " + string.Join(", ", panel.FriendCells.Select(c => c.nameText.Text + " " + c.statusText.Text)));
        // Inactive cells are left out. Single then also proves that B is not shown in a second
        // row, for example under another title.
        var row = panel.FriendCells.Single(c => c.Node.ActiveSelf);
        Assert.Same(panel.OnlineFriendsList, row.Node.Parent);
        Assert.Equal((b.PlayerName, PresenceLook.Green, ""), (row.nameText.Text, row.statusText.Color, row.requestStatusText.Text));
        Assert.True(panel.OnlineFriendTitleRef.ActiveSelf && !panel.RecentFriendTitleRef.ActiveSelf && !panel.BlocklistTitleRef.ActiveSelf);
        Assert.False(row.btn_invite.ActiveSelf, "no invitation outside a room");

        // A writes from the friend's profile; text that looks like markup is sent as typed.
        m_players.Click(0, row.btn_profile);
        Assert.True(panel.profilePanel.IsShown && panel.profilePanel.btn_message.Interactable);
        m_players.Click(0, panel.profilePanel.btn_message);
        Assert.Equal(MainMenuView.ChatPanel, m_players.Views(0).TopView);
        var chat = m_players.View<FriendsChatUI>(0, MainMenuView.ChatPanel);
        Assert.Equal((Id(b), FriendsChatUI.ChatWith + b.PlayerName), (chat.SelectedFriendId, chat.titleText.Text));
        // The doubled backslash makes this a backslash followed by the letter n, not a line break.
        // With the tags, the ampersand and the non-ASCII letter, it would show any parsing or
        // escaping on the way.
        const string Message = "<color=red>hi</color> ë & \\n";
        aHost.Pump(() => chat.messageField.Text = Message);
        m_players.Click(0, chat.btn_send);
        // An emptied field is the sign of an accepted message; the refused one further down is
        // recognised by its text staying.
        Assert.Equal("", chat.messageField.Text);
        Assert.True(m_players.RunUntil(() => chat.MessageCells.Count == 1), "the own message is not shown");
        // The node's name tells the two kinds of cell apart: this one for the player's own
        // messages, FriendChatMessage for those of the friend.
        Assert.Equal("OwnChatCell", chat.MessageCells[0].Cell.Node.Name);

        // B's chat button counts it; the chat screen shows it as typed and the badge goes.
        var badge = m_players.Named<Button>(1, "btn_Chat").GetComponent<MessageBtnHandler>()!;
        Assert.True(m_players.RunUntil(() => badge.newIcon.ActiveSelf && badge.newMsgCount.Text == "1"), "no unread badge on B's chat button");
        m_players.Click(1, m_players.Named<Button>(1, "btn_Chat"));
        var bChat = m_players.View<FriendsChatUI>(1, MainMenuView.ChatPanel);
        Assert.True(m_players.RunUntil(() => bChat.MessageCells.Count == 1), "B's chat screen shows no message");
        var cell = bChat.MessageCells[0].Cell;
        Assert.Equal("FriendChatMessage", cell.Node.Name);
        // The cell puts the sender's name and a real line break before the text, while the
        // backslash and n inside the message must still be two characters.
        Assert.Equal(a.PlayerName + "\n" + Message, Plain(cell.messageText));
        Assert.True(m_players.RunUntil(() => !badge.newIcon.ActiveSelf && badge.newMsgCount.Text == ""), "the badge stayed after reading");
        Assert.False(bChat.ConversationCells[Id(a)].NewIcon.ActiveSelf);

        // A listed word: the message still goes, with the warning.
        aHost.Pump(() => chat.messageField.Text = "you idiot");
        m_players.Click(0, chat.btn_send);
        // The expected text is asked of the restriction after the click, when this strike is
        // already counted, so it must equal the toast just shown.
        Assert.Contains(a.Factory.ChatRestriction!.GetRemaningAttemptsString(), Toasts(aHost));
        Assert.True(m_players.RunUntil(() => bChat.MessageCells.Count == 2 && bChat.MessageCells[1].ChatMessage.messageString == "you idiot"), "the warned message did not arrive");

        // The third strike bans, and that message still goes; then nothing is sent and the text stays in the field.
        var restriction = a.Factory.ChatRestriction!;
        aHost.Pump(() => chat.messageField.Text = "idiot again");
        m_players.Click(0, chat.btn_send);
        // The same call as after the first strike, made again because the remaining attempts have
        // changed since.
        Assert.Contains(restriction.GetRemaningAttemptsString(), Toasts(aHost));
        aHost.Pump(() => chat.messageField.Text = "still an idiot");
        m_players.Click(0, chat.btn_send);
        // Strikes so far: "you idiot", "idiot again", "still an idiot". The ban is checked without
        // waiting, as it is set on A's side while the click is handled.
        Assert.True(restriction.IsBanned());
        Assert.Contains(restriction.GetRemaningRoundString(), Toasts(aHost));
        // Four messages: the first greeting and the three with a listed word. The last one has
        // index 3.
        Assert.True(m_players.RunUntil(() => bChat.MessageCells.Count == 4 && bChat.MessageCells[3].ChatMessage.messageString == "still an idiot"), $"the message that banned did not arrive: B holds {string.Join(" | ", bChat.MessageCells.Select(c => c.ChatMessage.messageString))}");
        var aBadge = m_players.Named<Button>(0, "btn_Chat").GetComponent<MessageBtnHandler>()!;
        Assert.True(m_players.RunUntil(() => aBadge.bannedChatImage.ActiveSelf), "the chat button does not show the ban");
        aHost.Pump(() => chat.messageField.Text = "hello?");
        m_players.Click(0, chat.btn_send);
        Assert.Equal("hello?", chat.messageField.Text);
        // B answers after A's refused text: once the answer is shown on both sides, A's text would have come first.
        bHost.Pump(() => bChat.messageField.Text = "calm down");
        m_players.Click(1, bChat.btn_send);
        Assert.True(m_players.RunUntil(() => chat.MessageCells.Any(c => c.ChatMessage.messageString == "calm down")
            && bChat.MessageCells.Any(c => c.ChatMessage.messageString == "calm down")), "B's answer did not arrive");
        // Both windows are searched, since the refused text must neither reach B nor appear as
        // sent on A's own screen.
        Assert.DoesNotContain("hello?", chat.MessageCells.Concat(bChat.MessageCells).Select(c => c.ChatMessage.messageString));
    }

    /// <summary>Friends through the service itself: the panels' own path is the test above.</summary>
    void MakeFriends(int asking, int answering)
    {
        // Both indices must belong to started players. Each call runs in the Pump of the player
        // who makes it, and the method returns only when the asking side sees the friendship.
        var (askingHost, asker, _) = m_players[asking];
        var (answeringHost, answerer, _) = m_players[answering];
        // Despite its name, this call sends the friend request: the other player's list then holds
        // the asker in the received state.
        askingHost.Pump(() => asker.Factory!.FriendsManager!.InitFriendList(Id(answerer)));
        Assert.True(m_players.RunUntil(() => answerer.Factory!.FriendsManager!.GetFriendById(Id(asker))?.state == State.Recived), "no request arrived");
        answeringHost.Pump(() => answerer.Factory!.FriendsManager!.AcceptFriend(Id(asker)));
        // Being friends is not enough for what follows: the asker's chat entry for the new friend
        // must exist too, because Say looks up the conversation key there.
        Assert.True(m_players.RunUntil(() => asker.Factory!.FriendsManager!.IsPlayerFriend(Id(answerer))
            && asker.Factory.FriendsManager.GetPlayerChatForFriend(Id(answerer)) is not null), "not friends");
    }

    /// <summary>
    /// Sends past the chat screen and returns once SendMsg has accepted the text, not once it has
    /// arrived; callers wait for the receiver's count themselves.
    /// </summary>
    void Say(int from, int to, string text)
    {
        var (host, sender, _) = m_players[from];
        var friends = sender.Factory!.FriendsManager!;
        var receiver = Id(m_players[to].Session);
        // The key is empty until the conversation is known to the sender, so the wait keeps a
        // message from being sent without a place to go.
        Assert.True(m_players.RunUntil(() => friends.GetChatNodeKeyForFriend(receiver).Length > 0), "no conversation to write in");
        host.Pump(() => Assert.True(friends.SendMsg(friends.GetChatNodeKeyForFriend(receiver), text, receiver)));
    }

    [Fact]
    public async Task The_newest_conversation_opens_first_a_removed_friend_leaves_the_screen_and_an_invitation_is_joined_from_the_notifications()
    {
        await m_players.StartAsync(3);
        var (aHost, a, _) = m_players[0];
        var (_, b, _) = m_players[1];
        var (cHost, c, _) = m_players[2];
        MakeFriends(1, 0);
        MakeFriends(2, 0);
        var aFriends = a.Factory!.FriendsManager!;
        Say(1, 0, "from b");
        // B's message must be counted before C writes. Without this wait the two could arrive in
        // either order, and the check that C's conversation is the newest would depend on luck.
        Assert.True(m_players.RunUntil(() => aFriends.GetUnSeenChatCountForFriend(Id(b)) == 1), "B's message not counted");
        Say(2, 0, "from c");
        var badge = m_players.Named<Button>(0, "btn_Chat").GetComponent<MessageBtnHandler>()!;
        // The badge adds up the conversations: one unread from B and one from C.
        Assert.True(m_players.RunUntil(() => badge.newMsgCount.Text == "2"), $"A's chat button shows '{badge.newMsgCount.Text}'");

        // Nothing chosen: the friend with the newest message comes first and opens; the other stays unread.
        m_players.Click(0, m_players.Named<Button>(0, "btn_Chat"));
        var chat = m_players.View<FriendsChatUI>(0, MainMenuView.ChatPanel);
        Assert.True(m_players.RunUntil(() => chat.MessageCells.Count == 1), "C's conversation did not open");
        Assert.Equal([Id(c), Id(b)], chat.ConversationOrder);
        Assert.Equal((Id(c), FriendsChatUI.ChatWith + c.PlayerName, "from c"), (chat.CurrentFriendId, chat.titleText.Text, chat.MessageCells[0].ChatMessage.messageString));
        // Opening a conversation marks it read, so the total falls from 2 to 1 and only B's
        // message remains.
        Assert.True(m_players.RunUntil(() => badge.newMsgCount.Text == "1"), "C's message still counted unread");
        var bCell = chat.ConversationCells[Id(b)];
        Assert.True(bCell.NewIcon.ActiveSelf && bCell.unseenChatCount.Text == "1" && !chat.ConversationCells[Id(c)].NewIcon.ActiveSelf);
        // The background is the cell's first child; the cast breaks if another node is put before
        // it in the layout.
        Assert.Equal(FriendsChatUI.m_selectedColor, ((Image)chat.ConversationCells[Id(c)].Node.Children[0]).Color);
        Assert.Equal(FriendsChatUI.m_normalColor, ((Image)bCell.Node.Children[0]).Color);

        // B's conversation chosen, then B ends the friendship: its cell and window go, C's opens.
        m_players.Click(0, bCell.btn_cell);
        // Choosing a cell switches the window within the click, so nothing is awaited.
        // Assert.Single also shows that C's message was cleared away.
        Assert.Equal((Id(b), "from b"), (chat.CurrentFriendId, Assert.Single(chat.MessageCells).ChatMessage.messageString));
        // With nothing unread the label is empty rather than "0".
        Assert.True(m_players.RunUntil(() => badge.newMsgCount.Text == ""), "B's message still counted unread");
        m_players[1].Host.Pump(() => b.Factory!.FriendsManager!.CancellFriend(Id(a)));
        Assert.True(m_players.RunUntil(() => !chat.ConversationCells.ContainsKey(Id(b))), "the former friend's conversation stayed");
        Assert.Equal((Id(c), FriendsChatUI.ChatWith + c.PlayerName, "from c"), (chat.CurrentFriendId, chat.titleText.Text, Assert.Single(chat.MessageCells).ChatMessage.messageString));

        // A long press on C's conversation offers its delete button; deleting empties the window and the stored conversation.
        var cCell = chat.ConversationCells[Id(c)];
        Assert.False(cCell.btn_ChatDelete.ActiveSelf);
        // The bounds are in UI coordinates while the pointer input takes screen pixels, hence the
        // conversion.
        var at = aHost.Screen.UiToPixel(cCell.btn_cell.WorldBounds.Center);
        aHost.Input.PointerDown(at);
        Assert.True(m_players.RunUntil(() => cCell.btn_ChatDelete.ActiveSelf, 10), "no delete button after a long press");
        // The pointer is released only now because the press has to last over the frames that
        // RunUntil runs.
        aHost.Input.PointerUp(at);
        m_players.Click(0, cCell.btn_ChatDelete);
        // The button must be hidden and usable again, not just the messages gone, or a later long
        // press would offer a dead button.
        Assert.True(m_players.RunUntil(() => chat.MessageCells.Count == 0 && !cCell.btn_ChatDelete.ActiveSelf && cCell.btn_ChatDelete.Interactable), "the conversation was not deleted");
        var cKey = aFriends.GetChatNodeKeyForFriend(Id(c));
        // The read is answered while the hosts run their frames.
        var stored = c.Factory!.FirebaseHandler!.RootRef.Child(FriendsManager.FriendsChatNode).Child(cKey).GetValueAsync();
        Assert.True(m_players.RunUntil(() => stored.IsCompleted), "the stored conversation was not read");
        // The task has completed by now, so the await only unwraps the result. Awaited before
        // RunUntil, it would wait for frames that nobody runs.
        Assert.False((await stored).Exists, "the conversation is still stored");
        m_players.Click(0, chat.BackButton!);

        // Recent players: one who became a friend leaves the stored list; the others are listed outside a room only.
        var recent = new RecentPlayerList();
        // C is a friend by now and the stranger is not. The list is stored before the panel opens,
        // so that opening it has one entry to drop and one to keep.
        recent.recentPlayers.Add(new RecentPlayer { id = Id(c), Name = c.PlayerName });
        recent.recentPlayers.Add(new RecentPlayer { id = "strangerId", Name = "Stranger" });
        a.Settings.SetString(RecentPlayerList.SettingKey, recent.ToJson());
        m_players.Click(0, m_players.Named<Button>(0, "btn_Friends"));
        var panel = m_players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel);
        Assert.Equal(["Stranger"], panel.RecentCells.Where(r => r.Node.ActiveSelf).Select(r => r.nameText.Text));
        Assert.True(panel.RecentFriendTitleRef.ActiveSelf);
        // The friend is removed from the saved setting as well, not merely hidden in the panel.
        Assert.Equal(["strangerId"], RecentPlayerList.FromJson(a.Settings.GetString(RecentPlayerList.SettingKey)).recentPlayers.Select(r => r.id));
        m_players.Click(0, panel.BackButton!);

        // A's casual room: C's row offers an invitation; C joins from the notifications into A's room.
        m_players.Click(0, m_players.Named<Button>(0, "btn_Casual"));
        // Being master client as well shows that A holds the room C is to be invited to.
        Assert.True(m_players.RunUntil(() => a.Factory.NetworkManager!.IsInRoom() && a.Factory.NetworkManager.IsMasterClient()), "no casual room");
        m_players.Click(0, m_players.Named<Button>(0, "btn_Friends"));
        Assert.False(panel.RecentFriendTitleRef.ActiveSelf || panel.RecentCells.Any(r => r.Node.ActiveSelf), "recent players shown in a room");
        // Single holds because C is A's only friend left: B ended the friendship earlier.
        var cRow = panel.FriendCells.Single(r => r.Node.ActiveSelf);
        Assert.Equal(Id(c), cRow.PlayerId);
        Assert.True(cRow.btn_invite.ActiveSelf, "no invite button for a friend outside the room");
        m_players.Click(0, cRow.btn_invite);
        Assert.False(cRow.btn_invite.ActiveSelf);
        var notifications = m_players.Named<Button>(2, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;
        Assert.True(m_players.RunUntil(() => notifications.counterText.Text == "1"), "no invitation counted");
        m_players.Click(2, notifications.btn_notification);
        var invitation = Assert.Single(notifications.Cells);
        Assert.Equal((NotificationType.GameInvite, a.PlayerName), (invitation.Type, invitation.nameText.Text));
        Assert.True(invitation.invitePanel.ActiveSelf);
        m_players.Click(2, invitation.btn_join);
        Assert.False(notifications.IsOpen);
        // Checked right after the click, while the join is still under way; the same key must be
        // gone once C is in the room.
        Assert.Contains(NotificationPanalHandler.ROOM_JOIN_SPINNER, GlobalCanvas.InstanceIn(cHost)!.MessageSpinnerKeys);
        // Looks at both ends: C's screen has moved to the room, and A's network manager counts two
        // active players.
        Assert.True(m_players.RunUntil(() => m_players.Views(2).TopView == MainMenuView.Casual2v2 && a.Factory.NetworkManager!.GetActivePlayer() == 2),
            $"C is not in A's room: {m_players.Views(2).TopView}");
        Assert.DoesNotContain(NotificationPanalHandler.ROOM_JOIN_SPINNER, GlobalCanvas.InstanceIn(cHost)!.MessageSpinnerKeys);
        Assert.True(m_players.RunUntil(() => notifications.Count == 0), "the invitation was not removed");
        // C is in the room now: no invitation offered any more.
        Assert.True(m_players.RunUntil(() => !cRow.btn_invite.ActiveSelf));
    }

    /// <summary>
    /// Yields the text of the labels under that host's toast container, read when the sequence is
    /// enumerated. Call it soon after the click that raises the toast, before more frames run.
    /// </summary>
    static IEnumerable<string> Toasts(Engine.Hosting.AppHost host) =>
        GlobalCanvas.InstanceIn(host)!.ToastContainer.Descendants().OfType<Label>().Select(l => l.Text);

    /// <summary>
    /// The test framework makes a new instance for each test and awaits this afterwards, so no
    /// players are carried from one test to the other.
    /// </summary>
    public ValueTask DisposeAsync() => m_players.DisposeAsync();
}
