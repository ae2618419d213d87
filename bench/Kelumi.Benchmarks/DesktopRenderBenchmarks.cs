/*
 * Builds one fixed canvas of sprites and texts and times how long a desktop host takes to run a
 * frame of it. Setup fills the canvas, adds it to the loop, gives the loop to the host and runs a
 * few frames; the benchmark then repeats the same call. The scene keeps its state between calls,
 * so the spinning sprites turn on from where the last frame left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Assets;
using Platform.Desktop;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>
/// Whole frames in the real window: 2,000 sprites (eight pictures, tinted, rotated, scaled, a quarter
/// of them turning every frame) and 50 texts, 10 of them outlined, at 1280 × 720, with no frame-rate
/// cap. Frames per second = 1 / mean. Needs a display: run under
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelumi.Benchmarks -- --filter '*DesktopRender*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DesktopRenderBenchmarks
{
    GameLoop loop = null!;
    DesktopHost host = null!;

    sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by dt ties the turn to elapsed time and not to the number of frames, which
        /// matters as the frame rate is uncapped.
        /// </summary>
        protected internal override void OnUpdate(float dt) => Rect.LocalRotation += dt * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(1280, 720);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var pictures = Enumerable.Range(0, 8).Select(i => (Sprite)new TextureSprite("p" + i, Blob(64, i), 64, 64)).ToArray();
        // The fixed seed repeats the same layout on every run, which keeps results comparable. An
        // extra draw inside the loop would shift all later positions, angles and sizes.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i, canvas);
            o.Rect.AnchoredPosition = new Vector2(rng.Next(-900, 900), rng.Next(-500, 500));
            o.Rect.SizeDelta = new Vector2(64, 64);
            o.Rect.LocalRotation = rng.Next(0, 360);
            float s = 0.5f + (float)rng.NextDouble();
            // s lies from 0.5 up to 1.5; every fifth sprite gets a negative x scale and so is
            // mirrored.
            o.Rect.LocalScale = new Vector2(i % 5 == 0 ? -s : s, s);
            var img = o.AddComponent<UiImage>();
            img.Sprite = pictures[i % pictures.Length];
            // Alpha cycles through 0.6 to 0.9, so no sprite is fully opaque; i = 5 gives green 0.6
            // and alpha 0.7.
            img.Color = new Color(1, 1 - i % 3 * 0.2f, 1, 0.6f + i % 4 * 0.1f);
            if (i % 4 == 0) o.AddComponent<Spin>();
        }
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("t" + i, canvas);
            // Integer division makes five columns and ten rows: i = 7 is column 2, row 1, at (0,
            // -350).
            o.Rect.AnchoredPosition = new Vector2(-800 + i % 5 * 400, -450 + i / 5 * 100);
            o.Rect.SizeDelta = new Vector2(380, 90);
            var t = o.AddComponent<UiText>();
            t.Text = i % 2 == 0 ? $"Apel merah {i}" : $"Shopping list item {i}";
            t.FontSize = 36 + i % 3 * 8;
            t.OutlineWidth = i % 5 == 0 ? 3 : 0;
        }
        loop.AddRoot(canvas);
        host = new DesktopHost(loop, new DesktopOptions { Width = 1280, Height = 720, TargetFps = 0, Audio = false, Data = new Platform.IO.DataFiles(Path.GetTempPath()) });
        for (int i = 0; i < 10; i++) host.RunFrame(); // uploads, fonts, layouts
    }

    static PixelTexture Blob(int size, int hue)
    {
        var t = new PixelTexture(size, size);
        // The remainders spread the index over the three channels: 0 gives black, 3 gives 159, 36
        // and 198 out of 255.
        var c = new Color((hue * 53 % 255) / 255f, (hue * 97 % 255) / 255f, (hue * 151 % 255) / 255f);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
            // Distance is taken from the pixel's centre. With size 64 the radius is 32: beyond 28
            // the disc has a dark rim, and alpha fades over the last pixel, so d = 31.5 gives 0.5
            // and 32 or more gives 0.
            t.SetPixel(x, y, (d > r - 4 ? new Color(0.23f, 0.16f, 0.29f) : c).WithAlpha(Math.Clamp(r - d, 0, 1)));
        }
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "window frame: 2,000 sprites + 50 texts")]
    public bool Frame() => host.RunFrame();
}
