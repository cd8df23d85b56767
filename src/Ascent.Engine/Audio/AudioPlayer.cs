/*
 * Keeps one main voice and a list of one-shot voices, all started through the AudioSystem. The
 * Volume and Mute setters go through Apply, which pushes the new level to voices already sounding.
 * Clip and Loop are only read by Play, so changing them leaves a running voice as it is.
 */
namespace Ascent.Engine.Audio;

/// <summary>A music or effects player: a clip, volume, mute and looping; one-shots play over it.</summary>
public sealed class AudioPlayer
{
    readonly AudioSystem _system;
    readonly List<(IAudioVoice Voice, float Scale)> _oneShots = new();
    IAudioVoice? _voice;
    float _volume = 1;
    bool _mute;

    internal AudioPlayer(AudioSystem system, string name)
    {
        _system = system;
        Name = name;
    }

    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Apply();
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>
    /// The product is clamped too: volume 0.5 at scale 3 gives 1, not 1.5. Muting leaves _volume
    /// untouched, so unmuting restores it.
    /// </summary>
    float Effective(float scale) => _mute ? 0 : Math.Clamp(_volume * scale, 0f, 1f);

    void Apply()
    {
        if (_voice is not null) _voice.Volume = Effective(1);
        _oneShots.RemoveAll(v => !v.Voice.IsPlaying);
        foreach (var (voice, scale) in _oneShots)
            voice.Volume = Effective(scale);
    }

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = _system.Play(Clip, Effective(1), Loop);
    }

    /// <summary>
    /// Ends the main voice only; one-shots play on.
    /// </summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Pruned here as well, or finished voices would pile up while volume and mute stay
        // unchanged.
        _oneShots.RemoveAll(v => !v.Voice.IsPlaying);
        if (_system.Play(clip, Effective(volumeScale), false) is { } voice)
            _oneShots.Add((voice, volumeScale));
    }
}
