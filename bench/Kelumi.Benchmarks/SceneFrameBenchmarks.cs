/*
 * Times a full loop step over a scene of groups and items, alone and followed by building the draw
 * list. Setup creates the one loop that both benchmarks step, and the draw list is kept in a field
 * and rebuilt on each call. The difference between the two results is roughly the cost of the draw
 * list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>Per-frame cost of a headless scene with 2,000 objects, a quarter of them moving every frame.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    GameLoop loop = null!;
    readonly DrawList drawList = new();

    sealed class Wobble : Component
    {
        float t;
        protected internal override void OnUpdate(float dt)
        {
            t += dt;
            Rect.LocalRotation = t * 30f;
            // Y is kept, so a moving item swings up to 10 units either side of its group's column
            // without leaving its row.
            Rect.AnchoredPosition = new Vector2(MathF.Sin(t) * 10f, Rect.AnchoredPosition.Y);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(1920, 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        loop.AddRoot(canvas);
        int made = 0;
        for (int g = 0; g < 40; g++)
        {
            var group = new SceneObject("group" + g, canvas);
            group.Rect.AnchoredPosition = new Vector2(g * 40 - 800, 0);
            // 40 groups of 49 items make 1,960, and the groups themselves bring the total to
            // 2,000.
            for (int i = 0; i < 49 && made < 2000 - 40; i++, made++)
            {
                var o = new SceneObject("item" + i, group);
                o.Rect.AnchoredPosition = new Vector2(0, i * 20 - 500);
                o.Rect.SizeDelta = new Vector2(30, 30);
                o.AddComponent<UiImage>();
                // Items 0, 4, up to 48 qualify, 13 in each group, so 520 objects move.
                if (i % 4 == 0) o.AddComponent<Wobble>();
            }
        }
        for (int i = 0; i < 10; i++) loop.Step(1f / 60f); // warm up: starts, buckets, arrays
    }

    [Benchmark(Description = "frame: update 2,000 objects")]
    public void Frame() => loop.Step(1f / 60f);

    [Benchmark(Description = "frame + draw list of 2,000 images")]
    public int FrameAndDrawList()
    {
        loop.Step(1f / 60f);
        drawList.Build(loop);
        return drawList.Count;
    }
}
