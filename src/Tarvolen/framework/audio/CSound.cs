using Platform.Audio;
using Platform.Scene;

namespace Tarvolen.Audio;

/// <summary>
/// One pooled player: a scene object with one audio source. Active object = in use, inactive =
/// free. Armed by <see cref="PlaySound"/>, it starts on a later <see cref="UpdateSound"/> once its
/// start delay has passed, repeats as many plays as asked, fades, and frees itself when done.
/// </summary>
public sealed class CSound : Component
{
    /// <summary>A count-up timer for the start delay; a value, so arming a player allocates nothing.</summary>
    struct DelayTimer
    {
        public float Limit;
        public float Current;
        public float Multiplier;
    }

    public AudioSource? m_audioSource;
    DelayTimer m_delayTimer;
    bool m_isDelaying;
    int m_loopCount;
    float m_fadeSpeed = 1f;
    AudioFadeType m_fadeState = AudioFadeType.NONE;
    float m_maxVolume = 1f;
    bool m_isFadeInOnPlay;
    Action? m_onDoneFadeOutCallback;
    Action? m_onStopCallback;
    // A track still being rendered: the player is armed and starts it once it is there.
    Task<AudioClip?>? m_waitingClip;
    string m_waitingName = "";

    /// <summary>The player's audio source (found or added on first use when scene data names none).</summary>
    public AudioSource Source => m_audioSource ??= Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();

    /// <summary>Read: the source's current volume. Write: the target volume and the source's volume.</summary>
    public float Volume
    {
        get => Source.Volume;
        set
        {
            m_maxVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Source.Volume = m_maxVolume;
        }
    }

    public AudioFadeType FadeState => m_fadeState;
    /// <summary>True while a start delay is still running.</summary>
    public bool IsWaiting => m_isDelaying;

    /// <summary>True while the player is armed with a track that is still being rendered.</summary>
    public bool IsWaitingForClip => m_waitingClip != null;

    /// <summary>
    /// Arms the player with a clip that may still be rendering (music): a done one plays as with
    /// <see cref="PlaySound(AudioClip, int, bool, float, float, Action?)"/>, another starts on the
    /// first update after it is done and its start delay has passed. A clip that fails frees the player.
    /// </summary>
    public void PlaySound(Task<AudioClip?> clip, string name, int loopCount, bool isFadeInOnPlay, float delay = 0, float fadeSpeed = 1f,
        Action? onStopCallback = null)
    {
        if (clip.IsCompletedSuccessfully && clip.Result is { } ready)
        {
            PlaySound(ready, loopCount, isFadeInOnPlay, delay, fadeSpeed, onStopCallback);
            return;
        }
        Arm(null, loopCount, isFadeInOnPlay, delay, fadeSpeed, onStopCallback);
        m_waitingClip = clip;
        m_waitingName = name;
    }

    /// <summary>Arms the player with a clip; playback begins on a later update.</summary>
    public void PlaySound(AudioClip audioClip, int loopCount, bool isFadeInOnPlay, float delay = 0, float fadeSpeed = 1f,
        Action? onStopCallback = null) => Arm(audioClip, loopCount, isFadeInOnPlay, delay, fadeSpeed, onStopCallback);

    void Arm(AudioClip? audioClip, int loopCount, bool isFadeInOnPlay, float delay, float fadeSpeed, Action? onStopCallback)
    {
        var source = Source;
        m_waitingClip = null;
        m_waitingName = "";
        // A player re-armed while still sounding (music changing track) starts clean, so the new
        // clip is not held back until the old one has run out.
        source.Stop();
        source.Clip = audioClip;
        source.Looping = false;
        m_delayTimer = new DelayTimer { Limit = delay, Multiplier = 1f };
        m_isDelaying = true;
        m_loopCount = loopCount;
        m_fadeSpeed = fadeSpeed;
        m_isFadeInOnPlay = isFadeInOnPlay;
        if (isFadeInOnPlay)
        {
            source.Volume = 0f;
            m_fadeState = AudioFadeType.IN;
        }
        if (onStopCallback != null) m_onStopCallback = onStopCallback;
    }

    /// <summary>Advances delay, fade and repetitions by one frame.</summary>
    public void UpdateSound(float dt)
    {
        var source = Source;
        if (m_isDelaying)
        {
            m_delayTimer.Current += dt * m_delayTimer.Multiplier;
            if (m_delayTimer.Current <= m_delayTimer.Limit) return;
            m_isDelaying = false;
        }
        if (m_waitingClip != null && !TakeWaitingClip()) return;

        switch (m_fadeState)
        {
            case AudioFadeType.IN:
                if (source.Volume < m_maxVolume) source.Volume = MathF.Min(source.Volume + m_fadeSpeed * dt, m_maxVolume);
                else m_fadeState = AudioFadeType.NONE;
                break;
            case AudioFadeType.OUT:
                if (source.Volume > 0f) source.Volume -= m_fadeSpeed * dt;
                else
                {
                    m_fadeState = AudioFadeType.NONE;
                    var done = m_onDoneFadeOutCallback;
                    m_onDoneFadeOutCallback = null;
                    done?.Invoke();
                }
                break;
        }

        if (source.IsPlaying) return;

        if (m_loopCount > 0)
        {
            m_loopCount--;
            Replay();
        }
        else if (m_loopCount == 0)
        {
            var stop = m_onStopCallback;
            m_onStopCallback = null;
            stop?.Invoke();
            ResetSound();
        }
        else if (m_fadeState != AudioFadeType.OUT)
        {
            Replay();
        }
    }

    /// <summary>
    /// True once the awaited clip is on the source. While it renders nothing sounds, so a fade-out
    /// asked for meanwhile is over at once; a clip that failed frees the player.
    /// </summary>
    bool TakeWaitingClip()
    {
        var task = m_waitingClip!;
        if (m_fadeState == AudioFadeType.OUT)
        {
            m_waitingClip = null;
            m_waitingName = "";
            m_fadeState = AudioFadeType.NONE;
            var done = m_onDoneFadeOutCallback;
            m_onDoneFadeOutCallback = null;
            done?.Invoke();
            // Unless the callback armed the player again, it goes back to the pool.
            if (m_waitingClip == null && Source.Clip == null && IsInUse) ResetSound();
            return false;
        }
        if (!task.IsCompleted) return false;
        m_waitingClip = null;
        m_waitingName = "";
        var clip = task.IsCompletedSuccessfully ? task.Result : null;
        if (clip == null)
        {
            ResetSound();
            return false;
        }
        Source.Clip = clip;
        return true;
    }

    void Replay()
    {
        var source = Source;
        if (source.Clip == null) return;
        // Endless plays without a fade-in loop on the device, which wraps the clip without a gap.
        source.Looping = m_loopCount < 0 && !m_isFadeInOnPlay;
        // A repetition that begins while fading out goes on fading out: fading in again would undo the stop.
        if (m_isFadeInOnPlay && m_fadeState != AudioFadeType.OUT)
        {
            // Silent before the voice starts, so no first instant sounds at full volume.
            source.Volume = 0f;
            m_fadeState = AudioFadeType.IN;
        }
        source.Play();
    }

    /// <summary>Stops at once and returns the player to the pool (callbacks are dropped, not run).</summary>
    public void ResetSound()
    {
        var source = Source;
        source.Stop();
        source.Clip = null;
        source.Looping = false;
        m_waitingClip = null;
        m_waitingName = "";
        m_isFadeInOnPlay = false;
        source.Volume = m_maxVolume;
        m_loopCount = 0;
        m_fadeState = AudioFadeType.NONE;
        m_isDelaying = false;
        m_onDoneFadeOutCallback = null;
        m_onStopCallback = null;
        Owner.SetActive(false);
    }

    public void StopSoundImmediate() => ResetSound();

    /// <summary>Fades out at <paramref name="fadeSpeed"/> volume units per second; the callback runs on reaching silence.</summary>
    public void StopFadeSound(float fadeSpeed, Action? onFadeOutCallback = null)
    {
        m_fadeState = AudioFadeType.OUT;
        m_fadeSpeed = fadeSpeed;
        m_onDoneFadeOutCallback = onFadeOutCallback;
    }

    public void FadeSound(AudioFadeType fadeType, float fadeSpeed)
    {
        m_fadeState = fadeType;
        m_fadeSpeed = fadeSpeed;
    }

    public void Mute(bool mute) => Source.Mute = mute;

    /// <summary>The shared fade of the manager, on top of this player's own volume.</summary>
    public float Gain
    {
        get => Source.Gain;
        set => Source.Gain = value;
    }

    public bool IsPlaying() => Source.IsPlaying;

    /// <summary>The current clip's name (also of one still rendering), or the empty string without a clip.</summary>
    public string GetAudioName() => m_waitingClip != null ? m_waitingName : Source.Clip?.Name ?? "";

    /// <summary>True while the player's scene object is active (taken from the pool).</summary>
    public bool IsInUse => Owner.ActiveSelf;

    /// <summary>Puts the volume back to the target volume (a track armed after a fade-out must not start silent).</summary>
    internal void RestoreVolume() => Source.Volume = m_maxVolume;
}
