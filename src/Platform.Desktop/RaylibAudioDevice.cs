using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Plays clips on the machine's sound device. A clip is uploaded once as 16-bit PCM; every voice
/// is an alias of that sound, so many voices of one clip share its samples. Looped clips play as
/// streams, which loop without a gap. Create through <see cref="Open"/>: without a sound card the
/// game gets the silent device instead.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices that can sound at once; the oldest one-shot gives way when all are busy.</summary>
    public const int MaxVoices = 32;

    /// <summary>
    /// Seconds of a looped stream the device holds in each of its two halves. Streams are refilled
    /// from the main loop, so this is how long a frame may stall before the music would break up.
    /// </summary>
    public const float StreamSeconds = 1f;

    /// <summary>
    /// Seconds the device keeps a music clip's copies after its last voice stopped: a track that
    /// replays itself on the next frame keeps them, one that nobody plays any more lets them go.
    /// </summary>
    public const float MusicKeepSeconds = 2f;

    sealed class ClipData(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        /// <summary>Voices playing it now, and seconds since the last one stopped.</summary>
        public int Voices;
        public float Idle;
        /// <summary>The clip uploaded for one-shots; made the first time it plays as one.</summary>
        public Sound Sound;
        public bool HasSound;
        /// <summary>The clip as a WAV file in unmanaged memory, for looped streams (which read it while playing).</summary>
        public byte* Wav;
        public int WavLength;
        public short[] Samples16 = Array.Empty<short>();
        public readonly Stack<Sound> FreeAliases = new();
    }

    sealed class Voice
    {
        public ClipData Clip = null!;
        public bool IsStream;
        public Sound Alias;
        public Music Stream;
        public long Started;
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly List<ClipData> clips = new();
    readonly List<ClipData> music = new();
    readonly List<int> finished = new();
    int nextId = 1;
    long started;
    bool closed;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound device, or answers the silent device (with one log line) when there is none.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        Log.Info("no sound device: the game runs silently");
        return new NullAudioDevice();
    }

    public bool IsAvailable => !closed;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (closed || clip.FrameCount == 0) return -1;
        var data = Upload(clip);
        if (data == null) return -1;
        var v = new Voice { Clip = data, Started = ++started };
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        if (loop)
        {
            v.IsStream = true;
            if (!PrepareStream(data, clip)) return -1;
            Raylib.SetAudioStreamBufferSizeDefault((int)(clip.SampleRate * StreamSeconds));
            fixed (byte* ext = ".wav\0"u8)
                v.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (v.Stream.FrameCount == 0)
            {
                Log.Error($"sound '{clip.Name}' could not start as a loop");
                return -1;
            }
            v.Stream.Looping = true;
            Raylib.SetMusicVolume(v.Stream, volume);
            Raylib.PlayMusicStream(v.Stream);
        }
        else
        {
            if (!PrepareSound(data, clip)) return -1;
            if (CountOneShots() >= MaxVoices) StealOldest();
            v.Alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.PlaySound(v.Alias);
        }
        int id = nextId++;
        voices[id] = v;
        data.Voices++;
        data.Idle = 0f;
        return id;
    }

    int CountOneShots()
    {
        int n = 0;
        foreach (var v in voices.Values) if (!v.IsStream) n++;
        return n;
    }

    void StealOldest()
    {
        int oldest = -1;
        long when = long.MaxValue;
        foreach (var (id, v) in voices)
            if (!v.IsStream && v.Started < when) { when = v.Started; oldest = id; }
        if (oldest >= 0) Stop(oldest);
    }

    /// <summary>
    /// The device's record of a clip. Samples are converted once; a one-shot copy and a loop copy
    /// are each made only when the clip first plays that way, so music that only ever loops never
    /// holds a second full copy in the mixer's format.
    /// </summary>
    ClipData? Upload(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipData known) return known;
        var data = new ClipData(clip) { Samples16 = clip.Pcm16 };
        clip.DeviceHandle = data;
        clips.Add(data);
        if (clip.IsMusic) music.Add(data);
        return data;
    }

    bool PrepareSound(ClipData data, AudioClip clip)
    {
        if (data.HasSound) return true;
        fixed (short* p = data.Samples16)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // raylib counts frames here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            data.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (data.Sound.FrameCount == 0)
        {
            Log.Error($"sound '{clip.Name}' could not be uploaded");
            return false;
        }
        data.HasSound = true;
        ReleaseSamplesIfDone(data);
        return true;
    }

    bool PrepareStream(ClipData data, AudioClip clip)
    {
        if (data.Wav != null) return true;
        var wav = Pcm.EncodeWav(data.Samples16, clip.SampleRate, clip.Channels);
        data.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data.Wav, wav.Length));
        data.WavLength = wav.Length;
        ReleaseSamplesIfDone(data);
        return true;
    }

    /// <summary>The converted samples are dropped once both device copies exist.</summary>
    static void ReleaseSamplesIfDone(ClipData data)
    {
        if (data.HasSound && data.Wav != null) data.Samples16 = Array.Empty<short>();
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    void Release(Voice v)
    {
        v.Clip.Voices--;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.FreeAliases.Push(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        if (v.IsStream) Raylib.SetMusicVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.IsStream || Raylib.IsSoundPlaying(v.Alias));

    public void Update(float dt)
    {
        foreach (var (id, v) in voices)
        {
            if (v.IsStream) Raylib.UpdateMusicStream(v.Stream);
            else if (!Raylib.IsSoundPlaying(v.Alias)) finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
        finished.Clear();
        for (int i = music.Count - 1; i >= 0; i--)
        {
            var m = music[i];
            if (m.Voices > 0 || (m.Idle += dt) < MusicKeepSeconds) continue;
            music.RemoveAt(i);
            clips.Remove(m);
            Unload(m);
            m.Clip.DeviceHandle = null; // played again, it is uploaded again
        }
    }

    static void Unload(ClipData c)
    {
        while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
        if (c.HasSound) Raylib.UnloadSound(c.Sound);
        c.HasSound = false;
        if (c.Wav != null) NativeMemory.Free(c.Wav);
        c.Wav = null;
        c.Samples16 = Array.Empty<short>();
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips) Unload(c);
        clips.Clear();
        music.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA prints every failed probe of a missing card to stderr; while the device opens, its messages
/// are dropped so a machine without sound logs just our one line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return null;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)fn;
        set((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        return new Restore(set);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    sealed class Restore(delegate* unmanaged[Cdecl]<IntPtr, int> set) : IDisposable
    {
        public void Dispose() => set(IntPtr.Zero);
    }
}

/// <summary>Sample conversions for the sound device.</summary>
public static class Pcm
{
    /// <summary>Float samples (−1..1, clipped beyond) to 16-bit, rounded.</summary>
    public static short[] ToInt16(ReadOnlySpan<float> samples) => AudioClip.ToInt16(samples);

    /// <summary>A 16-bit PCM WAV file of interleaved samples.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        BitConverter.TryWriteBytes(s[28..], sampleRate * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        MemoryMarshal.AsBytes(samples).CopyTo(s[44..]);
        return b;
    }
}
