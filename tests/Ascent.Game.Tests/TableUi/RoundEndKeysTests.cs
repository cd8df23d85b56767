using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

/// <summary>The keys of the round-end panels, sent through the host's input as the window sends them.</summary>
public class RoundEndKeysTests
{
    static void Press(TableWorld table, TableSeat seat, Key key)
    {
        seat.Player.Host.Input.KeyDown(key);
        table.Step();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.M)]
    public void The_score_panel_takes_its_keys_once_its_buttons_are_in_and_a_panel_over_it_takes_them_first(Key key)
    {
        using var table = new TableWorld(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var g = me.G;
        Assert.True(table.RunUntil(() => g.currentGameState == GameState.roundFinished, 900), "the round never ended");
        foreach (var seat in table.Seats)
            seat.Idle = true;
        var panel = g.scoreUi!;
        Assert.True(table.RunUntil(() => panel.IsShowing, 15), "no score panel");
        Assert.Equal("Main Menu [M]", ((Label)panel.goToMainMenuButton.Children[0]).Text);

        // During the show animation there is no button to press.
        Press(table, me, key);
        Assert.True(panel.IsShowing);
        Assert.True(table.RunUntil(() => panel.IsAnimationComplete, 7), "the animation never ended");
        table.Run(0.5);
        Assert.Equal("Keep Playing [Enter] (9)", panel.keepPlayingLabel.Text);

        // The game's winner over the scores: its Enter is its own, the scores stay.
        me.Do(() => g.gameEndScores!.Show(g));
        Assert.Equal("Continue [Enter]", ((Label)g.gameEndScores!.continueBtn.Children[0]).Text);
        Press(table, me, Key.Enter);
        Assert.False(g.gameEndScores.IsShowing);
        Assert.True(panel.IsShowing);

        // A text field with the keys: an M is a letter.
        var field = g.Node.Scene!.Add(new InputField("chat"));
        me.Player.Host.Input.SetFocus(field);
        Press(table, me, key);
        Assert.True(panel.IsShowing);
        me.Player.Host.Input.SetFocus(null);
        field.Destroy();

        Press(table, me, key);
        Assert.False(panel.IsShowing);
        table.Run(1);
        if (key == Key.M)
            Assert.True(me.WentToMainMenu);
        else
            Assert.True(g.IsPlayerReady(me.UserId), "continuing did not say ready");
    }

    [Fact]
    public void While_a_score_panel_covers_the_table_its_keys_rest_and_the_rematch_vote_takes_y_and_n_only_on_top()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s => s.Idle = s.UserId == TableWorld.Names[0]);
        var me = table.Seats[0];
        var g = me.G;
        Assert.True(table.RunUntil(() => me.Local is { hasTurn: true } && me.Local.SeatUi()!.IsPassButtonShown, 300), "the local seat could never pass");
        var ui = me.Local!.SeatUi()!;
        var turn = me.Local.playerNumber;
        var rematch = g.rematchUi!;
        var scores = g.scoreUiFOA!;
        me.Do(() => rematch.Initialize(g));
        me.Do(() => scores.Show(g));

        // The score panel is up and on top: neither the table nor the vote below it hears a key.
        foreach (var key in new[] { Key.P, Key.Space, Key.Enter, Key.Y })
            Press(table, me, key);
        Assert.Equal(turn, g.currentTurn);
        Assert.True(ui.IsPassButtonShown);
        Assert.True(rematch.VoteButtonsInteractable);

        // The vote alone is up: Y votes, N after it changes nothing, and the table plays on under it.
        me.Do(scores.Hide);
        Assert.Equal("Yes [Y]", LabelOf(rematch, "m_btnConfirmRematch"));
        Assert.Equal("No [N]", LabelOf(rematch, "m_btnCancellRematch"));
        Press(table, me, Key.Y);
        Press(table, me, Key.N);
        table.Run(0.2);
        Assert.False(rematch.VoteButtonsInteractable);
        Assert.True(rematch.Votes.GetValueOrDefault(me.UserId), "no yes vote recorded");
        Press(table, me, Key.P);
        Assert.NotEqual(turn, g.currentTurn);
    }

    static string LabelOf(RematchPanalUI panel, string button) =>
        ((Label)panel.Node.Descendants().First(n => n.Name == button).Children[0]).Text;
}
