using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using SkiaSharp;
using Tarvolen.Drawing;

namespace Kelumi.Benchmarks;

/// <summary>
/// One frame of painting on a 1024 × 1024 region: a fast finger move (150 px, diagonal) filled in
/// with stamps of the 48-unit soft brush, plus the upload data it produces (the changed rows,
/// premultiplied as the renderer sends them). The baseline draws the same stamps with SkiaSharp
/// on an SKBitmap of the same size and copies the same rows out of it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaintStrokeBenchmarks
{
    const int Grid = 1024;
    CanvasBase canvas = null!;
    CanvasHistory history = null!;
    PixelTexture brush = null!;
    byte[] staging = Array.Empty<byte>();
    Vector2 a, b;
    bool forward;
    int frame;

    SKBitmap skTarget = null!;
    SKCanvas skCanvas = null!;
    SKBitmap skBrush = null!;
    SKPaint skPaint = null!;
    readonly List<Vector2> stampPoints = new();

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        var loop = new GameLoop(1920, 1080);
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        loop.AddRoot(root);
        var el = new SceneObject("Region", root);
        el.Rect.SizeDelta = new Vector2(Grid - 2 * CanvasBase.Margin, Grid - 2 * CanvasBase.Margin);
        canvas = el.AddComponent<CanvasBase>();
        brush = BrushStamps.SoftDisc(48);
        canvas.InitCanvas(brush, BrushStamps.SolidDisc(48), 0.2f);
        var color = new RgbaColor(77, 150, 255, 255);
        canvas.GetPaintColor = () => color;
        history = new CanvasHistory(10);
        canvas.History = history;
        staging = new byte[Grid * Grid * 4];
        a = new Vector2(960 - 53, 540 - 53);
        b = new Vector2(960 + 53, 540 + 53);
        canvas.OnStartSwipe(a);
        canvas.OnSwiping(a + new Vector2(6, 0));

        // The same stamps for the baseline: where our fill-in puts them for one 150 px move.
        int steps = Math.Max(5, (int)MathF.Ceiling(Vector2.Distance(a, b) / (brush.Width / 4f)));
        for (int k = 0; k <= steps; k++) stampPoints.Add(b + (a - b) * ((float)k / steps) - new Vector2(960, 540) + new Vector2(Grid / 2f, Grid / 2f));
        skTarget = new SKBitmap(new SKImageInfo(Grid, Grid, SKColorType.Rgba8888, SKAlphaType.Premul));
        skCanvas = new SKCanvas(skTarget);
        skBrush = new SKBitmap(new SKImageInfo(brush.Width, brush.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(brush.Pixels, 0, skBrush.GetPixels(), brush.Pixels.Length);
        skPaint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(77, 150, 255), SKBlendMode.SrcIn) };
        for (int i = 0; i < 200; i++) { Ours(); Skia(); }
    }

    [Benchmark(Description = "ours: stamps of a fast move + its upload rows")]
    public int Ours()
    {
        // A long stroke: a new undo step every 64 frames, as strokes end and begin.
        if (++frame % 64 == 0)
        {
            canvas.OnEndSwipe(forward ? b : a);
            canvas.OnStartSwipe(forward ? b : a);
            canvas.OnSwiping((forward ? b : a) + new Vector2(6, 0));
        }
        forward = !forward;
        canvas.OnSwiping(forward ? b : a);
        var t = canvas.Grid!.GetTexture();
        var (_, y, _, h) = t.DirtyRegion;
        int n = Grid * 4 * h;
        Platform.Desktop.TextureCache.PremultiplyInto(t.Pixels.AsSpan(y * Grid * 4, n), staging);
        t.ClearDirty();
        return h;
    }

    [Benchmark(Baseline = true, Description = "SkiaSharp: the same stamps on an SKBitmap + the same rows")]
    public int Skia()
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in stampPoints)
        {
            float x = p.X - brush.Width / 2, yTop = Grid - (p.Y + brush.Height / 2);
            skCanvas.DrawBitmap(skBrush, x, yTop, skPaint);
            minY = MathF.Min(minY, yTop);
            maxY = MathF.Max(maxY, yTop + brush.Height);
        }
        int y0 = Math.Max(0, (int)minY), h = Math.Min(Grid, (int)MathF.Ceiling(maxY)) - y0;
        System.Runtime.InteropServices.Marshal.Copy(skTarget.GetPixels() + y0 * Grid * 4, staging, 0, h * Grid * 4);
        return h;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        skPaint.Dispose();
        skCanvas.Dispose();
        skBrush.Dispose();
        skTarget.Dispose();
    }

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
