using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Audio.Synth;
using Tarvolen.Audio;

namespace Kelumi.Benchmarks;

/// <summary>
/// Cost of the game's sounds: the effects the start renders (on worker threads), every recipe on
/// one thread, and a music track as a scene asks for it (rendered on a worker while nothing waits).
/// </summary>
[MemoryDiagnoser]
public class AudioRenderBenchmarks
{
    ContentStore store = null!;
    SynthRecipe menuMusic = null!;
    SynthRecipe pop = null!;

    static ContentStore FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "audio"))) return new ContentStore(c);
        }
        throw new InvalidOperationException("content/audio not found");
    }

    [GlobalSetup]
    public void Setup()
    {
        store = FindContent();
        menuMusic = RecipeParser.Parse("bg_kids_menu", store.ReadText("audio/bg_kids_menu.json")!, "bg_kids_menu.json");
        pop = RecipeParser.Parse("pop", store.ReadText("audio/pop.json")!, "pop.json");
    }

    /// <summary>What start-up does in the background: every effect, several at a time (music waits to be asked for).</summary>
    [Benchmark]
    public int RenderAllClipsInBackground()
    {
        var lib = ClipLibrary.FromContent(store);
        lib.RenderAll();
        return lib.Names.Count;
    }

    [Benchmark]
    public int RenderAllClipsOnOneThread()
    {
        var lib = ClipLibrary.FromContent(store);
        int n = 0;
        foreach (var name in lib.Names) n += lib.Get(name)?.FrameCount ?? 0;
        return n;
    }

    /// <summary>The render of one track: how late music starts when its scene did not prepare it.</summary>
    [Benchmark]
    public int RenderMenuMusic() => Synthesizer.RenderSamples(menuMusic).Length;

    /// <summary>A scene asking a fresh library for its track, to the clip on the worker being done.</summary>
    [Benchmark]
    public int RequestMenuMusic()
    {
        var lib = ClipLibrary.FromContent(store);
        lib.RenderMusicOnWorker = true;
        return lib.Request("bg_kids_menu").GetAwaiter().GetResult()!.FrameCount;
    }

    [Benchmark]
    public int RenderOneEffect() => Synthesizer.RenderSamples(pop).Length;
}

/// <summary>Per-frame cost of the effects manager with a 16-player pool, half of it sounding.</summary>
[MemoryDiagnoser]
public class AudioFrameBenchmarks
{
    AudioSystem system = null!;
    SfxManager sfx = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = new Platform.Scene.SceneObject("Audio");
        system = root.AddComponent<AudioSystem>();
        var o = new Platform.Scene.SceneObject("Sfx");
        o.SetParent(root, false);
        sfx = o.AddComponent<SfxManager>();
        sfx.Clips = ClipLibrary.FromClips([new Platform.Audio.AudioClip("loop", new float[22050], 22050)]);
        sfx.m_sources = SfxManager.CreatePool(o, 16);
        system.InitSystem();
        for (int i = 0; i < 8; i++) sfx.PlaySound("loop", -1);
        system.UpdateSystem(1 / 60f);
    }

    [Benchmark]
    public void UpdateFrame() => system.UpdateSystem(1 / 60f);

    [Benchmark]
    public bool PlayQueryStop()
    {
        sfx.PlaySound("loop");
        bool playing = sfx.IsSoundPlaying("loop");
        sfx.StopAudioByName("loop");
        for (int i = 0; i < 8; i++) sfx.PlaySound("loop", -1);
        return playing;
    }
}
