/*
 * Play turns a clip's samples into a SoundEffect the first time, keeps it in the clip's
 * BackendData, and starts a new instance of it on each call, so that one clip can sound several
 * times at once. The caller steers that instance through the returned Voice. The first exception
 * sets _broken; from then on Play returns a Silent voice and IsAvailable is false.
 */
using Ascent.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ascent.Engine.MonoGame.Audio;

/// <summary>Plays clips through MonoGame's sound effects; any device failure makes it silent for good.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    bool _broken;

    public bool IsAvailable => !_broken;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (_broken) return new Silent();
        try
        {
            if (clip.BackendData is not SoundEffect effect)
            {
                // SoundEffect takes 16-bit PCM as bytes, two per sample: 1000 samples give 2000
                // bytes.
                var bytes = new byte[clip.Samples.Length * 2];
                Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
                effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
                clip.BackendData = effect;
            }
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            // SoundEffectInstance rejects a volume outside 0 to 1, and an exception here would
            // silence the whole backend.
            instance.Volume = Math.Clamp(volume, 0, 1);
            instance.Play();
            return new Voice(instance);
        }
        catch (Exception)
        {
            // The device boundary: whatever OpenAL throws (no device, no library, too many voices), the app goes on silently.
            _broken = true;
            return new Silent();
        }
    }

    sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = Math.Clamp(value, 0, 1);
        }

        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            if (!instance.IsDisposed) instance.Stop();
        }
    }

    sealed class Silent : IAudioVoice
    {
        public float Volume { get; set; }
        public bool IsPlaying => false;
        public void Stop() { }
    }
}
