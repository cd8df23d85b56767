/*
 * Plays two signed-in apps, A as player 0 and B as player 1, against the server and checks what
 * their social panels show and leave behind. ServerPlayers starts both and gives access to their
 * buttons and views. Actions are made on one side, by a click or through a manager, and then
 * awaited with RunUntil, usually on both sides, because the other app learns of them through the
 * server. The steps of a test build on each other, so their order matters.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Social;

namespace Ascent.Desktop.Tests;

/// <summary>The refusing actions of the social panels between two apps on the real server: reject, decline, block and unblock.</summary>
public sealed class FriendActionsTests
{
    [Fact]
    public async Task A_seat_place_of_the_room_shows_its_members_profile_by_the_seat_map_in_2v2_and_by_join_order_otherwise()
    {
        // Declared first, so the apps and the server are closed at the end even when an assertion
        // fails.
        await using var players = new ServerPlayers();
        await players.StartAsync(2);
        var (aHost, a, _) = players[0];
        var (bHost, b, _) = players[1];
        var idA = a.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var idB = b.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        players.Click(0, players.Named<Button>(0, "btn_Casual"));
        var views = players.Views(0);
        Assert.True(players.RunUntil(() => a.Connection.Client.IsInRoom && views.TopViewNode?.GetComponent<Casual2v2ConnectPanel>() is { btn_Play.Interactable: true }), "no casual room");
        var room = a.Connection.Client.CurrentRoom!.Name;
        // B joins by the room's name without an invitation, as the test needs only two members in
        // a known join order: A, then B.
        bHost.Pump(() => b.Factory.GameRoomCommencingHandler!.JoinRoom(room, _ => { }));
        var twoVTwo = views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!;
        Assert.True(players.RunUntil(() => twoVTwo.playerTxt.Any(t => t.Text == b.PlayerName)), "B's name is not on the 2 v 2 panel");
        // The slot is found by its text and not assumed, because in 2 v 2 the seat map, and not
        // the join order, decides where B sits.
        var bSlot = twoVTwo.playerTxt.FindIndex(t => t.Text == b.PlayerName);
        // Two members leave two of the four slots empty; the first of them is used.
        var emptySlot = Enumerable.Range(0, 4).First(i => twoVTwo.playerTxt[i].Text == BasicConnectPanel.EmptyName);

        players.Click(0, players.Named<Button>(0, "btn_Friends"));
        var profile = players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel).profilePanel;
        (string, string) Shown(int player, FriendProfilePanal panel, int index)
        {
            // Opens the profile by place number in one app and returns the id and name it shows,
            // so both are checked against the same player.
            players[player].Host.Pump(() => panel.DisplayPlayer(index));
            Assert.True(panel.IsShown);
            return (panel.PlayerId, panel.nameText.Text);
        }
        // Casual 2 v 2: the slot's player by the seat map, the first to join for a slot nobody holds.
        Assert.Equal((idB, b.PlayerName), Shown(0, profile, bSlot));
        // A joined first, so an empty slot shows A's own profile.
        Assert.Equal((idA, a.PlayerName), Shown(0, profile, emptySlot));
        // The profile and the friends panel are closed again so that the casual panel, with its
        // PVP button, is back on top.
        aHost.Pump(profile.CloseAll);
        players.Click(0, players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel).BackButton!);

        // PVP: places count the members in join order, and a place past the room's seats is the other player.
        players.Click(0, twoVTwo.btn_pvp!);
        // Both apps are awaited: A's panel must have changed, and B needs the new mode too, since
        // its own lookup below depends on it.
        Assert.True(players.RunUntil(() => views.TopViewNode?.GetComponent<CasualPvPConnectPanel>() is not null
            && b.Factory.GameManager!.CurrentGamePlayType == Ascent.Game.Shell.GamePlayType.PVP), "the room did not go to PVP");
        Assert.Equal((idA, a.PlayerName), Shown(0, profile, 0));
        Assert.Equal((idB, b.PlayerName), Shown(0, profile, 1));
        // The number lies beyond the seats: with three seats it would be 5. The profile then shown
        // is the other player's, which for A is B.
        Assert.Equal((idB, b.PlayerName), Shown(0, profile, 2 + a.Connection.Client.CurrentRoom!.MaxPlayers));
        players.Click(1, players.Named<Button>(1, "btn_Friends"));
        var bProfile = players.View<FriendsPanelHandler>(1, MainMenuView.FriendsPanel).profilePanel;
        // The same rule from B's side, with the first number past the seats. It gives A, so the
        // answer depends on who is looking.
        Assert.Equal((idA, a.PlayerName), Shown(1, bProfile, b.Connection.Client.CurrentRoom!.MaxPlayers));
    }

    [Fact]
    public async Task A_rejected_request_and_a_declined_invitation_leave_nothing_and_a_block_from_the_profile_is_undone_by_unblock()
    {
        await using var players = new ServerPlayers();
        await players.StartAsync(2);
        var (aHost, a, _) = players[0];
        var (bHost, b, _) = players[1];
        var aFriends = a.Factory!.FriendsManager!;
        var bFriends = b.Factory!.FriendsManager!;
        var idA = a.Factory.UserDataManager!.UserData!.playerFirebaseId;
        var idB = b.Factory.UserDataManager!.UserData!.playerFirebaseId;
        // The handler sits on the button's parent, so it is reached through the button.
        var bNotes = players.Named<Button>(1, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;

        // Rejected in B's notifications: the request goes on both sides, and A may ask again.
        aHost.Pump(() => aFriends.InitFriendList(idB));
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1"), "B got no request");
        players.Click(1, bNotes.btn_notification);
        players.Click(1, Assert.Single(bNotes.Cells).btn_reject);
        // The request is kept in three places: B's counter, B's list of cells and a record in each
        // app. All must be gone, and the message tells which side kept its record.
        Assert.True(players.RunUntil(() => bNotes.Count == 0 && !bNotes.Cells.Any() && aFriends.GetFriendById(idB) is null && bFriends.GetFriendById(idA) is null),
            $"the rejected request stayed: A sees {aFriends.GetFriendById(idB)?.state}, B sees {bFriends.GetFriendById(idA)?.state}");
        // Asking again shows that a rejection does not bar A; the request is then accepted,
        // because the invitation below is sent between friends.
        aHost.Pump(() => aFriends.InitFriendList(idB));
        // B can accept only what has arrived, so its own record is awaited before AcceptFriend is
        // called.
        Assert.True(players.RunUntil(() => bFriends.GetFriendById(idA)?.state == State.Recived), "the second request did not arrive");
        bHost.Pump(() => bFriends.AcceptFriend(idA));
        Assert.True(players.RunUntil(() => aFriends.IsPlayerFriend(idB) && bFriends.IsPlayerFriend(idA)), "not friends");

        // Declined: the invitation goes, and B stays in the lobby.
        players.Click(0, players.Named<Button>(0, "btn_Casual"));
        // The invitation carries the room's name, so A must be in its room first.
        Assert.True(players.RunUntil(() => a.Factory.NetworkManager!.IsInRoom() && a.Factory.NetworkManager.IsMasterClient()), "no casual room");
        aHost.Pump(() => aFriends.InviteFriend(idB, a.Factory.NetworkManager!.GetCurrentRoom()!.Name));
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1" && bFriends.GetInviteList().Count == 1), "B got no invitation");
        // The panel may still be open from the rejection above, so its button is clicked only when
        // it is closed.
        if (!bNotes.IsOpen)
            players.Click(1, bNotes.btn_notification);
        // The counter and the list of cells are awaited separately, since the cell must exist
        // before its button can be clicked.
        Assert.True(players.RunUntil(() => bNotes.Cells.Count() == 1), "the invitation is not listed");
        players.Click(1, Assert.Single(bNotes.Cells).btn_decline);
        Assert.True(players.RunUntil(() => bFriends.GetInviteList().Count == 0 && bNotes.Count == 0 && !bNotes.Cells.Any()), "the declined invitation stayed");
        Assert.True(b.Factory.NetworkManager!.IsInLobby());
        // A is still alone in the room: declining did not bring B in.
        Assert.Equal(1, a.Factory.NetworkManager!.GetActivePlayer());
        var views = players.Views(0);
        players.Click(0, views.TopViewNode!.GetComponent<BasicMenu>()!.BackButton!);
        // A must be back in the main menu before the friends button there is used.
        Assert.True(players.RunUntil(() => views.TopView == MainMenuView.GameMenu && a.Factory.NetworkManager.IsInLobby()), "A did not leave the room");

        // Block from B's profile in A's friends panel, through its settings; then unblock there.
        players.Click(0, players.Named<Button>(0, "btn_Friends"));
        var profile = players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel).profilePanel;
        aHost.Pump(() => profile.ShowProfile(idB));
        players.Click(0, profile.btn_settings);
        // For the visible group its parents must be active too, while for the hidden one its own
        // flag is enough.
        Assert.True(profile.FriendState.ActiveInHierarchy && !profile.BlockState.ActiveSelf, "no friend actions in the settings");
        players.Click(0, profile.btn_block);
        // The two sides hold different states: Block for the one who blocked and ForceBlock for
        // the one who was blocked.
        Assert.True(players.RunUntil(() => aFriends.GetFriendById(idB)?.state == State.Block && bFriends.GetFriendById(idA)?.state == State.ForceBlock),
            $"not blocked: A sees {aFriends.GetFriendById(idB)?.state}, B sees {bFriends.GetFriendById(idA)?.state}");
        // Blocking closes the profile, so it has to be opened again to reach the unblock button.
        Assert.False(profile.IsShown);
        aHost.Pump(() => profile.ShowProfile(idB));
        players.Click(0, profile.btn_settings);
        Assert.True(profile.BlockState.ActiveInHierarchy && !profile.FriendState.ActiveSelf, "no unblock in the settings of a blocked player");
        players.Click(0, profile.btn_unblock);
        // Unblocking removes the record on both sides. It does not bring the friendship back, so
        // the two end as strangers.
        Assert.True(players.RunUntil(() => aFriends.GetFriendById(idB) is null && bFriends.GetFriendById(idA) is null), "the block stayed");
    }
}
