namespace Tarvolen.Audio;

public enum AudioFadeType
{
    /// <summary>Volume rising.</summary>
    IN = 0,
    /// <summary>Volume falling.</summary>
    OUT = 1,
    /// <summary>No fade running.</summary>
    NONE = 2,
}

/// <summary>One sound request, authored in scene data: play a clip by name, or stop it.</summary>
[Serializable]
public struct SfxData
{
    /// <summary>Clip name; empty means no sound.</summary>
    public string m_sfxName;
    /// <summary>Extra repetitions after the first play; negative means endless.</summary>
    public int m_loopCount;
    /// <summary>Fade in from silence on each play.</summary>
    public bool m_isFadeOnPlay;
    /// <summary>Seconds to wait before the first play.</summary>
    public float m_delay;
    /// <summary>Do not start it while a player is already sounding this clip.</summary>
    public bool m_shouldUnique;
    /// <summary>This entry stops the named clip instead of playing it.</summary>
    public bool m_shouldStop;

    public SfxData() => m_sfxName = "";

    /// <summary>Play <paramref name="sfxName"/> once, at once, without fade.</summary>
    public SfxData(string sfxName)
    {
        m_sfxName = sfxName ?? "";
        m_loopCount = 0;
        m_isFadeOnPlay = false;
        m_delay = 0;
        m_shouldUnique = false;
        m_shouldStop = false;
    }
}

/// <summary>One track of a scene's music playlist.</summary>
[Serializable]
public struct BgmLevelData
{
    /// <summary>Clip name.</summary>
    public string m_name;
    /// <summary>Plays of this track before the playlist moves on; negative means endless.</summary>
    public int m_loopCount;
    public bool m_isFadeOnStart;
    /// <summary>Fade-in rate in volume units per second.</summary>
    public float m_fadeSpeed;

    public BgmLevelData() => m_name = "";

    public BgmLevelData(string name, int loopCount, bool isFadeOnStart, float fadeSpeed)
    {
        m_name = name ?? "";
        m_loopCount = loopCount;
        m_isFadeOnStart = isFadeOnStart;
        m_fadeSpeed = fadeSpeed;
    }
}

/// <summary>The music playlist of one scene.</summary>
[Serializable]
public struct BgmLevelsData
{
    public BgmLevelData[] m_bgmLevels;

    public BgmLevelsData() => m_bgmLevels = Array.Empty<BgmLevelData>();

    public BgmLevelsData(params BgmLevelData[] levels) => m_bgmLevels = levels ?? Array.Empty<BgmLevelData>();
}

/// <summary>A manager of the audio system, driven only through these calls.</summary>
public interface IAudioManager
{
    float Volume { get; set; }
    void InitAudioManager();
    /// <summary>After a scene load, with the scene's build index.</summary>
    void OnChangeScene(int idx);
    void UpdateAudio(float dt);
}
