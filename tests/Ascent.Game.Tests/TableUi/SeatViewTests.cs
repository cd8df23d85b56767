/*
 * Drives a player's seat, and in the last test the table's sound and vibration toggles, inside a
 * menu fixture with no game behind them. A scene is registered and loaded, the view's public
 * methods are called inside Host.Pump, and Host.Advance moves time on so that fades, timers and
 * tweens can be read at chosen moments. Assertions come in pairs around a deadline, one just
 * before it and one just after. The toggle test opens two fixtures in turn on one data folder,
 * which stands for closing and restarting the app.
 */
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Social;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Menus;

namespace Ascent.Game.Tests.TableUi;

/// <summary>A seat place and the table's toggles on a host with the app's screen machinery, without a table behind them.</summary>
public class SeatViewTests
{
    /// <summary>
    /// The scene callback assigns ui while Load runs inside the pump, so the scene has to be
    /// registered first; the null-forgiving return relies on that callback having run. The extra
    /// frame comes before any test reads the seat.
    /// </summary>
    static PlayerUI Seat(MenuFixture m, SeatSide side = SeatSide.Right)
    {
        EmojiPictures.Register(m.Host.Resources);
        PlayerUI? ui = null;
        m.Host.Scenes.Register("Seat", scene => ui = PlayerUI.Build(scene.Add(new Node("Table")).Stretch(), "player-2", side));
        m.Host.Pump(() => m.Host.Scenes.Load("Seat"));
        m.Host.RunFrame();
        return ui!;
    }

    [Theory]
    [InlineData(SeatSide.Bottom)]
    [InlineData(SeatSide.Left)]
    [InlineData(SeatSide.Top)]
    [InlineData(SeatSide.Right)]
    public void A_seat_grown_for_its_turn_keeps_its_plate_and_crown_inside_the_window(SeatSide side)
    {
        using var m = new MenuFixture();
        var ui = Seat(m, side);
        m.Host.Pump(() =>
        {
            ui.HideShowCrown(true);
            ui.IncreaseUISize(true);
        });
        // Three seconds outlast the crown's entrance, which settles after 1.2 s, so the bounds are
        // read at rest and not during its swing past its place.
        m.Host.Advance(3);
        var screen = new UiRect(0, 0, m.Host.Screen.Width, m.Host.Screen.Height);
        foreach (var part in new Node[] { ui.chairImage, ui.crown })
        {
            var b = part.WorldBounds;
            Assert.True(b.X >= screen.X && b.Y >= screen.Y && b.Right <= screen.Right && b.Bottom <= screen.Bottom, $"{part.Name} of the {side} seat at {b}");
        }
    }

    [Fact]
    public void The_picture_turns_red_over_a_tenth_of_a_second_when_the_player_drops_and_white_on_return()
    {
        using var m = new MenuFixture();
        var ui = Seat(m);
        var picture = ui.playerPicture;
        Assert.Equal(PlayerUI.ConnectedTint, picture.Color);
        Assert.NotNull(picture.Sprite); // the seat's colour is in the picture, the tint only marks the state

        m.Host.Pump(() => ui.ShowPlayerConnectivityStatus(Status.Ofline));
        // Halfway through the tenth of a second. The wide range accepts uneven frame steps but
        // rejects a tint that jumps straight to its end; the next 0.1 s brings the total to 0.15
        // s, past the end.
        m.Host.Advance(0.05);
        Assert.InRange(picture.Color.G, (byte)40, (byte)215); // on its way
        m.Host.Advance(0.1);
        Assert.Equal(PlayerUI.DisconnectedTint, picture.Color);

        // States that say nothing of the connection change nothing.
        foreach (var other in new[] { Status.InGame, Status.InLobby, Status.Undefined })
            m.Host.Pump(() => ui.ShowPlayerConnectivityStatus(other));
        // Twice the length of a fade, so a tint change wrongly started by one of these states
        // would have become visible.
        m.Host.Advance(0.2);
        Assert.Equal(PlayerUI.DisconnectedTint, picture.Color);

        m.Host.Pump(() => ui.ShowPlayerConnectivityStatus(Status.Online));
        m.Host.Advance(0.15);
        Assert.Equal(PlayerUI.ConnectedTint, picture.Color);
    }

    [Fact]
    public void The_bubble_shows_the_seats_own_messages_as_typed_and_hides_itself_five_seconds_after_the_last()
    {
        using var m = new MenuFixture();
        var ui = Seat(m);
        // Incoming messages are matched against this id. No table fills it in here, so the test
        // does, and carol's message is then ignored.
        ui.playerFirebaseID = "bob";
        var bubble = ui.myChatBubble;

        m.Host.Pump(() => ui.ChatMessageRecieved("carol", "not bob's"));
        Assert.False(bubble.IsTextShown);

        m.Host.Pump(() => ui.ChatMessageRecieved("bob", "<color=red>ç'kemi</color>"));
        Assert.True(bubble.IsTextShown);
        Assert.Equal("<color=red>ç'kemi</color>", bubble.textLabel.DisplayText); // a player's text is never markup
        m.Host.Advance(4);
        m.Host.Pump(() => ui.ChatMessageRecieved("bob", "again"));
        // Now 8 s after the first message but 4 s after the second; a timer left over from the
        // first would have hidden the bubble at 5 s. The later 1.2 s makes 5.2 s since the second.
        m.Host.Advance(4);
        Assert.True(bubble.IsTextShown); // the second message started the five seconds again
        m.Host.Advance(1.2);
        Assert.False(bubble.IsTextShown);

        // An emoji takes the bubble's place and keeps its own five seconds.
        m.Host.Pump(() => ui.ChatMessageRecieved("bob", "text"));
        m.Host.Advance(1);
        m.Host.Pump(() => ui.ShowEmoji(EmojiType.ThumbsUp));
        Assert.False(bubble.IsTextShown);
        Assert.True(bubble.IsEmojiShown);
        Assert.Equal("Emoji/ThumbsUp", bubble.emojiImage.Sprite!.Path);
        // 5.5 s after the text and 4.5 s after the emoji: the text's own timer has run out by now
        // and must not take the emoji with it. Another 0.7 s makes 5.2 s for the emoji.
        m.Host.Advance(4.5);
        Assert.True(bubble.IsEmojiShown);
        m.Host.Advance(0.7);
        Assert.False(bubble.IsEmojiShown);

        // The card a teammate asks for stays until it is taken away.
        m.Host.Pump(() => ui.ShowEmoji(EmojiType.Smile));
        m.Host.Pump(() => ui.ShowRequestCard("5"));
        Assert.False(bubble.IsEmojiShown);
        Assert.True(ui.requestCard.ActiveSelf);
        m.Host.Advance(10);
        Assert.True(ui.requestCard.ActiveSelf);
        m.Host.Pump(ui.HideRequestCard);
        Assert.False(ui.requestCardImage.ActiveSelf);
    }

    [Fact]
    public void The_crown_drops_in_from_below_settles_in_place_and_its_shine_keeps_turning_until_it_is_hidden()
    {
        using var m = new MenuFixture();
        var ui = Seat(m);
        var crown = ui.crown;
        // Read before the crown is shown, because the entrance moves AnchoredPosition and later
        // checks measure from this resting place.
        var place = crown.AnchoredPosition;
        Assert.Equal("table/crown", crown.Sprite!.Path);

        m.Host.Pump(() => ui.HideShowCrown(true));
        Assert.True(ui.IsCrownShown);
        Assert.Equal(place.Y + 130, crown.AnchoredPosition.Y, 1); // below its place (y grows downwards)
        // The top of the overshoot is expected at 0.7 s, 60 above the resting place; the following
        // 0.5 s brings the crown down, so the entrance takes 1.2 s in all.
        m.Host.Advance(0.7);
        Assert.Equal(place.Y - 60, crown.AnchoredPosition.Y, 3); // over its place
        m.Host.Advance(0.5);
        Assert.Equal(place, crown.AnchoredPosition);
        Assert.Equal(0, crown.Rotation, 1);
        m.Host.Advance(1.5);
        var turned = ui.crownShine.Rotation;
        // The turn is measured as a difference over one second, so the starting angle does not
        // matter: 360 / 4 gives 90 degrees, with 10 either way for frame steps.
        m.Host.Advance(1);
        Assert.InRange(ui.crownShine.Rotation - turned, 80, 100); // a full circle every 4 s

        m.Host.Pump(() => ui.HideShowCrown(false));
        Assert.False(ui.IsCrownShown);
        // Time runs on after hiding to show that no leftover tween moves the crown or turns the
        // shine once they have been reset.
        m.Host.Advance(2);
        Assert.Equal((place, 0f, Vector2.One), (crown.AnchoredPosition, ui.crownShine.Rotation, crown.Scale));
    }

    [Fact]
    public void The_table_toggles_switch_sound_and_vibration_and_the_choice_is_there_after_a_restart()
    {
        // Declared outside both blocks so that the second fixture can open the folder the first
        // one saved its settings in.
        string root;
        // Icons are registered before the scene loads, since the buttons' sprites are checked by
        // path. As in Seat, the callback supplies the component during Load.
        static GameUi Table(MenuFixture m)
        {
            IconPictures.Register(m.Host.Resources);
            GameUi? ui = null;
            m.Host.Scenes.Register("Table", scene => ui = scene.Add(new Node("GameUi")).AddComponent(new GameUi()));
            m.Host.Pump(() => m.Host.Scenes.Load("Table"));
            m.Host.RunFrames(2);
            return ui!;
        }

        using (var m = new MenuFixture())
        {
            root = m.DataRoot;
            var ui = Table(m);
            var sound = SoundManager.Instance!;
            Assert.True(ui.soundToggle.State);
            Assert.True(ui.vibrationToggle.State);
            Assert.Equal("Icons/Sound", ui.soundBtn.Sprite!.Path);

            m.TapOn(ui.soundBtn);
            m.TapOn(ui.vibrationBtn);
            Assert.Equal("Icons/SoundOff", ui.soundBtn.Sprite!.Path);
            // One tap on the sound button has to set both mute flags and silence both the
            // background and the effects player.
            Assert.True(sound.SfxAudioIsMuted && sound.StkAudioIsMuted);
            Assert.True(sound.BgPlayer!.Mute && sound.SfxPlayer!.Mute);
            Assert.False(sound.Vibration);
        }
        using (var m = new MenuFixture(root))
        {
            var ui = Table(m);
            Assert.False(ui.soundToggle.State);
            Assert.False(ui.vibrationToggle.State);
            // Checked before any tap: the saved choice must reach the player itself, not merely
            // the look of the toggle.
            Assert.True(SoundManager.Instance!.SfxPlayer!.Mute);
            m.TapOn(ui.soundBtn);
            Assert.False(SoundManager.Instance.SfxAudioIsMuted || SoundManager.Instance.StkAudioIsMuted);
            Assert.False(SoundManager.Instance.BgPlayer!.Mute);
        }
    }
}
