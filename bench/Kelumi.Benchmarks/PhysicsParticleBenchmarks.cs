using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Particles;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>One frame of a looping particle effect holding about 150 live particles (must not allocate once warm).</summary>
[MemoryDiagnoser]
public class PhysicsParticleBenchmarks
{
    GameLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(1920, 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        loop.AddRoot(canvas);
        var fx = new SceneObject("stars", canvas).AddComponent<ParticleEmitter>();
        fx.Rate = 100; fx.Looping = true; fx.LifetimeMin = 1; fx.LifetimeMax = 2; fx.MaxParticles = 200;
        fx.Gravity = new Vector2(0, -200); fx.Spread = 120; fx.EndSize = 10;
        loop.Step(1f / 60f);
        fx.Play();
        for (int i = 0; i < 300; i++) loop.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWithParticles() => loop.Step(1f / 60f);
}
