using Ascent.Desktop.Headless;
using Ascent.Desktop.Screens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Social;

namespace Ascent.Desktop.Tests;

/// <summary>A new player's first visit, in one go, with a friend on a second app, both on the real server.</summary>
public sealed class NewcomerPathTests
{
    [Fact]
    public async Task A_guest_names_itself_practises_plays_a_friend_online_chats_reads_the_leaderboard_and_keeps_a_setting_after_a_restart()
    {
        // Start, sign in as a guest and choose a name: both apps, through the login screen and the name popup.
        await using var players = new ServerPlayers();
        await players.StartAsync(2);
        var (aHost, a, _) = players[0];
        var (bHost, b, bSocialId) = players[1];
        var idA = a.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var idB = b.Factory!.UserDataManager!.UserData!.playerFirebaseId;
        var nameA = a.PlayerName;
        Assert.StartsWith("pl0_", nameA);

        // A practice round against the computer, played to its end by the rules.
        players.Click(0, players.Named<Button>(0, "PracticeSolo4"));
        var pilotA = new SeatAutoPilot(aHost.Clock, 0.02);
        var pilotB = new SeatAutoPilot(bHost.Clock, 0.02);
        GameController? Table(int i) => players[i].Host.Scenes.Active?.Name == GameScene.SceneName ? players[i].Host.Scenes.Active!.Singletons.Get<GameController>() : null;
        // Each copy's first round is checked while its score panel is up, before its seat goes on.
        var atRoundEnd = new Action<GameController>?[2];
        bool Play(Func<bool> done, bool both = false) => players.RunUntil(() =>
        {
            if (done())
                return true;
            for (var i = 0; i < (both ? 2 : 1); i++)
            {
                if (Table(i) is not { } t)
                    continue;
                if (atRoundEnd[i] is { } check && t is { scoreUi.IsShowing: true, currentRoundNumber: 1 })
                {
                    atRoundEnd[i] = null;
                    check(t);
                }
                var pilot = i == 0 ? pilotA : pilotB;
                players[i].Host.Pump(() => pilot.Drive(t));
            }
            return false;
        }, 300);
        atRoundEnd[0] = t => AssertFirstRoundByTheRules(t, 4);
        Assert.True(Play(() => atRoundEnd[0] is null), "the practice round did not end");
        aHost.Pump(Table(0)!.LeaveGameRoom);
        Assert.True(players.RunUntil(() => aHost.Scenes.Active?.Name == AppSession.StartSceneName && a.Factory.NetworkManager!.IsInLobby(), 60), "not back in the menu");

        // Invite a friend: found by social id, accepted, then invited to A's casual room and joined there.
        players.Click(0, players.Named<Button>(0, "btn_Friends"));
        var friends = players.View<FriendsPanelHandler>(0, MainMenuView.FriendsPanel);
        aHost.Pump(() => friends.findFriend.socialIdField.Text = bSocialId);
        players.Click(0, friends.findFriend.btn_find);
        Assert.True(players.RunUntil(() => friends.foundFriendCell.Node.ActiveInHierarchy && friends.foundFriendCell.btn_add.ActiveSelf), "B was not found");
        players.Click(0, friends.foundFriendCell.btn_add);
        var bNotes = players.Named<Button>(1, "btn_Notifications").Parent!.GetComponent<NotificationPanalHandler>()!;
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1"), "B got no request");
        players.Click(1, bNotes.btn_notification);
        players.Click(1, Assert.Single(bNotes.Cells).btn_accept);
        Assert.True(players.RunUntil(() => a.Factory.FriendsManager!.IsPlayerFriend(idB) && b.Factory.FriendsManager!.IsPlayerFriend(idA)), "not friends");
        players.Click(0, friends.BackButton!);
        players.Click(0, players.Named<Button>(0, "btn_Casual"));
        Assert.True(players.RunUntil(() => a.Factory.NetworkManager!.IsInRoom() && a.Factory.NetworkManager.IsMasterClient()), "no casual room");
        players.Click(0, players.Named<Button>(0, "btn_Friends"));
        // B's row comes once B's presence is known, which may take a while on a loaded machine.
        FriendCell? bRow = null;
        Assert.True(players.RunUntil(() => (bRow = friends.FriendCells.FirstOrDefault(r => r.Node.ActiveSelf && r.PlayerId == idB)) is { btn_invite.ActiveSelf: true }),
            $"no invite button for B: {bRow?.btn_invite.ActiveSelf.ToString() ?? "no row"}");
        players.Click(0, bRow!.btn_invite);
        Assert.True(players.RunUntil(() => bNotes.counterText.Text == "1"), "B got no invitation");
        players.Click(1, bNotes.btn_notification);
        players.Click(1, Assert.Single(bNotes.Cells).btn_join);
        Assert.True(players.RunUntil(() => a.Factory.NetworkManager!.GetActivePlayer() == 2), "B did not join A's room");
        players.Click(0, friends.BackButton!);

        // Play online: PVP for two, a whole round played by both, each copy's points checked by the rules.
        var views = players.Views(0);
        Assert.True(players.RunUntil(() => views.TopViewNode?.GetComponent<Casual2v2ConnectPanel>() is { btn_pvp: not null }), $"not on the room's panel: {views.TopView}");
        players.Click(0, views.TopViewNode!.GetComponent<Casual2v2ConnectPanel>()!.btn_pvp!);
        Assert.True(players.RunUntil(() => views.TopViewNode?.GetComponent<CasualPvPConnectPanel>() is { btn_Play.Interactable: true }), "the room did not go to PVP");
        players.Click(0, views.TopViewNode!.GetComponent<CasualPvPConnectPanel>()!.btn_Play);
        var (movesA, movesB) = (pilotA.MovesMade, pilotB.MovesMade);
        var winners = new string?[2];
        for (var i = 0; i < 2; i++)
        {
            var copy = i;
            atRoundEnd[copy] = t =>
            {
                AssertFirstRoundByTheRules(t, 2);
                var winner = t.GetLastRoundWinningPlayer();
                Assert.Equal(t.GetLocalPlayerController()!.playerNumber == winner, t.amITheWinnerForTheRound);
                winners[copy] = t.GetPlayerIdByNumber(winner);
            };
        }
        Assert.True(Play(() => atRoundEnd[0] is null && atRoundEnd[1] is null, both: true),
            $"the online round did not end: moves {pilotA.MovesMade - movesA} and {pilotB.MovesMade - movesB}, rounds {Table(0)?.currentRoundNumber} and {Table(1)?.currentRoundNumber}");
        // Both copies name the same player, and that player is one of the two at the table.
        Assert.Equal(winners[0], winners[1]);
        Assert.Contains(winners[0], new[] { idA, idB });

        // Chat at the table: B's text shows at A's table and in B's bubble there.
        var chatA = Table(0)!.Node.Parent!.GetComponentInChildren<TableChat>()!;
        bHost.Pump(() => Table(1)!.Node.Parent!.GetComponentInChildren<TableChat>()!.SendMessagePressed("Mirë, edhe një?"));
        Assert.True(Play(() => chatA.Messages.Any(m => m.Message.messageString == "Mirë, edhe një?" && m.Message.sentByUserId == idB), both: true), "B's text did not reach A");
        aHost.Pump(Table(0)!.LeaveGameRoom);
        Assert.True(players.RunUntil(() => aHost.Scenes.Active?.Name == AppSession.StartSceneName && a.Factory.NetworkManager!.IsInLobby(), 60), "A is not back in the menu");

        // The leaderboard opens and loads; the strip shows the casual results counted nowhere.
        players.Click(0, players.Named<Button>(0, "btn_Leaderboard"));
        Assert.Equal(MainMenuView.LeaderboardPanel, views.TopView);
        var board = views.GetViewNode(MainMenuView.LeaderboardPanel)!.GetComponent<TournamentPanel>()!;
        Assert.True(players.RunUntil(() => !board.IsLoading), "the leaderboard never loaded");
        players.Click(0, board.BackButton!);

        // A setting: sound effects off in the settings panel.
        players.Click(0, players.Named<Button>(0, "btn_Settings"));
        var settings = players.View<SettingsPanelUI>(0, MainMenuView.SettingsPanel);
        Assert.True(settings.sfxOnButton.ActiveSelf && !settings.sfxOffButton.ActiveSelf);
        players.Click(0, settings.sfxOnButton);
        Assert.True(settings.sfxOffButton.ActiveSelf && !settings.sfxOnButton.ActiveSelf);

        // Restart: the same player, straight to the menu, the friend and the setting kept.
        await players.RestartAsync(0);
        var (again, session, _) = players[0];
        Assert.Equal((idA, nameA), (session.Factory!.UserDataManager!.UserData!.playerFirebaseId, session.PlayerName));
        Assert.True(SoundManager.InstanceIn(again)!.SfxAudioIsMuted);
        Assert.True(players.RunUntil(() => session.Factory.FriendsManager!.IsPlayerFriend(idB)), "the friend was not kept");
        players.Click(0, players.Named<Button>(0, "btn_Settings"));
        var settingsAgain = players.View<SettingsPanelUI>(0, MainMenuView.SettingsPanel);
        Assert.True(settingsAgain.sfxOffButton.ActiveSelf && !settingsAgain.sfxOnButton.ActiveSelf);
    }

    // Round one by the rules: every hand emptied; the seats finished in the order of their last cards played, and
    // each took its place's points (n - 1 for the first down to 0), its total grown from 0 by them; the first is
    // the round's winner and the last its loser.
    static void AssertFirstRoundByTheRules(GameController table, int seats)
    {
        Assert.All(table.allPlayers, p => Assert.Equal(0, p.carDeck.Count));
        var turns = table.TurnsThisRound;
        var finished = Enumerable.Range(0, seats).OrderBy(s => turns.FindLastIndex(t => t.Seat == s && !t.Move.IsPass)).ToList();
        Assert.All(finished, s => Assert.Contains(turns, t => t.Seat == s && !t.Move.IsPass));
        var scores = finished.Select(table.GetScore).ToList();
        Assert.Equal(Enumerable.Range(0, seats).Reverse(), scores.Select(s => s.round));
        Assert.All(scores, s => Assert.Equal(s.round, s.total));
        Assert.Equal((finished[0], finished[^1]), (table.GetLastRoundWinningPlayer(), table.GetLastRoundLosingPlayer()));
    }
}
