/*
 * Checks the parts shared by the menus: canvas spinners and toasts, the sound manager's mute
 * settings and the system event bus. Each test opens a MenuFixture, which makes the SoundManager
 * and SystemEventCannon instances available. The mute test opens two in turn on the same data
 * folder to imitate a restart.
 */
using Ascent.Engine.Audio;
using Ascent.Game.Menus;
using Ascent.Game.Online;

namespace Ascent.Game.Tests.Menus;

public class CanvasAndSoundTests
{
    [Fact]
    public void A_spinner_key_shown_twice_and_hidden_once_leaves_no_spinner()
    {
        using var m = new MenuFixture();
        m.Canvas.ShowFullScreenSpinner("LOGIN_SPINNER_KEY");
        // Keys are kept as a set and not counted, so one hide undoes both shows. The message
        // spinner has its own keys and is not affected, and hiding an unknown key does nothing.
        m.Canvas.ShowFullScreenSpinner("LOGIN_SPINNER_KEY");
        m.Canvas.ShowSpinner("FETCH", "Duke ngarkuar…");
        m.Canvas.HideFullScreenSpinner("LOGIN_SPINNER_KEY");
        m.Canvas.HideSpinner("unknown");
        Assert.Empty(m.Canvas.FullScreenSpinnerKeys);
        Assert.Equal(["FETCH"], m.Canvas.MessageSpinnerKeys);
        m.Canvas.ShowSmallScreenSpinner(true);
        Assert.True(m.Canvas.IsSmallScreenSpinnerShown);
        m.Canvas.ShowSmallScreenSpinner(false);
        Assert.False(m.Canvas.IsSmallScreenSpinnerShown);
    }

    [Fact]
    public void A_toast_shows_its_message_and_goes_away_when_its_animation_ends()
    {
        using var m = new MenuFixture();
        var toast = m.Canvas.ShowToastMessege("Ftesa u dërgua");
        Assert.Equal("Ftesa u dërgua", toast.FindDescendant<Engine.Ui.Label>("MessageTxt")!.Text);
        // The toast is still there after 1 s and gone by 3 s in total, so its animation ends
        // somewhere between.
        m.Host.Advance(1);
        Assert.False(toast.IsDestroyed);
        m.Host.Advance(2);
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void Muting_music_persists_across_restarts_and_the_event_bus_can_mute_effects()
    {
        string root;
        // The first fixture must be disposed before the second opens the same folder; only what
        // was saved there can reach the new sound manager.
        using (var m = new MenuFixture())
        {
            root = m.DataRoot;
            SoundManager.Instance!.MuteBgSound(true);
            // True means muted here. The sound manager hears the event on the bus, and this mute
            // is saved like the one set by a direct call.
            SystemEventCannon.Instance!.FireEvent(SystemEvents.SFXSoundStateChanged, true);
            Assert.True(SoundManager.Instance.SfxAudioIsMuted);
        }
        using (var m = new MenuFixture(root))
        {
            var sound = SoundManager.Instance!;
            Assert.True(sound.StkAudioIsMuted);
            Assert.True(sound.BgPlayer!.Mute);
            Assert.True(sound.SfxPlayer!.Mute);
            Assert.True(sound.Vibration);
            // Only effects are unmuted, so the effect plays at 0.8 while the music that follows
            // starts at volume 0.
            sound.MuteSfxSound(false);
            sound.PlaySfx(SfxSoundType.CardSelect);
            sound.PlayBg(BgSoundType.BgMainMenu);
            var played = ((SilentAudioBackend)m.Host.Audio.Backend).Played;
            Assert.Equal(("Sounds/Sfx/CardSelect", 0.8f, false), (played[0].Clip.Name, played[0].Volume, played[0].Loop));
            Assert.Equal(("Sounds/Stk/BgMainMenu", 0f, true), (played[1].Clip.Name, played[1].Volume, played[1].Loop)); // music still muted
            // Muting leaves the player's own volume setting alone, so 0.3 is still there for when
            // the music is unmuted.
            Assert.Equal(0.3f, sound.BgPlayer.Volume);
        }
    }

    [Fact]
    public void The_event_bus_calls_listeners_in_order_and_survives_an_unsubscribe_during_a_fire()
    {
        using var m = new MenuFixture();
        var cannon = SystemEventCannon.Instance!;
        var log = new List<string>();
        // Declared ahead of its value because the first listener refers to it. The lambda reads
        // the variable when it runs, by which time it is set.
        SystemEvent? second = null;
        SystemEvent first = (e, _) => { log.Add("1:" + e); cannon.UnListenToEvents(second!); };
        second = (e, a) => log.Add("2:" + e + a);
        cannon.ListenToEvents(first);
        cannon.ListenToEvents(second);
        cannon.FireEvent(SystemEvents.cardDistributionAnimationDone);
        cannon.FireEvent(SystemEvents.READY);
        // Removing a listener during a fire takes effect from the next one: the second still gets
        // the first event but not READY. By then the first listener removes it again, which does
        // no harm.
        Assert.Equal(["1:cardDistributionAnimationDone", "2:cardDistributionAnimationDone", "1:READY"], log);
    }
}
