using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Audio.Synth;
using Tarvolen.Audio;

namespace Kelumi.Benchmarks;

/// <summary>
/// Start-up cost of the game's sounds: rendering every recipe as the game does (on worker threads)
/// and on one thread, plus the longest single clip.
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

    /// <summary>What start-up does in the background: every clip, several at a time.</summary>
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

    /// <summary>The worst wait on the main thread: the menu music asked for before the background reached it.</summary>
    [Benchmark]
    public int RenderMenuMusic() => Synthesizer.RenderSamples(menuMusic).Length;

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
