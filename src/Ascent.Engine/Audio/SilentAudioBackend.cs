namespace Ascent.Engine.Audio;

/// <summary>Plays nothing, but remembers what it was asked to play (for headless hosts and machines without sound).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<(AudioClip Clip, float Volume, bool Loop)> _played = new();

    public bool IsAvailable => false;

    public IReadOnlyList<(AudioClip Clip, float Volume, bool Loop)> Played => _played;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        _played.Add((clip, volume, loop));
        return new Voice { Volume = volume, IsPlaying = loop };
    }

    sealed class Voice : IAudioVoice
    {
        public float Volume { get; set; }
        public bool IsPlaying { get; set; }
        public void Stop() => IsPlaying = false;
    }
}
