/*
 * Measures two separate costs: turning an SVG string into pixels, and writing and reading an
 * object graph as JSON. In each class a setup method fills the fields first, so the benchmark
 * methods time only the calls on prepared data. The sprite benchmarks share one sprite and differ
 * in the scale they ask for; the JSON pair works on one graph and on the text written from it.
 */
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.IO;

namespace Kelumi.Benchmarks;

/// <summary>Picture rasterising (on a scale change) against the cached path a frame takes.</summary>
[MemoryDiagnoser]
public class VectorSpriteBenchmarks
{
    const string Art =
        "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='200'>" +
        "<circle cx='100' cy='100' r='80' fill='#ffcc33' stroke='#333' stroke-width='10'/>" +
        "<rect x='190' y='20' width='100' height='60' rx='14' fill='#3399ff' stroke='#222' stroke-width='8'/>" +
        "<path d='M60 120 Q100 160 140 120' fill='none' stroke='#333' stroke-width='8' stroke-linecap='round'/></svg>";

    VectorSprite sprite = null!;
    /// <summary>
    /// Last scale Rasterise asked for. The starting 1 matches neither of its two scales, so the
    /// first call picks 2.0625. Both are exact in binary, which makes the == test reliable.
    /// </summary>
    float scale = 1f;

    [GlobalSetup]
    public void Setup()
    {
        sprite = VectorSprite.FromSvg("bench", Art, out _)!;
        // Asks for scale 2 once, so that Cached, which must use the same scale, does not time the
        // first raster.
        sprite.GetPixels(2f);
    }

    [Benchmark(Description = "cached raster lookup (every frame)")]
    public PixelTexture Cached() => sprite.GetPixels(2f);

    [Benchmark(Description = "rasterise 600×400 (scale change)")]
    public PixelTexture Rasterise()
    {
        // Alternate between two scales outside the two kept ones so every call rasterises.
        scale = scale == 2.0625f ? 2.125f : 2.0625f;
        sprite.Release();
        return sprite.GetPixels(scale);
    }
}

/// <summary>Writing and reading a pretend save file of a well-played game (20 scenes × 30 objects × 6 pairs).</summary>
[MemoryDiagnoser]
public class RecordJsonBenchmarks
{
    public class KV { public string k = ""; public string v = ""; }
    public class Bag { public string id = ""; public List<KV> kv = new(); }
    public class SceneData { public string m_sceneId = ""; public List<Bag> m_saveables = new(); }
    public class Data
    {
        public float m_soundVolume = 1, m_bgmVolume = 1;
        public List<SceneData> m_sceneData = new();
        public Bag m_records = new() { id = "rec" };
        public Bag m_processedRecords = new() { id = "processed_rec" };
    }

    Data data = null!;
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        data = new Data();
        for (int s = 0; s < 20; s++)
        {
            var scene = new SceneData { m_sceneId = "scene" + s };
            for (int o = 0; o < 30; o++)
            {
                var bag = new Bag { id = "obj" + o };
                // Values run from -50 (o or p is 0) to 95 (29 * 5 - 50), so the text holds
                // negative and positive numbers; o = 10, p = 3 gives "-20".
                for (int p = 0; p < 6; p++) bag.kv.Add(new KV { k = "key" + p, v = (o * p - 50).ToString() });
                scene.m_saveables.Add(bag);
            }
            data.m_sceneData.Add(scene);
        }
        // Has to follow the loops: Read then parses the text of the full graph.
        text = RecordJson.Write(data);
    }

    [Benchmark]
    public string Write() => RecordJson.Write(data);

    [Benchmark]
    public bool Read() => RecordJson.Read<Data>(text).Success;
}
