/*
 * Hands the resource library a factory for each sound path instead of a finished clip, so the
 * library decides when ToneSynth runs. Effects go through a local helper that adds their path
 * prefix, while the two music tracks are registered directly under theirs.
 */
using Ascent.Engine.Audio;
using Ascent.Engine.Resources;

namespace Ascent.Game.Content;

/// <summary>The app's sounds, synthesized: effects under "Sounds/Sfx/" and music under "Sounds/Stk/", named as the sound enums.</summary>
public static class SoundBank
{
    public static void Register(ResourceLibrary resources)
    {
        // Uses one path as both the key and the clip's name: "PopUp" gives "Sounds/Sfx/PopUp" for
        // each, passed to the lambda as n.
        void Sfx(string name, Func<string, AudioClip> make) => resources.Register("Sounds/Sfx/" + name, () => make("Sounds/Sfx/" + name));
        Sfx("ButtonClick", n => ToneSynth.Tone(n, 1200, 900, 0.04f, 0.35f));
        Sfx("PopUp", n => ToneSynth.Tone(n, 500, 900, 0.12f, 0.35f));
        Sfx("WinningSound", n => ToneSynth.Melody(n, [523, 659, 784, 1047], 0.14f, 0.4f));
        Sfx("LosingSound", n => ToneSynth.Melody(n, [392, 330, 262, 196], 0.18f, 0.4f));
        Sfx("RoundFinishSound", n => ToneSynth.Melody(n, [659, 784, 659], 0.12f, 0.35f));
        Sfx("CardExpanding", n => ToneSynth.Noise(n, 0.18f, 0.3f, seed: 3, smoothing: 0.8f));
        Sfx("CardDealing", n => ToneSynth.Noise(n, 0.08f, 0.45f, seed: 5));
        Sfx("CardThrowSoundSingle", n => ToneSynth.Noise(n, 0.1f, 0.5f, seed: 11, smoothing: 0.5f));
        Sfx("CardThrowSoundMultiple", n => ToneSynth.Noise(n, 0.22f, 0.5f, seed: 13, smoothing: 0.55f));
        Sfx("PassMoveSound", n => ToneSynth.Tone(n, 300, 220, 0.15f, 0.3f, square: true));
        Sfx("CardSelect", n => ToneSynth.Tone(n, 800, 1000, 0.05f, 0.3f));
        Sfx("NewMessage", n => ToneSynth.Melody(n, [880, 1175], 0.08f, 0.35f));

        // The helper's prefix does not fit music, so the path is written out twice here; change
        // the key and the clip name together.
        resources.Register("Sounds/Stk/BgInGame", () => ToneSynth.Melody("Sounds/Stk/BgInGame",
            [262, 330, 392, 330, 294, 349, 440, 349, 262, 330, 392, 523, 494, 392, 330, 0], 0.35f, 0.12f));
        resources.Register("Sounds/Stk/BgMainMenu", () => ToneSynth.Melody("Sounds/Stk/BgMainMenu",
            [392, 0, 440, 494, 523, 0, 494, 440, 392, 0, 330, 349, 392, 0, 0, 0], 0.3f, 0.12f));
    }
}
