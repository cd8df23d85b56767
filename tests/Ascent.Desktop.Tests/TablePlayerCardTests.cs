/*
 * Plays one long scenario with two players, A (index 0) and B (index 1), to check what the player
 * cards do across both clients. AtOneTable first brings them into one PVP game; the test then
 * opens cards by seat, sends and accepts a friend request, and mutes and unmutes B's chat. The
 * steps build on each other: the card opened on B's seat stays in use up to the final Escape.
 * Anything that crosses the server is awaited with RunUntil, while purely local effects are
 * asserted at once.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Social;
using Ascent.Game.TableUi;

namespace Ascent.Desktop.Tests;

/// <summary>The table's player cards between two app hosts at one table on the real server.</summary>
public sealed class TablePlayerCardTests
{
    [Fact]
    public async Task A_seat_card_sends_a_friend_request_to_that_player_and_mutes_their_table_chat()
    {
        await using var players = new ServerPlayers();
        await players.StartAsync(2);
        await AtOneTable(players);
        var (hostA, a, _) = players[0];
        var (hostB, b, _) = players[1];
        var idA = a.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var idB = b.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var nameB = b.Factory.UserDataManager.UserData.playerName;
        var cards = Component<PlayerProfilePanelHandler>(hostA, "PlayerProfilePanelHandler");
        var chatA = Component<TableChat>(hostA, "TableChat");
        var chatB = Component<TableChat>(hostB, "TableChat");
        // Seats follow the order of SlotNames, and the same index is used for seatButtons, players
        // and m_playerProfilePanel, so these orders must agree.
        var seats = GameController.SlotNames.Select(n => Component<PlayerUI>(hostA, n)).ToArray();
        // Gives -1 while the player has no seat here; a seat without a controller compares as null
        // and does not match.
        int SeatOf(string id) => Array.FindIndex(seats, s => s.myController?.model.playerFirebaseId == id);
        Assert.True(players.RunUntil(() => SeatOf(idA) >= 0 && SeatOf(idB) >= 0),
            $"both players are not seated at A's table: A {idA}, B {idB}, seats {string.Join(", ", seats.Select(s => s.myController?.model.playerFirebaseId ?? "-"))}");
        var (seatA, seatB) = (SeatOf(idA), SeatOf(idB));

        // The local seat's card has no actions.
        players.Click(0, cards.seatButtons[seatA]);
        // A player can neither befriend nor mute themselves, so both buttons must be hidden on A's
        // own seat.
        Assert.False(cards.CurrentCard!.btnFriend.ActiveSelf || cards.CurrentCard.btnMute.ActiveSelf);
        Assert.True(cards.blocker.ActiveSelf);
        // Pressing the blocker outside the card closes the card and the blocker together.
        players.Click(0, cards.blocker);
        Assert.False(cards.players[seatA].ActiveSelf || cards.blocker.ActiveSelf);

        players.Click(0, cards.seatButtons[seatB]);
        var card = cards.CurrentCard!;
        Assert.Same(cards.m_playerProfilePanel[seatB], card);
        Assert.Equal(nameB, card.playerName.Text);
        Assert.True(card.btnFriend.ActiveSelf && card.btnFriend.Interactable);
        Assert.Equal((PlayerProfilePanal.AddFriendText, PlayerProfilePanal.MuteText), (card.FriendButtonText, card.MuteButtonText));

        // The request goes through the friends service and reaches B.
        players.Click(0, card.btnFriend);
        // B's friends list is the proof of delivery: A's entry there must be in the received
        // state, not just A's own label changed.
        Assert.True(players.RunUntil(() => b.Factory.FriendsManager!.GetFriendById(idA)?.state == State.Recived), "B never got the request");
        Assert.True(players.RunUntil(() => card.FriendButtonText == PlayerProfilePanal.RequestSentText), "A's card does not say the request was sent");
        Assert.False(card.btnFriend.Interactable);

        // B's card of A's seat shows the request received; once B accepts, both cards say Friend, and neither can be pressed.
        var cardsB = Component<PlayerProfilePanelHandler>(hostB, "PlayerProfilePanelHandler");
        // A's seat is searched for again among B's seats, because the index found at A's table
        // need not hold at B's.
        var seatsB = GameController.SlotNames.Select(n => Component<PlayerUI>(hostB, n)).ToArray();
        var seatOfAAtB = Array.FindIndex(seatsB, s => s.myController?.model.playerFirebaseId == idA);
        Assert.True(seatOfAAtB >= 0, "A is not seated at B's table");
        players.Click(1, cardsB.seatButtons[seatOfAAtB]);
        var cardB = cardsB.CurrentCard!;
        // B's card is waited on instead of asserted, since its label may need further frames to
        // follow the friends list.
        Assert.True(players.RunUntil(() => cardB.FriendButtonText == PlayerProfilePanal.RequestReceivedText), $"B's card says '{cardB.FriendButtonText}'");
        Assert.False(cardB.btnFriend.Interactable);
        // Accepting goes straight to the friends manager, because the card's button cannot be
        // pressed while it shows a received request.
        hostB.Pump(() => b.Factory.FriendsManager!.AcceptFriend(idA));
        Assert.True(players.RunUntil(() => card.FriendButtonText == PlayerProfilePanal.FriendText && cardB.FriendButtonText == PlayerProfilePanal.FriendText),
            $"after the accept: A's card '{card.FriendButtonText}', B's '{cardB.FriendButtonText}'");
        Assert.False(card.btnFriend.Interactable || cardB.btnFriend.Interactable);
        players.Click(1, cardsB.blocker);

        // Shows that chat works before the mute; otherwise the missing text later on would prove
        // nothing.
        Assert.True(SentAndShown("before mute"), "B's text did not reach A");
        players.Click(0, card.btnMute);
        Assert.Equal(PlayerProfilePanal.MutedText, card.MuteButtonText);
        Assert.True(chatA.IsPlayerMuted(idB));
        // Collects the arguments of each call that reaches A's client, whether or not the chat
        // shows them. This separates a text that was muted from one that has not arrived yet.
        var reached = new List<object?>();
        a.Connection.Client.RpcReceived += call => reached.AddRange(call.Args);
        hostB.Pump(() => chatB.SendMessagePressed("while muted"));
        // Waits on the call reaching A's client, whose table chat takes it before this listener.
        Assert.True(players.RunUntil(() => reached.Contains("while muted")), "the muted text never reached A's client");
        Assert.DoesNotContain("while muted", chatA.Messages.Select(m => m.Message.messageString));
        // The chat bubble at B's seat is a second place where the text could appear, so it is
        // checked apart from the message list.
        Assert.NotEqual("while muted", seats[seatB].myChatBubble.textLabel.Text);
        players.Click(0, card.btnMute);
        Assert.Equal(PlayerProfilePanal.MuteText, card.MuteButtonText);
        Assert.True(SentAndShown("after mute"), "B's text after the unmute did not reach A");
        // The exact list shows that the muted text is not delivered late after the unmute, and
        // that the order is kept.
        Assert.Equal(["before mute", "after mute"], chatA.Messages.Select(m => m.Message.messageString));

        // Escape closes the card and the blocker with it.
        hostA.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        players.Frames();
        Assert.False(cards.blocker.ActiveSelf || cards.players[seatB].ActiveSelf);

        // Sends from B and waits until A lists the text. It matches any message so far, so each
        // call needs a text not used before.
        bool SentAndShown(string text)
        {
            hostB.Pump(() => chatB.SendMessagePressed(text));
            return players.RunUntil(() => chatA.Messages.Any(m => m.Message.messageString == text));
        }
    }

    /// <summary>
    /// Throws if the scene or the node is missing, so call it only once the scene holding that node
    /// is active.
    /// </summary>
    static T Component<T>(Ascent.Engine.Hosting.AppHost host, string node) where T : Ascent.Engine.Scenes.Behaviour =>
        host.Scenes.Active!.Root.FindDescendant(node)!.GetComponent<T>()!;

    /// <summary>A opens a casual room, B joins it, and A starts a PVP game.</summary>
    internal static async Task AtOneTable(ServerPlayers players)
    {
        await Task.Yield();
        var (hostA, a, _) = players[0];
        var (hostB, b, _) = players[1];
        players.Click(0, players.Named<Button>(0, "btn_Casual"));
        var views = players.Views(0);
        // A must be in a room with the connect panel on top, because the room's name is read next
        // and handed to B.
        Assert.True(players.RunUntil(() => a.Connection.Client.IsInRoom && views.TopViewNode?.GetComponent<Casual2v2ConnectPanel>() is { btn_Play.Interactable: true }), "no private room");
        var room = a.Connection.Client.CurrentRoom!.Name;
        hostB.Pump(() => b.Factory!.GameRoomCommencingHandler!.JoinRoom(room, _ => { }));
        // B has to be counted on A's side before A switches to PVP, so that the game has its
        // second player.
        Assert.True(players.RunUntil(() => a.Factory!.NetworkManager!.GetActivePlayer() == 2), "B did not arrive");
        players.Click(0, views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!.btn_pvp!);
        // PVP puts a different panel on top, so its Play button is fetched from the view stack
        // again instead of from the earlier panel.
        Assert.True(players.RunUntil(() => views.TopViewNode?.GetComponent<CasualPvPConnectPanel>() is { btn_Play.Interactable: true }), "the room did not go to PVP");
        players.Click(0, views.TopViewNode!.GetComponent<CasualPvPConnectPanel>()!.btn_Play);
        // Both hosts must be in the game scene with exactly two occupied seats each. Loading and
        // seating take longer than the steps before, hence the higher limit of 120.
        Assert.True(players.RunUntil(() => new[] { hostA, hostB }.All(h => h.Scenes.Active?.Name == GameScene.SceneName
            && h.Scenes.Active.Root.FindDescendant("GameController")?.GetComponent<GameController>() is { } t
            && t.allPlayerUi.Count(s => s?.myController is not null) == 2), 120), "the game did not start at both tables");
    }
}
