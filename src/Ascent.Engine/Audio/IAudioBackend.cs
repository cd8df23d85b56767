namespace Ascent.Engine.Audio;

/// <summary>Plays clips: the window's audio device, or silence where there is none.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}
