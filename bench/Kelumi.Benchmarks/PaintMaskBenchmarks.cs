using BenchmarkDotNet.Attributes;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.IO;
using Tarvolen.Drawing;

namespace Kelumi.Benchmarks;

/// <summary>
/// The clip masks of every region of the first colouring picture, as the scene needs them when the
/// picture opens: read back from the mask cache in the data folder, against the baseline of making
/// them from the region pictures rasterised whole at their native size (what every opening cost
/// before masks were kept).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaintMaskBenchmarks
{
    ShippedGame game = null!;
    MaskCache cache = null!;
    (Sprite Sprite, int Width, int Height)[] regions = Array.Empty<(Sprite, int, int)>();

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        var host = game.Start("paint");
        var paint = host.Loop.FindFirst<DrawingController>()!;
        regions = paint.Regions
            .Select(r => (r.Owner.GetComponent<Platform.UI.UiImage>()!.Sprite!, r.CanvasBase!.Grid!.Width, r.CanvasBase.Grid.Height))
            .ToArray();
        cache = new MaskCache(new DataFiles(Path.Combine(Tarvolen.Serialization.SaveFiles.Folder!, "bench-masks")));
        foreach (var (sprite, w, h) in regions) RegionShape.ClipMask(sprite, w, h, CanvasBase.Margin, cache);
        cache.Flush();
        if (cache.Writes != regions.Length) throw new InvalidOperationException("the masks were not all kept");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "ours: every region's mask read from the cache")]
    public int Cached()
    {
        int n = 0;
        foreach (var (sprite, w, h) in regions) n += RegionShape.ClipMask(sprite, w, h, CanvasBase.Margin, cache, cachedOnly: true)!.Length;
        return n;
    }

    [Benchmark(Baseline = true, Description = "every region's mask made from its picture at full size")]
    public int Made()
    {
        int n = 0;
        foreach (var (sprite, w, h) in regions) n += RegionShape.ClipMask(sprite, w, h, CanvasBase.Margin)!.Length;
        return n;
    }
}
