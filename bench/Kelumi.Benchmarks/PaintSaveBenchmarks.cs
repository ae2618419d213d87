using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Hosting;
using SkiaSharp;

namespace Kelumi.Benchmarks;

/// <summary>
/// Keeping a painting: every region of the largest colouring picture (by pixels) of the shipped
/// content, coloured in, stored as its PNG and its half-size thumbnail in the data folder, and
/// loaded back as the colouring scene does when it opens. Baselines: SkiaSharp encoding the same
/// pixels (the regions and ready-made thumbnails) to PNG in memory with its default options and
/// with the quick options ours uses, and decoding the stored PNGs.
/// Targets: save ≤ 150 ms and ≤ 1.2 × its baseline; load ≤ 100 ms. The end of a stroke stores
/// only the region it painted; its cost is shown for the largest region.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaintSaveBenchmarks
{
    ShippedGame game = null!;
    DrawingController paint = null!;
    SaveTextureController saver = null!;
    SKBitmap[] full = Array.Empty<SKBitmap>(), thumbs = Array.Empty<SKBitmap>();
    byte[][] stored = Array.Empty<byte[]>();
    DrawingMask largestRegion = null!;

    [Params(false, true)]
    public bool Glitter;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        var host = game.Start("paint");
        paint = host.Loop.FindFirst<DrawingController>()!;
        saver = host.Loop.FindFirst<SaveTextureController>()!;
        int largest = 1;
        long most = 0;
        for (int level = 1; level <= paint.m_levelCount; level++)
        {
            long pixels = paint.Regions.Sum(r => (long)r.CanvasBase!.Grid!.Width * r.CanvasBase.Grid.Height);
            if (pixels > most) (most, largest) = (pixels, level);
            paint.ChangePicture(1);
        }
        while (paint.CurrentLevel != largest) paint.ChangePicture(1);
        Colour(host);
        saver.SaveTexture();

        largestRegion = paint.Regions.MaxBy(r => r.CanvasBase!.Grid!.Width * r.CanvasBase.Grid.Height)!;
        var regions = saver.Regions;
        full = new SKBitmap[regions.Count];
        thumbs = new SKBitmap[regions.Count];
        stored = new byte[regions.Count][];
        for (int i = 0; i < regions.Count; i++)
        {
            var t = regions[i].m_canvasBase!.Grid!.GetTexture();
            full[i] = ToSkia(t);
            thumbs[i] = ToSkia(DrawingSaveTexture.Resize(t, SaveTextureController.ThumbSize(t.Width, 0.5f), SaveTextureController.ThumbSize(t.Height, 0.5f)));
            stored[i] = File.ReadAllBytes(Path.Combine(Tarvolen.Serialization.SaveFiles.Folder!, SaveTextureController.GetPathProgress() + "level" + largest + "/" + regions[i].m_filename));
        }
    }

    /// <summary>Every region filled with its own colour, then strokes across the picture, as a finished painting.</summary>
    void Colour(HeadlessHost host)
    {
        var palette = new[] { new Platform.Color(1f, 0.62f, 0.26f), new Platform.Color(0.3f, 0.59f, 1f), new Platform.Color(0.42f, 0.8f, 0.47f), new Platform.Color(1f, 0.85f, 0.24f) };
        int k = 0;
        foreach (var r in paint.Regions)
        {
            paint.SelectSpray(palette[k++ % palette.Length]);
            r.CanvasBase!.FillAll();
        }
        if (Glitter) paint.SetGlitter();
        paint.SelectSpray(new Platform.Color(0.61f, 0.45f, 0.95f));
        var centre = new Vector2(920, 560);
        for (int s = 0; s < 8; s++)
            host.Drag(centre + new Vector2(-500, -330 + 90 * s), centre + new Vector2(500, -300 + 90 * s), frames: 20);
    }

    static SKBitmap ToSkia(PixelTexture t)
    {
        var bitmap = new SKBitmap(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(t.Pixels, 0, bitmap.GetPixels(), t.Pixels.Length);
        return bitmap;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var b in full.Concat(thumbs)) b.Dispose();
        game.Dispose();
    }

    [Benchmark(Description = "ours: store every region (PNG + thumbnail, files written)")]
    public void Save() => saver.SaveTexture();

    [Benchmark(Baseline = true, Description = "SkiaSharp: encode the same regions and thumbnails to PNG")]
    public long SkiaEncode()
    {
        long bytes = 0;
        for (int i = 0; i < full.Length; i++)
        {
            using var a = full[i].Encode(SKEncodedImageFormat.Png, 100);
            using var b = thumbs[i].Encode(SKEncodedImageFormat.Png, 100);
            bytes += a.Size + b.Size;
        }
        return bytes;
    }

    /// <summary>What the end of a stroke costs: the largest region of the picture stored on its own.</summary>
    [Benchmark(Description = "SkiaSharp: the same, with the quick options ours uses")]
    public long SkiaEncodeQuick()
    {
        long bytes = 0;
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 3);
        for (int i = 0; i < full.Length; i++)
        {
            using var pa = full[i].PeekPixels();
            using var pb = thumbs[i].PeekPixels();
            using var a = pa.Encode(options) ?? throw new InvalidOperationException("no PNG from the picture");
            using var b = pb.Encode(options) ?? throw new InvalidOperationException("no PNG from the thumbnail");
            bytes += a.Size + b.Size;
        }
        return bytes;
    }

    [Benchmark(Description = "ours: store the largest region after a stroke")]
    public void SaveAfterStroke() => saver.SaveRegion(largestRegion);

    [Benchmark(Description = "ours: load every stored region into the picture")]
    public void Load() => saver.InitSaveTexture(paint.Regions, paint.CurrentLevel);

    [Benchmark(Description = "SkiaSharp: decode the same stored PNGs")]
    public long SkiaDecode()
    {
        long px = 0;
        foreach (var png in stored)
        {
            using var b = SKBitmap.Decode(png);
            px += b.Width * b.Height;
        }
        return px;
    }
}
