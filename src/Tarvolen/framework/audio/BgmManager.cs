using Platform.Audio;
using Platform.Audio.Synth;
using Platform.Scene;

namespace Tarvolen.Audio;

/// <summary>
/// Per-scene music playlists on a single player. A scene change to a new playlist cross-fades
/// into its first track; when a track has had its plays the next one starts, wrapping around.
/// </summary>
public sealed class BgmManager : Component, IAudioManager
{
    /// <summary>Rate at which the old track fades out when the playlist changes, volume units per second.</summary>
    public const float ChangeFadeSpeed = 1f;

    public CSound? m_sourceSound;
    /// <summary>Playlists by scene build index.</summary>
    public BgmLevelsData[] m_bgms = Array.Empty<BgmLevelsData>();
    public string m_path = ClipLibrary.DefaultFolder;
    readonly ClipCache m_audioClips = new();
    int m_bgmIndex = -1;
    int m_bgmCount;
    bool m_isMute;
    // The track waiting for the old one to fade out. Should the old one end by itself first (which
    // frees the player and drops the fade callback), this one still starts next.
    (Task<AudioClip?> clip, BgmLevelData data)? pending;

    /// <summary>Where clips come from; by default the installed content's folder. Copies share it.</summary>
    public ClipLibrary? Clips;

    /// <summary>Scene index whose playlist is current (-1 before the first).</summary>
    public int BgmIndex => m_bgmIndex;
    /// <summary>Position in the current playlist.</summary>
    public int BgmCount => m_bgmCount;

    public float Volume
    {
        get => m_sourceSound?.Volume ?? 0f;
        set
        {
            if (m_sourceSound != null) m_sourceSound.Volume = value;
        }
    }

    public void InitAudioManager()
    {
        Clips ??= ClipLibrary.Open(m_path);
        m_audioClips.TakeReady(Clips);
    }

    /// <summary>A track by name: music renders on a worker (the player starts it once done), other clips are at hand.</summary>
    Task<AudioClip?>? GetTrack(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Clips != null && Clips.IsOnDemand(name))
        {
            var track = Clips.Request(name);
            return track.IsCompleted && track.Result == null ? null : track;
        }
        return m_audioClips.Get(Clips, name) is { } clip ? Task.FromResult<AudioClip?>(clip) : null;
    }

    static BgmLevelData[] Levels(BgmLevelsData d) => d.m_bgmLevels ?? Array.Empty<BgmLevelData>();

    public void OnChangeScene(int level)
    {
        if (level < 0 || level >= m_bgms.Length || level == m_bgmIndex) return;
        m_isMute = false;
        m_bgmIndex = level;
        m_bgmCount = 0;
        var list = Levels(m_bgms[level]);
        // An empty playlist starts nothing; what is sounding runs out by itself.
        if (list.Length == 0 || m_sourceSound == null) return;
        m_sourceSound.Owner.SetActive(true);
        Play(list[0]);
    }

    public void Play(BgmLevelData bgmData)
    {
        var clip = GetTrack(bgmData.m_name);
        var player = m_sourceSound;
        if (clip == null || player == null) return;
        if (player.IsPlaying() && player.Volume > 0f)
        {
            pending = (clip, bgmData);
            player.StopFadeSound(ChangeFadeSpeed, () => Arm(player, clip, bgmData));
        }
        else Arm(player, clip, bgmData);
    }

    void Arm(CSound player, Task<AudioClip?> clip, BgmLevelData d)
    {
        pending = null;
        // A fade-out leaves the source at silence: a track without fade-in starts at full volume.
        player.RestoreVolume();
        player.PlaySound(clip, d.m_name ?? "", d.m_loopCount, d.m_isFadeOnStart, 0f, d.m_fadeSpeed);
    }

    public void Fade(AudioFadeType fadeType, float fadeSpeed = 1f) => m_sourceSound?.FadeSound(fadeType, fadeSpeed);

    public void Stop()
    {
        m_isMute = true;
        pending = null;
        m_sourceSound?.ResetSound();
    }

    public void UpdateAudio(float dt)
    {
        if (m_bgmIndex < 0 || m_bgmIndex >= m_bgms.Length || m_sourceSound == null) return;
        if (m_sourceSound.IsInUse || m_isMute)
        {
            m_sourceSound.UpdateSound(dt);
            return;
        }
        if (pending is { } next)
        {
            m_sourceSound.Owner.SetActive(true);
            Arm(m_sourceSound, next.clip, next.data);
            return;
        }
        var list = Levels(m_bgms[m_bgmIndex]);
        if (list.Length == 0) return;
        m_bgmCount++;
        if (m_bgmCount >= list.Length) m_bgmCount = 0;
        m_sourceSound.Owner.SetActive(true);
        Play(list[m_bgmCount]);
    }
}
