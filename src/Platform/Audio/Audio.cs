using Platform.Assets;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// A sound as PCM samples (interleaved when stereo), made by the synthesiser or read from a file:
/// float samples, or 16-bit ones (half the memory, and what a sound device plays) for clips kept
/// for the whole run.
/// </summary>
public sealed class AudioClip : IAsset
{
    readonly float[]? samples;
    readonly short[]? pcm16;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1, bool loopable = false)
        : this(name, sampleRate, channels, loopable) => this.samples = samples ?? throw new ArgumentNullException(nameof(samples));

    AudioClip(string name, short[] pcm16, int sampleRate, int channels, bool loopable)
        : this(name, sampleRate, channels, loopable) => this.pcm16 = pcm16;

    AudioClip(string name, int sampleRate, int channels, bool loopable)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Loopable = loopable;
    }

    /// <summary>The same sound with 16-bit samples, rounded as a sound device rounds them (so it plays identically).</summary>
    public static AudioClip ToPcm16(AudioClip clip) =>
        clip.pcm16 != null ? clip : new AudioClip(clip.Name, ToInt16(clip.samples), clip.SampleRate, clip.Channels, clip.Loopable);

    public string Name { get; }

    /// <summary>The samples as floats (−1..1); a 16-bit clip makes a new array on every call.</summary>
    public float[] Samples => samples ?? ToFloat(pcm16!);

    /// <summary>The samples as 16-bit PCM: a 16-bit clip's own array (not to be changed), else a new one.</summary>
    public short[] Pcm16 => pcm16 ?? ToInt16(samples);

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Authored to loop seamlessly (music).</summary>
    public bool Loopable { get; }

    /// <summary>A loop at least this long is music; shorter loops (a spray hiss) are effects.</summary>
    public const float MusicSeconds = 10f;

    /// <summary>A long loop: one plays at a time, and its samples are let go once it stops.</summary>
    public bool IsMusic => Loopable && Length >= MusicSeconds;
    public int SampleCount => samples?.Length ?? pcm16!.Length;
    public int FrameCount => SampleCount / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Backend data (an uploaded sound); owned by the device.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Float samples (−1..1, clipped beyond; not a number is silence) to 16-bit, rounded.</summary>
    public static short[] ToInt16(ReadOnlySpan<float> samples)
    {
        var r = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            r[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
        }
        return r;
    }

    static float[] ToFloat(short[] pcm)
    {
        var r = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) r[i] = pcm[i] / 32767f;
        return r;
    }
}

/// <summary>The sound device: the desktop backend plays through the machine's device; headless it only keeps time.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice for a clip; returns a handle, or -1 when nothing can play.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame by the loop's owner (streams, finished voices).</summary>
    void Update(float dt);
}

/// <summary>
/// A device without sound: voices play for their clip's length in frame time. Headless hosts
/// on several threads (parallel tests) share the default one, so it locks.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly Dictionary<int, (float remaining, bool loop)> voices = new();
    readonly List<int> ended = new();
    int next = 1;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        lock (voices)
        {
            int id = next++;
            voices[id] = (clip.Length, loop);
            return id;
        }
    }

    public void Stop(int voice)
    {
        lock (voices) voices.Remove(voice);
    }

    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice)
    {
        lock (voices) return voices.ContainsKey(voice);
    }

    public void Update(float dt)
    {
        lock (voices)
        {
            if (voices.Count == 0) return;
            foreach (var (id, (rem, loop)) in voices)
            {
                if (loop) continue;
                if (rem - dt <= 0) ended.Add(id);
                else voices[id] = (rem - dt, loop);
            }
            foreach (var id in ended) voices.Remove(id);
            ended.Clear();
        }
    }
}

/// <summary>A player on a scene object: one clip, volume 0..1, mute, loop, play, stop, playing flag.</summary>
public sealed class AudioSource : Component
{
    int voice = -1;
    float volume = 1f;
    float gain = 1f;
    bool mute;

    public AudioClip? Clip;
    public bool Looping;

    /// <summary>The device every source plays through; the host sets it (headless: no sound).</summary>
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice >= 0) Device.SetVolume(voice, Effective);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice >= 0) Device.SetVolume(voice, Effective);
        }
    }

    /// <summary>A further factor 0..1 on the volume, for fading a whole group of players at once.</summary>
    public float Gain
    {
        get => gain;
        set
        {
            gain = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice >= 0) Device.SetVolume(voice, Effective);
        }
    }

    float Effective => mute ? 0f : volume * gain;

    public bool IsPlaying => voice >= 0 && Device.IsPlaying(voice);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        voice = Device.Play(Clip, Effective, Looping);
    }

    public void Stop()
    {
        if (voice >= 0) Device.Stop(voice);
        voice = -1;
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
