namespace Ascent.Engine.Audio;

/// <summary>One sound playing on the audio backend.</summary>
public interface IAudioVoice
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Stop();
}
