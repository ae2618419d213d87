using Platform;
using Platform.Audio;
using Platform.Audio.Synth;
using Platform.Scene;

namespace Tarvolen.Audio;

/// <summary>
/// Sound effects (and the game's music) by clip name on a fixed pool of players. A request finds
/// the first free player; with none free it is dropped. Two clip names can be registered as music:
/// <see cref="BGMVolume"/> governs players holding them, <see cref="Volume"/> all the others.
/// </summary>
public sealed class SfxManager : Component, IAudioManager
{
    /// <summary>Fade-in rate of <see cref="PlaySound(string, int, float, bool, Action?)"/>, volume units per second.</summary>
    public const float PlayFadeSpeed = 0.5f;

    /// <summary>The player pool in a fixed order.</summary>
    public CSound[] m_sources = Array.Empty<CSound>();
    /// <summary>Content folder of the clips.</summary>
    public string m_path = ClipLibrary.DefaultFolder;
    /// <summary>Players made at set-up when scene data lists none (a pool without authoring each player).</summary>
    public int m_poolSize;
    readonly ClipCache m_audioClips = new();
    float m_volume = 1f;
    float m_BGMVolume = 1f;
    bool m_totalMute;
    string m_menuBGM = "";
    string m_gameBGM = "";
    readonly List<CSound> collected = new();

    /// <summary>Where clips come from; by default the installed content's folder <see cref="m_path"/>. Copies share it.</summary>
    public ClipLibrary? Clips;

    public IReadOnlyList<CSound> Sources => m_sources;

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = value;
            foreach (var s in m_sources)
                if (s != null && !IsMusic(s.GetAudioName())) s.Volume = value;
        }
    }

    public float BGMVolume
    {
        get => m_BGMVolume;
        set
        {
            m_BGMVolume = value;
            foreach (var s in m_sources)
                if (s != null && IsMusic(s.GetAudioName())) s.Volume = value;
        }
    }

    public bool TotalMute
    {
        get => m_totalMute;
        set => Mute(value);
    }

    public string MenuBGM => m_menuBGM;
    public string GameBGM => m_gameBGM;

    bool IsMusic(string clipName) => clipName == m_gameBGM || clipName == m_menuBGM;

    /// <summary>Seconds the sound takes to fade out or back in when everything is muted or unmuted.</summary>
    public const float MuteFadeTime = 0.15f;

    float m_muteGain = 1f;

    /// <summary>
    /// Mutes or unmutes every player. Sounds already playing fade over <see cref="MuteFadeTime"/>
    /// rather than stopping with a click; sounds started while muted stay silent.
    /// </summary>
    public void Mute(bool mute)
    {
        m_totalMute = mute;
        if (!mute)
            foreach (var s in m_sources)
                if (s != null)
                {
                    s.Gain = m_muteGain;
                    s.Mute(false);
                }
    }

    /// <summary>Moves the shared fade one frame toward the mute state; players get it as their gain.</summary>
    void UpdateMuteFade(float dt)
    {
        float target = m_totalMute ? 0f : 1f;
        if (m_muteGain == target) return;
        float step = dt > 0 && float.IsFinite(dt) ? dt / MuteFadeTime : 1f;
        m_muteGain = m_muteGain < target ? MathF.Min(target, m_muteGain + step) : MathF.Max(target, m_muteGain - step);
        foreach (var s in m_sources)
        {
            if (s == null) continue;
            s.Gain = m_muteGain;
            if (m_muteGain == 0f) s.Mute(true);
        }
    }

    public void SetBGMName(string menuBGM, string gameBGM)
    {
        m_menuBGM = menuBGM ?? "";
        m_gameBGM = gameBGM ?? "";
    }

    public void InitAudioManager()
    {
        Clips ??= ClipLibrary.Open(m_path);
        m_audioClips.TakeReady(Clips);
        if (m_sources.Length == 0 && m_poolSize > 0) m_sources = CreatePool(Owner, m_poolSize);
        foreach (var s in m_sources) s?.Owner.SetActive(false);
    }

    /// <summary>Makes <paramref name="count"/> player objects under a parent, each with a <see cref="CSound"/> and an audio source.</summary>
    public static CSound[] CreatePool(SceneObject parent, int count)
    {
        var pool = new CSound[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("sound" + i);
            o.SetParent(parent, false);
            var source = o.AddComponent<AudioSource>();
            var sound = o.AddComponent<CSound>();
            sound.m_audioSource = source;
            pool[i] = sound;
        }
        return pool;
    }

    public void OnChangeScene(int idx) { }

    public void UpdateAudio(float dt)
    {
        UpdateMuteFade(dt);
        foreach (var s in m_sources) s?.UpdateSound(dt);
    }

    /// <summary>The loaded clip of a name; a clip still rendering in the background (or music) is rendered now.</summary>
    public AudioClip? GetClip(string name) => m_audioClips.Get(Clips, name);

    /// <summary>
    /// Plays a clip on a free player: <paramref name="loopCount"/> plays (negative endless, 0 none),
    /// after <paramref name="delay"/> seconds, each play fading in when <paramref name="isFade"/>;
    /// the callback runs when the sound ends by itself. Unknown clip or full pool: nothing happens.
    /// </summary>
    public void PlaySound(string audioClipName, int loopCount = 1, float delay = 0, bool isFade = false, Action? onStopCallback = null)
    {
        // Music is rendered when asked for, on a worker: the player is armed now and starts it
        // once it is there, so no frame waits for the render.
        Task<AudioClip?>? track = null;
        AudioClip? clip = null;
        if (Clips != null && Clips.IsOnDemand(audioClipName))
        {
            track = Clips.Request(audioClipName);
            if (track.IsCompleted && track.Result == null) return;
        }
        else
        {
            clip = GetClip(audioClipName);
            if (clip == null) return;
        }
        CSound? player = null;
        foreach (var s in m_sources)
        {
            if (s == null || s.IsInUse) continue;
            player = s;
            break;
        }
        if (player == null) return;
        player.Owner.SetActive(true);
        // A player keeps the volume of whatever it played last; set it from the clip's kind so a
        // free player that last held music does not play an effect at the music volume (or back).
        player.Volume = IsMusic(audioClipName) ? m_BGMVolume : m_volume;
        player.Gain = m_muteGain;
        player.Mute(m_totalMute);
        if (track != null) player.PlaySound(track, audioClipName, loopCount, isFade, delay, PlayFadeSpeed, onStopCallback);
        else player.PlaySound(clip!, loopCount, isFade, delay, PlayFadeSpeed, onStopCallback);
    }

    /// <summary>
    /// Makes a clip ready ahead of its first play: an effect is loaded now, music starts rendering
    /// on a worker (held until another track is asked for).
    /// </summary>
    public void PrepareClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (Clips != null && Clips.IsOnDemand(name)) Clips.Prepare(name);
        else GetClip(name);
    }

    public void PlaySound(SfxData sfxData)
    {
        if (string.IsNullOrEmpty(sfxData.m_sfxName)) return;
        if (sfxData.m_shouldStop)
        {
            StopAudioByName(sfxData.m_sfxName, false, 1f);
            return;
        }
        if (sfxData.m_shouldUnique && IsSoundPlaying(sfxData.m_sfxName)) return;
        int plays = sfxData.m_loopCount < 0 ? -1 : sfxData.m_loopCount + 1;
        PlaySound(sfxData.m_sfxName, plays, sfxData.m_delay, sfxData.m_isFadeOnPlay, null);
    }

    /// <summary>Each entry in array order, all in this frame.</summary>
    public void PlaySound(SfxData[]? sfxData)
    {
        if (sfxData == null) return;
        foreach (var d in sfxData) PlaySound(d);
    }

    /// <summary>Stops every player holding the clip (also those still waiting out a start delay); with fading each fades out and is freed at silence.</summary>
    public void StopAudioByName(string audioClipName, bool isFade = false, float fadeRate = 1f)
    {
        if (string.IsNullOrEmpty(audioClipName)) return;
        collected.Clear();
        foreach (var s in m_sources)
            if (s != null && s.GetAudioName() == audioClipName) collected.Add(s);
        foreach (var s in collected)
        {
            if (isFade)
            {
                var player = s;
                player.StopFadeSound(fadeRate, player.ResetSound);
            }
            else s.ResetSound();
        }
        collected.Clear();
    }

    /// <summary>Resets every player at once, music included.</summary>
    public void StopAllAudio()
    {
        foreach (var s in m_sources) s?.ResetSound();
    }

    /// <summary>True while a player sounds the clip, or holds it ready to start as soon as its render is done.</summary>
    public bool IsSoundPlaying(string audioClipName)
    {
        foreach (var s in m_sources)
            if (s != null && (s.IsPlaying() || s.IsWaitingForClip) && s.GetAudioName() == audioClipName) return true;
        return false;
    }
}
