/*
 * Compares two ways of advancing the same running tweens: through their chainers, and by calling
 * each tween directly, so the difference is the cost of the chainer layer. Setup builds the
 * tweens, starts them through the chainers and warms them up. Both lists refer to the same tween
 * objects, so either benchmark moves the state that Setup left behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Tween;

namespace Kelumi.Benchmarks;

/// <summary>
/// Per-frame cost of 5,000 running tweens (moves, scales, fades and colours on UI images, looping
/// for ever), advanced through chainers as the game does. A frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    /// <summary>
    /// Each item carries four tweens, so 5000 makes 1,250 items and chainers. Both figures are
    /// written out in the benchmark descriptions and must be changed along with this.
    /// </summary>
    const int TweenCount = 5000;
    readonly List<CTweenChainer> chainers = new();
    readonly List<ITween> bare = new();

    [GlobalSetup]
    public void Setup()
    {
        var root = new SceneObject("Canvas");
        for (int i = 0; i < TweenCount / 4; i++)
        {
            var o = new SceneObject("item" + i, root);
            o.AddComponent<UiImage>();
            var loop = new LoopData(-1, i % 2 == 0 ? Loop.Yoyo : Loop.Restart);
            // Durations cycle through seven values from 0.3 to 0.9 s (i = 9 gives 0.5), so the
            // tweens don't all end on the same frame. The 300 warm-up frames cover 5 s, well
            // beyond the longest.
            float d = 0.3f + (i % 7) * 0.1f;
            var tweens = new ITween[]
            {
                new CTweenMove("tw_idle", TargetType.UiRect, o, new[]
                {
                    new MoveData(new Vector2(100, 0), d, TweenType.By, Easing.InOutQuad, 0.05f),
                    new MoveData(new Vector2(0, 50), d, TweenType.By, Easing.OutBounce, 0f),
                }, loop),
                new CTweenScale("tw_idle", TargetType.UiRect, o, new[] { new ScaleData(new Vector2(1.3f, 1.3f), d, Easing.OutBack, 0f) }, loop),
                new CTweenFade("tw_idle", TargetType.Image, o, new[] { new FadeData(0.2f, d, Easing.InOutExpo, 0f) }, loop, false),
                new CTweenColor("tw_idle", TargetType.Image, o, new[] { new ColorData(new Platform.Color(1, 0.5f, 0.2f, 1), new TweenData(Easing.InOutCirc, new TimeData(d))) }, loop),
            };
            var chainer = new CTweenChainer().Add(tweens);
            // All four tweens share this name, and they must be playing before either benchmark
            // advances them.
            chainer.PlayExistingTween("tw_idle", null);
            chainers.Add(chainer);
            bare.AddRange(tweens);
        }
        // Warm up: every segment has started, ended and looped at least once.
        for (int f = 0; f < 300; f++) Frame();
    }

    [Benchmark(Description = "frame: 5,000 looping tweens through 1,250 chainers")]
    public int Frame()
    {
        int running = 0;
        for (int i = 0; i < chainers.Count; i++)
            if (chainers[i].Update(1f / 60f)) running++;
        // Returning the count gives the loop a result that is used, so the work can't be optimised
        // away.
        return running;
    }

    [Benchmark(Description = "frame: 5,000 looping tweens advanced directly")]
    public int FrameDirect()
    {
        int running = 0;
        for (int i = 0; i < bare.Count; i++)
            if (bare[i].UpdateTween(1f / 60f)) running++;
        return running;
    }
}
