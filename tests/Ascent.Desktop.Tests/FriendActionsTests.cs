using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Social;

namespace Ascent.Desktop.Tests;

/// <summary>The refusing actions of the social panels between two apps on the real server: reject, decline, block and unblock.</summary>
public sealed class FriendActionsTests
{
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
        var bNotes = players.Named<Button>(1, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;

        // Rejected in B's notifications: the request goes on both sides, and A may ask again.
        aHost.Pump(() => aFriends.InitFriendList(idB));
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1"), "B got no request");
        players.Click(1, bNotes.btn_notification);
        players.Click(1, Assert.Single(bNotes.Cells).btn_reject);
        Assert.True(players.RunUntil(() => bNotes.Count == 0 && !bNotes.Cells.Any() && aFriends.GetFriendById(idB) is null && bFriends.GetFriendById(idA) is null),
            $"the rejected request stayed: A sees {aFriends.GetFriendById(idB)?.state}, B sees {bFriends.GetFriendById(idA)?.state}");
        aHost.Pump(() => aFriends.InitFriendList(idB));
        Assert.True(players.RunUntil(() => bFriends.GetFriendById(idA)?.state == State.Recived), "the second request did not arrive");
        bHost.Pump(() => bFriends.AcceptFriend(idA));
        Assert.True(players.RunUntil(() => aFriends.IsPlayerFriend(idB) && bFriends.IsPlayerFriend(idA)), "not friends");

        // Declined: the invitation goes, and B stays in the lobby.
        players.Click(0, players.Named<Button>(0, "btn_Casual"));
        Assert.True(players.RunUntil(() => a.Factory.NetworkManager!.IsInRoom() && a.Factory.NetworkManager.IsMasterClient()), "no casual room");
        aHost.Pump(() => aFriends.InviteFriend(idB, a.Factory.NetworkManager!.GetCurrentRoom()!.Name));
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1" && bFriends.GetInviteList().Count == 1), "B got no invitation");
        if (!bNotes.IsOpen)
            players.Click(1, bNotes.btn_notification);
        Assert.True(players.RunUntil(() => bNotes.Cells.Count() == 1), "the invitation is not listed");
        players.Click(1, Assert.Single(bNotes.Cells).btn_decline);
        Assert.True(players.RunUntil(() => bFriends.GetInviteList().Count == 0 && bNotes.Count == 0 && !bNotes.Cells.Any()), "the declined invitation stayed");
        Assert.True(b.Factory.NetworkManager!.IsInLobby());
        Assert.Equal(1, a.Factory.NetworkManager!.GetActivePlayer());
        var views = players.Views(0);
        players.Click(0, views.TopViewNode!.GetComponent<BasicMenu>()!.BackButton!);
        Assert.True(players.RunUntil(() => views.TopView == MainMenuView.GameMenu && a.Factory.NetworkManager.IsInLobby()), "A did not leave the room");

        // Block from B's profile in A's friends panel, through its settings; then unblock there.
        players.Click(0, players.Named<Button>(0, "btn_Friends"));
        var profile = players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel).profilePanel;
        aHost.Pump(() => profile.ShowProfile(idB));
        players.Click(0, profile.btn_settings);
        Assert.True(profile.FriendState.ActiveInHierarchy && !profile.BlockState.ActiveSelf, "no friend actions in the settings");
        players.Click(0, profile.btn_block);
        Assert.True(players.RunUntil(() => aFriends.GetFriendById(idB)?.state == State.Block && bFriends.GetFriendById(idA)?.state == State.ForceBlock),
            $"not blocked: A sees {aFriends.GetFriendById(idB)?.state}, B sees {bFriends.GetFriendById(idA)?.state}");
        Assert.False(profile.IsShown);
        aHost.Pump(() => profile.ShowProfile(idB));
        players.Click(0, profile.btn_settings);
        Assert.True(profile.BlockState.ActiveInHierarchy && !profile.FriendState.ActiveSelf, "no unblock in the settings of a blocked player");
        players.Click(0, profile.btn_unblock);
        Assert.True(players.RunUntil(() => aFriends.GetFriendById(idB) is null && bFriends.GetFriendById(idA) is null), "the block stayed");
    }
}
