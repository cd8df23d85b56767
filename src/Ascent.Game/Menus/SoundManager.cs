/*
 * Plays effects and music through two audio players, one for each, so that they can be muted
 * apart. Awake creates the players and Start fills the clip lists, subscribes to system events and
 * applies the stored mute settings. Play calls find their clip by the enum value as an index into
 * those lists. The mute methods change the player and the setting together, whether called
 * directly or through an event.
 */
using Ascent.Engine.Audio;
using Ascent.Engine.Scenes;
using Ascent.Game.Online;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Menus;

/// <summary>Background music and sound effects, with the mute and vibration settings kept in local settings.</summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>, ISoundManager
{
    public const string SfxSoundKey = "SFXSound";
    public const string BgSoundKey = "BGSound";
    public const string VibrationKey = "Vibration";

    AudioPlayer? m_sfxPlayer;
    AudioPlayer? m_bgPlayer;
    /// <summary>
    /// Indexed by the value of SfxSoundType. A clip that is missing keeps its place as null, so the
    /// clips after it do not shift.
    /// </summary>
    readonly List<AudioClip?> m_sfxClips = new();
    readonly List<AudioClip?> m_bgClips = new();
    SystemEventCannon? m_cannon;

    /// <summary>
    /// With nothing stored the defaults are 0 for both mutes and 1 for vibration, so a fresh
    /// install has sound and vibration on.
    /// </summary>
    public bool SfxAudioIsMuted => Host.Settings.GetInt(SfxSoundKey, 0) == 1;
    public bool StkAudioIsMuted => Host.Settings.GetInt(BgSoundKey, 0) == 1;
    public bool Vibration => Host.Settings.GetInt(VibrationKey, 1) == 1;

    public AudioPlayer? SfxPlayer => m_sfxPlayer;
    public AudioPlayer? BgPlayer => m_bgPlayer;

    protected override void Awake()
    {
        m_sfxPlayer = Host.Audio.CreatePlayer("sfx");
        m_bgPlayer = Host.Audio.CreatePlayer("bg");
    }

    protected override void Start()
    {
        m_bgClips.Clear();
        // The enum names double as resource names, so renaming a member also means renaming its
        // sound. GetNames orders by value, so index and value agree only while the values run from
        // 0 without gaps.
        foreach (var name in Enum.GetNames<BgSoundType>())
            m_bgClips.Add(Host.Resources.Load<AudioClip>("Sounds/Stk/" + name));
        m_sfxClips.Clear();
        foreach (var name in Enum.GetNames<SfxSoundType>())
            m_sfxClips.Add(Host.Resources.Load<AudioClip>("Sounds/Sfx/" + name));
        m_cannon = SystemEventCannon.InstanceIn(Host);
        // The cannon is kept so that OnDestroy unsubscribes from the same instance it subscribed
        // to.
        m_cannon?.ListenToEvents(OnSystemEvent);
        m_sfxPlayer!.Mute = SfxAudioIsMuted;
        m_bgPlayer!.Mute = StkAudioIsMuted;
    }

    protected override void OnDestroy() => m_cannon?.UnListenToEvents(OnSystemEvent);

    void OnSystemEvent(SystemEvents eventType, object? argument)
    {
        // The argument is the new mute state, true for silent; an event with any other kind of
        // argument is ignored.
        if (argument is not bool mute) return;
        if (eventType == SystemEvents.BGSoundStateChanged) MuteBgSound(mute);
        else if (eventType == SystemEvents.SFXSoundStateChanged) MuteSfxSound(mute);
    }

    /// <summary>A table sound by its effect name; a name that is no effect is logged and plays nothing.</summary>
    public void PlaySound(string name)
    {
        // TryParse also accepts numbers, so "999" would parse to a value with no member; IsDefined
        // turns such names away.
        if (Enum.TryParse<SfxSoundType>(name, ignoreCase: false, out var type) && Enum.IsDefined(type))
            PlaySfx(type);
        else
            Host.Logger.LogWarning("No sound effect named {Name}", name);
    }

    public void PlaySfx(SfxSoundType type) => PlaySfx(type, 0.8f);

    public void PlaySfx(AudioClip clip) => PlaySfx(clip, 0.8f);

    public void PlaySfx(SfxSoundType type, float volume)
    {
        var i = (int)type;
        // Before Start the list is empty, so an early call plays nothing instead of failing. An
        // index out of range or a null slot is passed over in the same way.
        if (i >= 0 && i < m_sfxClips.Count && m_sfxClips[i] is { } clip)
            PlaySfx(clip, volume);
    }

    public void PlaySfx(AudioClip clip, float volume) => m_sfxPlayer?.PlayOneShot(clip, volume);

    public void PlayBg(BgSoundType type) => PlayBg(type, 0.3f);

    public void PlayBg(BgSoundType type, float volume)
    {
        var i = (int)type;
        if (m_bgPlayer is null || i < 0 || i >= m_bgClips.Count) return;
        m_bgPlayer.Loop = true;
        // The player holds one clip at a time, so the running music is stopped before the new clip
        // is put in.
        m_bgPlayer.Stop();
        m_bgPlayer.Clip = m_bgClips[i];
        m_bgPlayer.Volume = volume;
        m_bgPlayer.Play();
    }

    public void MuteSfxSound(bool value)
    {
        if (m_sfxPlayer is not null) m_sfxPlayer.Mute = value;
        Store(SfxSoundKey, value ? 1 : 0);
    }

    public void MuteBgSound(bool value)
    {
        if (m_bgPlayer is not null) m_bgPlayer.Mute = value;
        Store(BgSoundKey, value ? 1 : 0);
    }

    public void SetVibration(bool val) => Store(VibrationKey, val ? 1 : 0);

    /// <summary>The sound switch of the table and the start screen: on while effects play.</summary>
    public bool IsSoundOn => !SfxAudioIsMuted;

    /// <summary>Switching sound off mutes the music and the effects; on unmutes both. Both are stored.</summary>
    public void SetSoundOn(bool on)
    {
        // The settings store mute while the switch means sound, hence the negation:
        // SetSoundOn(false) writes 1 under both keys.
        MuteBgSound(!on);
        MuteSfxSound(!on);
    }

    void Store(string key, int value)
    {
        Host.Settings.SetInt(key, value);
        // Flushed at each change, so that a setting does not wait for a later write.
        Host.Settings.Flush();
    }
}
