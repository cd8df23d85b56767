/*
 * Checks that audio players hand clips to the host's backend with their own volume, loop and mute
 * settings applied, and that a backend which throws gives way to the silent one. Each test builds
 * an AppHost on a fresh temporary data folder, plays synthesized clips through a player and then
 * reads the outcome from the backend.
 */
using Ascent.Engine.Audio;
using Ascent.Engine.Hosting;

namespace Ascent.Engine.Tests.Audio;

public class AudioTests
{
    sealed class BrokenDevice : IAudioBackend
    {
        /// <summary>
        /// Reports true although Play throws, so the failure first shows when a clip is played.
        /// </summary>
        public bool IsAvailable => true;
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void Players_apply_volume_and_mute_to_what_they_play()
    {
        var silent = new SilentAudioBackend();
        using var host = new AppHost(new AppHostOptions { AudioBackend = silent, DataRoot = Path.Combine(Path.GetTempPath(), "ascent-engine-tests", Guid.NewGuid().ToString("N")) });
        var music = host.Audio.CreatePlayer("music");
        var click = ToneSynth.Tone("Sounds/Sfx/ButtonClick", 900, 600, 0.05f);
        music.Clip = ToneSynth.Melody("Sounds/Stk/BgMainMenu", [440, 0, 523], 0.2f);
        music.Loop = true;
        music.Volume = 0.3f;
        music.Play();
        // Muting comes after Play, so the entry already recorded keeps volume 0.3 and just the
        // following one-shot gets 0.
        music.Mute = true;
        music.PlayOneShot(click, 0.8f);

        Assert.Equal((music.Clip, 0.3f, true), silent.Played[0]);
        Assert.Equal(0f, silent.Played[1].Volume); // muted player: one-shots are silent too
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.InRange(click.Duration.TotalSeconds, 0.049, 0.051);
    }

    [Fact]
    public void A_failing_audio_device_turns_into_silence()
    {
        using var host = new AppHost(new AppHostOptions { AudioBackend = new BrokenDevice(), DataRoot = Path.Combine(Path.GetTempPath(), "ascent-engine-tests", Guid.NewGuid().ToString("N")) });
        var sfx = host.Audio.CreatePlayer("sfx");
        sfx.PlayOneShot(ToneSynth.Noise("Sounds/Sfx/CardDealing", 0.1f));
        // PlayOneShot has returned normally by now: the exception stayed inside the host, which
        // replaced its backend.
        Assert.IsType<SilentAudioBackend>(host.Audio.Backend);
    }
}
