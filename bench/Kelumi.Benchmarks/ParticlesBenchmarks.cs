/*
 * Times the update of pretend particle effects on their own, with no game loop and no drawing.
 * Setup builds the effects under one canvas and takes a game controller through its init and start
 * before it starts any effect. It then plays them in through Frame, which is both the warm-up step
 * and the measured call and advances each controller in the shared list by hand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using static Tarvolen.Pretend.PtdParticleController;

namespace Kelumi.Benchmarks;

/// <summary>One frame of 20 looping particle effects of 100 particles each (five kinds, recycled, no allocation).</summary>
[MemoryDiagnoser]
public class ParticlesBenchmarks
{
    readonly List<PtdParticleController> controllers = new();

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var sprites = new List<Sprite?> { new TextureSprite("dot", new PixelTexture(2, 2), 24, 24) };
        var kinds = new[] { ParticleType.Confetti, ParticleType.Dust, ParticleType.Splash, ParticleType.Twinkle, ParticleType.FallenLeaf };
        var objects = new List<PtdObject>();
        for (int i = 0; i < 20; i++)
        {
            var holder = new SceneObject("fx" + i, root);
            objects.Add(holder.AddComponent<PtdObject>());
            var fx = new SceneObject("effect", holder);
            fx.Rect.SizeDelta = new Vector2(800, 600);
            var template = new SceneObject("template", fx);
            template.AddComponent<UiImage>();
            if (kinds[i % 5] == ParticleType.FallenLeaf) template.AddComponent<PtdFallenLeaf>();
            // Declared inside the loop, so each effect's NewRandom closure counts on its own:
            // effect 2 hands out seeds 1262, 1263 and so on, the same in every run.
            int seed = 1000 + i * 131;
            var c = fx.AddComponent<PtdParticleController>();
            c.m_type = kinds[i % 5];
            c.m_total = 100;
            c.m_template = template;
            c.m_sprites = sprites;
            c.m_isLoop = true;
            c.NewRandom = () => new System.Random(seed++);
            controllers.Add(c);
        }
        var controller = new SceneObject("GameController").AddComponent<PtdGameController>();
        controller.m_mainScreen = root;
        controller.InitSceneController(null!);
        controller.StartSceneController(null!);
        foreach (var c in controllers) c.OnParticleStart();
        // 600 frames play ten seconds of effect time, so looping and recycling are under way
        // before anything is measured.
        for (int f = 0; f < 600; f++) Frame();
    }

    [Benchmark(Description = "one frame of 20 effects × 100 particles")]
    public void Frame()
    {
        for (int i = 0; i < controllers.Count; i++) controllers[i].UpdateComponent(1f / 60f);
    }

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
