/*
 * Runs tables where chosen seats also get the popup queue, canvas and sound manager through
 * ScreenMachinery.Install, then acts as the player would, with keys and taps. Install is called in
 * the beforeTable hook, so the machinery is in place before play starts. The tests read open
 * popups, toasts, sounds and tints, and follow a choice through to its effect on the session, such
 * as the return to the main menu. Seats without the machinery serve as the other players.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

/// <summary>The table with the app's own popup queue, canvas and sound manager: what the player sees and hears.</summary>
public class TableScreensTests
{
    /// <summary>
    /// Popups and keys are tested only after this holds, since the leave question depends on
    /// isCardDistributed.
    /// </summary>
    static bool Dealt(TableWorld table) =>
        table.AllIn(GameState.gamePlaying) && table.Live.All(s => s.G.DealingAnimation is { } d && !d.isAnimating() && s.G.isCardDistributed);

    /// <summary>
    /// Steps once after the key, so that a popup opened or closed by it is settled before the
    /// caller looks.
    /// </summary>
    static void Key(TableSeat seat, TableWorld table, Key key)
    {
        seat.Player.Host.Input.KeyDown(key);
        table.Step();
    }

    /// <summary>
    /// Goes through the real pointer path instead of calling Click, so a covered or misplaced
    /// button would fail. The layout is updated first because the bounds are only as current as the
    /// last layout.
    /// </summary>
    static void TapOn(TableSeat seat, Node node)
    {
        var host = seat.Player.Host;
        host.Screen.UpdateLayout();
        var c = node.WorldBounds.Center;
        host.Input.Tap(host.Screen.UiToPixel(new Vector2(c.X, c.Y)));
    }

    /// <summary>
    /// Escape both opens the question and cancels it, and Enter confirms it, so the test asks
    /// twice: once to stay and once to leave.
    /// </summary>
    [Theory]
    [InlineData(4, GamePlayType.Solo, GameCategory.Casual)]
    [InlineData(3, GamePlayType.PVP, GameCategory.Tournament)] // a table of friends asks whatever its category
    public void A_casual_or_friends_table_asks_before_leaving_and_while_the_question_is_open_the_keys_leave_the_table_alone(int seats, GamePlayType mode, GameCategory category)
    {
        using var table = new TableWorld(seats, mode, category, beforeTable: s =>
        {
            // Only the first seat is idle and has the screens; the others play on, which brings
            // the turn round to it.
            s.Idle = s.UserId == TableWorld.Names[0];
            if (s.Idle)
                ScreenMachinery.Install(s);
        });
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        // Before the cards are dealt the back key does nothing.
        me.Do(() =>
        {
            // The flag is cleared only around the key press and restored before the next step, so
            // the rest of the table never runs with undealt cards.
            me.G.isCardDistributed = false;
            me.Player.Host.Input.KeyDown(Engine.Input.Key.Escape);
            me.G.isCardDistributed = true;
        });
        table.Step();
        Assert.Empty(me.OpenPopups());
        Assert.Equal(0, me.G.Table().LeaveQuestionsAsked);

        // Waits for a turn on which passing is allowed. Otherwise the pass key would do nothing
        // anyway, and its silence under the popup would prove nothing.
        Assert.True(table.RunUntil(() => me.Local!.hasTurn && me.Local.SeatUi()!.IsPassButtonShown, 200), "the local seat could never pass");
        var turn = me.G.currentTurn;
        Key(me, table, Engine.Input.Key.Escape);
        var question = Assert.Single(me.OpenPopups());
        Assert.Equal(("Warning!!", "Do You Want To Leave?"), (question.Title.Text, question.Content.Text));
        Assert.Equal(["Leave", "Cancel"], new[] { question.YesButton, question.NoButton }.Select(b => b.FindDescendant<Label>("Label")!.Text));
        Assert.Contains("Sounds/Sfx/PopUp", me.SoundsPlayed());

        // Play and pass keys go nowhere while the question is open.
        Key(me, table, Engine.Input.Key.P);
        Key(me, table, Engine.Input.Key.Space);
        Assert.Equal(turn, me.G.currentTurn);
        Assert.True(me.Local!.SeatUi()!.IsPassButtonShown);

        // Escape is Cancel: the question goes, the table stays.
        Key(me, table, Engine.Input.Key.Escape);
        Assert.Empty(me.OpenPopups());
        Assert.False(me.G.HasLeft);

        // Asked again, Enter is Leave.
        Key(me, table, Engine.Input.Key.Escape);
        Assert.Single(me.OpenPopups());
        Key(me, table, Engine.Input.Key.Enter);
        Assert.Empty(me.OpenPopups());
        Assert.Equal(turn, me.G.currentTurn); // Enter answered the popup and played nothing
        Assert.True(table.RunUntil(() => me.WentToMainMenu, 5), "did not leave");
        // Two presses of Escape opened the question and the one between them closed it, so the
        // count is 2 and not 3.
        Assert.Equal(2, me.G.Table().LeaveQuestionsAsked);
    }

    /// <summary>
    /// Covers the two cases that skip the question: a tournament game with four solo seats, and a
    /// casual one while it is frozen. Both must leave with no popup and a question count of 0.
    /// </summary>
    [Theory]
    [InlineData(GameCategory.Tournament, false)]
    [InlineData(GameCategory.Casual, true)]
    public void A_tournament_table_and_a_frozen_one_are_left_at_once_by_the_exit_button(GameCategory category, bool frozen)
    {
        // Nobody moves: the turn changes only when its time runs out, and the freeze stays until then.
        using var table = new TableWorld(4, GamePlayType.Solo, category, beforeTable: s =>
        {
            s.Idle = true;
            if (s.UserId == TableWorld.Names[0])
                ScreenMachinery.Install(s);
        });
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        var ui = me.G.Table();
        Assert.Contains("[Esc]", ui.exitButton.FindDescendant<Label>("label")!.Text);
        if (frozen)
        {
            // The freeze watch ran out: the player is told that leaving now costs nothing.
            me.Do(() => me.G.isGameFreeze = true);
            table.Step();
            var notice = Assert.Single(me.OpenPopups());
            Assert.Equal("No Penalty!!", notice.Title.Text);
            Assert.Equal("Ne kete moment mund ta heqesh lojen pa u Penalizuar", notice.Content.Text);
            TapOn(me, notice.YesButton);
            table.Step();
            Assert.Empty(me.OpenPopups());
            // The freeze is still on during this second, so a notice raised on each frame would be
            // back by now.
            table.Run(1);
            Assert.Empty(me.OpenPopups()); // once per freeze
        }
        TapOn(me, ui.exitButton);
        table.Step();
        Assert.Empty(me.OpenPopups());
        Assert.Equal(0, ui.LeaveQuestionsAsked);
        Assert.True(table.RunUntil(() => me.WentToMainMenu, 5), "did not leave");
    }

    /// <summary>
    /// With two seats, one leaving ends the game for the other. The popup offers no second choice,
    /// and the player stays at the table until the button is pressed.
    /// </summary>
    [Fact]
    public void A_popup_the_session_raises_shows_on_the_table_and_its_button_does_what_the_session_asked()
    {
        using var table = new TableWorld(2, GamePlayType.PVP, GameCategory.Casual, beforeTable: s =>
        {
            if (s.UserId == TableWorld.Names[0])
                ScreenMachinery.Install(s);
        });
        var me = table.Seats[0];
        var bob = table.Seats[1];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        bob.Do(bob.G.LeaveGameRoom);
        Assert.True(table.RunUntil(() => me.OpenPopups().Count > 0, 5), "no popup");
        var popup = Assert.Single(me.OpenPopups());
        Assert.Equal(("All Players Left", "All players have left. This session will now exit."), (popup.Title.Text, popup.Content.Text));
        Assert.False(popup.NoButton.ActiveSelf);
        Assert.False(me.G.HasLeft);
        Key(me, table, Engine.Input.Key.Enter);
        Assert.True(table.RunUntil(() => me.WentToMainMenu, 5), "the OK button did not leave the table");
    }

    /// <summary>
    /// Watches one dropped connection from two sides: alice sees the picture of bob change, while
    /// bob sees his own plate, a toast and the waiting spinner.
    /// </summary>
    [Fact]
    public void A_dropped_player_is_tinted_red_and_white_again_on_return_and_the_dropped_client_is_told()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 21, beforeTable: s =>
        {
            if (s.UserId is "alice" or "bob")
                ScreenMachinery.Install(s);
        });
        var alice = table["alice"];
        var bob = table["bob"];
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        // Finds the place that shows bob on alice's table. Places without a player are skipped by
        // the null checks, and Single throws unless exactly one matches.
        var bobsSeat = alice.G.allPlayerUi.Single(u => u?.myController?.model.photonNetworkId == "bob")!;
        Assert.Equal(PlayerUI.ConnectedTint, bobsSeat.playerPicture.Color);
        var bobsCanvas = GlobalCanvas.InstanceIn(bob.Player.Host)!;

        // Closes only bob's connection; his client keeps running, which is why his own canvas can
        // still be read below.
        table.Gates["bob"].GoOffline();
        Assert.True(table.RunUntil(() => bobsSeat.playerPicture.Color == PlayerUI.DisconnectedTint, 2), "bob's picture was not tinted red");
        Assert.Contains(GameUi.ConnectionLostToast, Toasts(bobsCanvas));
        Assert.Contains(GameController.WaitingForNetworkSpinner, bobsCanvas.MessageSpinnerKeys);
        var bobsOwnSeat = bob.Local!.SeatUi()!;
        Assert.Equal(PlayerUI.DisconnectedTint, bobsOwnSeat.playerPicture.Color);

        table.Gates["bob"].GoOnline();
        Assert.True(table.RunUntil(() => bob.Connected, 25), "bob never came back");
        Assert.True(table.RunUntil(() => bobsSeat.playerPicture.Color == PlayerUI.ConnectedTint, 2), "bob's picture stayed red");
        Assert.Contains(GameUi.BackAtTableToast, Toasts(bobsCanvas));
        Assert.Equal(PlayerUI.ConnectedTint, bobsOwnSeat.playerPicture.Color);
        Assert.DoesNotContain(GameController.WaitingForNetworkSpinner, bobsCanvas.MessageSpinnerKeys);
    }

    /// <summary>
    /// Evaluated anew on each call, so an assertion sees the toasts of that moment. Destroyed ones
    /// may still be among the children and are left out.
    /// </summary>
    static IEnumerable<string> Toasts(GlobalCanvas canvas) =>
        canvas.ToastContainer.Children.Where(t => !t.IsDestroyed).Select(t => t.FindDescendant<Label>("MessageTxt")!.Text);

    [Fact]
    public void The_table_plays_its_sounds_by_name_and_the_buttons_go_when_the_round_ends()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s =>
        {
            s.ThinkSeconds = 3;
            if (s.UserId == TableWorld.Names[0])
                ScreenMachinery.Install(s);
        });
        var me = table.Seats[0];
        Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 600), "the round never ended");
        var ui = me.Local!.SeatUi()!;
        // Whatever the local seat held when the round ended, it can act no more.
        me.Do(() =>
        {
            // Both buttons are forced on after the round has ended, so the check does not depend
            // on who held the turn. The next step has to take them away again.
            ui.passButton.SetActive(true);
            ui.ShowHideMoveButton(true);
        });
        table.Step();
        Assert.False(ui.IsPassButtonShown || ui.IsMoveButtonShown);
        Assert.True(table.RunUntil(() => me.G.Table().currentUiState == UIState.showScores, 5), "no scores");

        // Read only once the scores are up, so the list reaches from the background music, which
        // must come first, to the sounds of the round's end.
        var played = me.SoundsPlayed();
        Assert.Equal("Sounds/Stk/BgInGame", played[0]);
        foreach (var name in new[] { "CardDealing", "CardExpanding", "CardThrowSoundSingle", "CardThrowSoundMultiple", "PassMoveSound", "RoundFinishSound" })
            Assert.Contains("Sounds/Sfx/" + name, played);
        // The deal decides whether this seat wins, so either of the two sounds is accepted.
        Assert.Contains(played, p => p is "Sounds/Sfx/WinningSound" or "Sounds/Sfx/LosingSound");
    }
}
