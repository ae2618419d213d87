using Platform.Assets;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>A sound as float PCM samples (interleaved when stereo), made by the synthesiser or read from a file.</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1, bool loopable = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Loopable = loopable;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Authored to loop seamlessly (music).</summary>
    public bool Loopable { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Backend data (an uploaded sound); owned by the device.</summary>
    public object? DeviceHandle { get; set; }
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
