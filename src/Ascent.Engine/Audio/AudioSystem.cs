/*
 * Creates the players and passes their clips to the current backend. When that backend throws, a
 * SilentAudioBackend replaces it, and later calls from every player go there.
 */
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Audio;

/// <summary>The host's sound: players made here share one backend; a failing device turns into silence.</summary>
public sealed class AudioSystem
{
    /// <summary>
    /// Players stay listed for the system's lifetime, so that StopAll can reach them.
    /// </summary>
    readonly List<AudioPlayer> _players = new();
    readonly ILogger _logger;

    internal AudioSystem(IAudioBackend backend, ILogger logger)
    {
        Backend = backend;
        _logger = logger;
    }

    public IAudioBackend Backend { get; private set; }

    public AudioPlayer CreatePlayer(string name)
    {
        var player = new AudioPlayer(this, name);
        _players.Add(player);
        return player;
    }

    internal IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        try
        {
            return Backend.Play(clip, volume, loop);
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "The audio device failed; sound is off from now on");
            Backend = new SilentAudioBackend();
            // Repeats the failed request on the silent backend, so the caller still gets a voice
            // instead of an exception.
            return Backend.Play(clip, volume, loop);
        }
    }

    internal void StopAll()
    {
        foreach (var p in _players)
            p.Stop();
    }
}
