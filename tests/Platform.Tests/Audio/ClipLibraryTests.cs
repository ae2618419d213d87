/*
 * Checks how a ClipLibrary finds, renders, keeps and exports the clips in a store's audio folder.
 * Each test puts JSON recipes or WAV and Ogg recordings into a folder of its own and then builds a
 * library, which takes the clip names from the files. Short clips render through Get, RenderAll or
 * the background render, while long loops wait for Request and may be collected once another one
 * is asked for. The decoder tests call ClipFiles directly, partly with WAV bytes built by hand.
 */
using System.Buffers.Binary;
using Platform.Assets;
using Platform.Audio;
using Platform.Audio.Synth;

namespace Platform.Tests.Audio;

public sealed class ClipLibraryTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests apart. Resolve shares clips between stores with the same root,
    /// so a reused path could also bring back a clip from another test.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "cliplib-" + Guid.NewGuid().ToString("N"));
    readonly ContentStore store;

    public ClipLibraryTests()
    {
        // Put does not create folders and would throw without this one.
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        store = new ContentStore(root);
    }

    public void Dispose() => Directory.Delete(root, true);

    void Put(string name, string text) => File.WriteAllText(Path.Combine(root, "audio", name), text);
    void Put(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(root, "audio", name), bytes);

    const string Beep = """{ "sounds": [ { "wave": "sine", "dur": 0.05 } ] }""";

    /// <summary>
    /// Writes a 44-byte header and then the data. The byte rate at 28 and the frame size at 32 stay
    /// zero, so a reader has to work out the frame size from channels and bits: 2 channels of 16
    /// bits make 4 bytes.
    /// </summary>
    static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The length of the format chunk's body, which runs from offset 20 to 35; the data chunk
        // starts right after it at 36.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// zap has both a recipe and a recording. The recording's 8000 Hz and three frames show which
    /// of them was read.
    /// </summary>
    [Fact]
    public void Names_come_from_files_and_a_recording_wins_over_a_recipe()
    {
        Put("beep.json", Beep);
        Put("zap.json", Beep);
        var wav = ClipFiles.EncodeWav(new AudioClip("zap", [0.5f, -0.5f, 0.25f], 8000));
        Put("zap.wav", wav);
        Put("readme.txt", "not a clip");

        Assert.Equal(["beep", "zap"], ClipLibrary.ListNames(store));
        var lib = ClipLibrary.FromContent(store);
        // Building the library only collects names; nothing is rendered until a clip is asked for.
        Assert.False(lib.IsReady("beep"));
        var zap = lib.Get("zap")!;
        Assert.Equal(8000, zap.SampleRate);
        Assert.Equal(3, zap.FrameCount);
        // Compared to three decimals, because storing 0.5 in 16 bits rounds it to a nearby step.
        Assert.Equal(0.5f, zap.Samples[0], 3);
        Assert.Null(lib.Get("readme"));
    }

    /// <summary>A rendered recipe is kept in 16 bits: the samples the device plays and the export writes are those of the float render.</summary>
    [Fact]
    public void A_rendered_recipe_is_kept_in_16_bits_as_the_device_would_round_it()
    {
        Put("beep.json", Beep);
        var kept = ClipLibrary.FromContent(store).Get("beep")!;
        // Renders the same recipe again as floats, to serve as the reference for the kept 16-bit
        // clip.
        var render = Synthesizer.Render(RecipeParser.Parse("beep", Beep, "audio/beep.json"));
        Assert.Equal(AudioClip.ToInt16(render.Samples), kept.Pcm16);
        Assert.Same(kept.Pcm16, kept.Pcm16); // its own samples, not a conversion per call
        Assert.Equal((render.FrameCount, render.SampleRate, render.Length), (kept.FrameCount, kept.SampleRate, kept.Length));
        Assert.Equal(ClipFiles.EncodeWav(render), ClipFiles.EncodeWav(kept));
        var (floats, back) = (render.Samples, kept.Samples);
        // Going to 16 bits and back may move a sample, but by no more than one step of 1 / 32767.
        for (int i = 0; i < floats.Length; i++) Assert.Equal(floats[i], back[i], 1f / 32767);
    }

    [Fact]
    public void The_background_renders_the_largest_sources_first()
    {
        // Three sounds make this source larger than Beep, so music goes first although "a" sorts
        // before it. The two equal sources then follow in name order.
        const string Tune = """{ "sounds": [ { "wave": "sine", "dur": 0.05 }, { "wave": "square", "dur": 0.05 }, { "wave": "sine", "dur": 0.1 } ] }""";
        Put("a.json", Beep);
        Put("music.json", Tune);
        Put("z.json", Beep);
        Assert.Equal(["music", "a", "z"], ClipLibrary.FromContent(store).RenderOrder);
    }

    /// <summary>
    /// Get renders on demand and only the clip asked for, so b is still not ready after a. The
    /// background render then adds b and must leave the finished a alone.
    /// </summary>
    [Fact]
    public async Task A_clip_not_rendered_yet_renders_at_once_and_background_rendering_fills_the_rest()
    {
        Put("a.json", Beep);
        Put("b.json", Beep);
        var lib = ClipLibrary.FromContent(store);
        var a = lib.Get("a");
        Assert.NotNull(a);
        Assert.True(lib.IsReady("a"));
        Assert.False(lib.IsReady("b"));
        // The limit turns a render that hangs into a failed test instead of a stalled run.
        await lib.StartBackgroundRender().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(lib.IsReady("b"));
        Assert.Same(a, lib.Get("a")); // rendered once
    }

    /// <summary>A loop long enough to be music, small enough to render in a moment.</summary>
    static string Tune(string notes) => $$"""{ "loop": true, "length": 10, "sampleRate": 8000, "tracks": [ { "voice": { "wave": "triangle" }, "notes": "{{notes}}" } ] }""";

    // Not inlined: the clip must not stay reachable from a slot of the test's own frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<AudioClip> Ask(ClipLibrary lib, string name) => new(lib.Request(name).Result!);

    /// <summary>
    /// TryGetTarget hands out a strong reference. Kept in a frame of its own, it ends with this
    /// call and does not hold the clip through the next collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool Alive(WeakReference<AudioClip> clip) => clip.TryGetTarget(out _);

    [Fact]
    public async Task Music_renders_only_when_asked_for_on_a_worker_once_and_as_a_full_render_would()
    {
        Put("beep.json", Beep);
        // Loops like the tune but lasts only one second, which shows that looping alone does not
        // make a clip wait for a request.
        Put("spray.json", """{ "loop": true, "length": 1, "sounds": [ { "wave": "noise", "dur": 1 } ] }""");
        Put("tune.json", Tune("C5 E5 G5"));
        var lib = ClipLibrary.FromContent(store);
        lib.RenderMusicOnWorker = true;
        Assert.Equal((false, false, true), (lib.IsOnDemand("beep"), lib.IsOnDemand("spray"), lib.IsOnDemand("tune")));

        // Despite its name this passes over clips that render on demand, so the tune is still not
        // ready afterwards.
        lib.RenderAll();
        Assert.True(lib.IsReady("beep") && lib.IsReady("spray"));
        Assert.False(lib.IsReady("tune"));

        var first = lib.Request("tune");
        Assert.Same(first, lib.Request("tune")); // one render, however often asked while it runs
        var tune = await first.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(tune, lib.Get("tune"));
        // The reference is a full render by the synthesizer, reduced to 16 bits as the library
        // keeps it; the clip from the worker must match it sample for sample.
        var full = AudioClip.ToPcm16(Synthesizer.Render(RecipeParser.Parse("tune", Tune("C5 E5 G5"), "audio/tune.json")));
        Assert.Equal(full.Pcm16, tune!.Pcm16);
        Assert.True(tune.IsMusic);
    }

    /// <summary>
    /// The library holds on to the track asked for last and only weakly knows earlier ones. The
    /// test keeps weak references itself, so that nothing but the library can keep a clip alive.
    /// </summary>
    [Fact]
    public void A_track_is_let_go_once_another_is_asked_for_and_nobody_holds_it()
    {
        Put("a.json", Tune("C5 E5"));
        Put("b.json", Tune("G4 A4"));
        var lib = ClipLibrary.FromContent(store);

        // The last track asked for stays (a prepared one waits for its scene); the one before goes
        // once its player lets go of it.
        var a = Ask(lib, "a");
        // No strong reference exists in the test here, so a clip that survives the collection is
        // held by the library.
        Collect();
        Assert.True(Alive(a));
        var b = Ask(lib, "b");
        Collect();
        // Asking for b moved the library's hold from a to b, which left a without a holder.
        Assert.False(Alive(a));
        Assert.False(lib.IsReady("a"));
        // From here on held is a strong reference to b and plays the part of a player that is
        // still using it.
        Assert.True(b.TryGetTarget(out var held));
        Assert.True(lib.IsReady("b"));

        // A track still held by a player is found again, not rendered twice.
        var again = lib.Request("a").Result;
        // The request for a has taken the library's hold away from b. The same object can come
        // back only because held kept it alive and the library still finds it.
        Assert.Same(held, lib.Request("b").Result);
        // Keeps a's clip reachable up to this point, as the runtime may otherwise treat a local as
        // dead after its last use.
        GC.KeepAlive(again);
    }

    [Fact]
    public void Preparing_renders_on_a_worker_only_where_music_does()
    {
        Put("tune.json", Tune("C5"));
        var lib = ClipLibrary.FromContent(store);
        lib.Prepare("tune");
        // RenderMusicOnWorker is off unless set, and Prepare then leaves the clip unrendered
        // instead of making the caller wait for it.
        Assert.False(lib.IsReady("tune")); // a headless library renders when asked for, on the caller
        lib.RenderMusicOnWorker = true;
        lib.Prepare("tune");
        // Wait returns false when the time runs out, which yields null here and fails the
        // assertion.
        Assert.NotNull(lib.Request("tune").Wait(TimeSpan.FromSeconds(30)) ? lib.Get("tune") : null);
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// collection frees what they still held. After this a weak reference without a strong holder
    /// is empty.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// One recipe names an unknown wave and two recordings have only the start of a valid header.
    /// Each gives null, and none of them stops RenderAll from reaching the good clip.
    /// </summary>
    [Fact]
    public void A_broken_clip_logs_one_error_and_stays_missing_while_the_others_load()
    {
        Put("good.json", Beep);
        Put("bad.json", """{ "sounds": [ { "wave": "organ" } ] }""");
        Put("junk.wav", "RIFF nonsense");
        Put("junk2.ogg", "OggS nonsense");
        var lib = ClipLibrary.FromContent(store);
        using var log = Log.Capture();
        lib.RenderAll();
        Assert.Null(lib.Get("bad"));
        Assert.Null(lib.Get("junk"));
        Assert.Null(lib.Get("junk2"));
        Assert.NotNull(lib.Get("good"));
        var errors = log.Messages(LogLevel.Error).ToList();
        // Each broken clip is met twice, by RenderAll and by Get, yet three errors are expected,
        // so a failure is remembered and not reported again.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("audio/bad.json") && e.Contains("wave"));
        Assert.Contains(errors, e => e.Contains("audio/junk2.ogg") && e.Contains("Ogg Vorbis"));
    }

    /// <summary>
    /// Each row gives format, bits, raw bytes and expected samples. 8-bit samples are unsigned
    /// around 128, so 255 becomes 127 / 128. Wider ones are signed with the low byte first: 00 80
    /// is -32768 and gives -1, and 00 00 C0 is -4194304, which over 8388608 gives -0.5. In the
    /// float row NaN must come out as 0.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> WavFormats() => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F], [-1f, 32767 / 32768f] },
        { 1, 24, [0x00, 0x00, 0xC0], [-0.5f] },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(float.NaN)).ToArray(), [0.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_pcm_and_float_samples_decode(int format, int bits, byte[] data, float[] expected)
    {
        var clip = ClipFiles.ReadWav("w", Wav(format, bits, 1, 22050, data), out var error);
        Assert.Null(error);
        Assert.Equal(expected, clip!.Samples);
    }

    [Fact]
    public void Wav_round_trips_and_odd_files_are_refused_with_a_reason()
    {
        // Four samples in two channels are two frames, which checks that the interleaved order
        // survives the round trip.
        var src = new AudioClip("s", [0f, 0.5f, -0.5f, 1f], 44100, 2);
        var back = ClipFiles.ReadWav("s", ClipFiles.EncodeWav(src), out _)!;
        Assert.Equal(2, back.Channels);
        Assert.Equal(44100, back.SampleRate);
        for (int i = 0; i < 4; i++) Assert.Equal(src.Samples[i], back.Samples[i], 3);

        // A file that cannot be decoded gives null and a reason that names the value at fault,
        // here the format number and below the channel count.
        Assert.Null(ClipFiles.ReadWav("x", Wav(2, 4, 1, 22050, [1, 2]), out var adpcm));
        Assert.Contains("format 2", adpcm);
        Assert.Null(ClipFiles.ReadWav("x", Wav(1, 16, 6, 22050, [1, 2]), out var sixChannels));
        Assert.Contains("6 channels", sixChannels);
        // A cut-off data chunk keeps its whole frames.
        var cut = Wav(1, 16, 1, 22050, [0, 0x40, 0, 0x20, 0, 0x10]);
        // One byte less leaves 5 of the 6 data bytes, so two whole frames and half of a third. The
        // header still claims 6 bytes, so the reader must go by what is really there.
        Assert.Equal(2, ClipFiles.ReadWav("c", cut.AsSpan(0, cut.Length - 1), out _)!.FrameCount);
    }

    [Fact]
    public void Ogg_vorbis_decodes()
    {
        // The game's own "tick", encoded as Ogg Vorbis.
        string? file = null;
        // Climbs from the folder of the test binaries until a parent holds the file in the source
        // tree. At the top of the drive d becomes null, and the assertion below reports that the
        // file was not found.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && file == null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "Platform.Tests", "Audio", "tick.ogg");
            if (File.Exists(f)) file = f;
        }
        Assert.NotNull(file);
        var clip = ClipFiles.ReadOgg("tick", File.ReadAllBytes(file!), out var error);
        Assert.Null(error);
        Assert.Equal(22050, clip!.SampleRate);
        Assert.Equal(1, clip.Channels);
        // Length and peak are checked as ranges because Vorbis is lossy and does not return exact
        // samples.
        Assert.InRange(clip.Length, 0.03f, 0.06f);
        Assert.InRange(Synthesizer.Peak(clip.Samples), 0.4f, 0.9f);
    }

    /// <summary>
    /// A bare name is looked up in the audio folder, while a name with folders is taken as a path
    /// from the store's root.
    /// </summary>
    [Fact]
    public void Content_names_resolve_to_one_shared_clip_per_store_and_folder()
    {
        Put("beep.json", Beep);
        Directory.CreateDirectory(Path.Combine(root, "audio", "music"));
        File.WriteAllText(Path.Combine(root, "audio", "music", "tune.json"), Beep);
        var a = ClipLibrary.Resolve(store, "beep");
        Assert.NotNull(a);
        // A second store object over the same root gets the same clip, so sharing goes by the root
        // path and not by the store instance.
        Assert.Same(a, ClipLibrary.Resolve(new ContentStore(root), "beep"));
        Assert.NotNull(ClipLibrary.Resolve(store, "audio/music/tune"));
        using var log = Log.Capture();
        Assert.Null(ClipLibrary.Resolve(store, "nothing"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'nothing'"));
    }

    [Fact]
    public void Export_writes_every_clip_as_a_wav_file()
    {
        Put("a.json", Beep);
        Put("b.json", Beep);
        // Not created here, so the command has to make the folder itself.
        var dir = Path.Combine(root, "out");
        Assert.Equal(0, ClipLibrary.ExportCommand(store, dir));
        // Reads one file back through the decoder, which shows that the export is a valid WAV and
        // not just a file with the right name.
        var a = ClipFiles.ReadWav("a", File.ReadAllBytes(Path.Combine(dir, "a.wav")), out _);
        Assert.NotNull(a);
        Assert.True(File.Exists(Path.Combine(dir, "b.wav")));
    }
}
