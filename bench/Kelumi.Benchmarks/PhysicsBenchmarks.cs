using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>
/// One physics step with 300 bodies (circles and boxes) in an edge container under a canvas,
/// kept awake the way the capsule machine shakes its capsules: ten random pushes every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    GameLoop loop = null!;
    PhysicsWorld world = null!;
    readonly List<PhysicsBody> bodies = new();
    Random rng = null!;

    [GlobalSetup(Target = nameof(StepWith300Bodies))]
    public void Setup() => Build(solverGravity: false);

    // The solver alone gets the world's gravity from the solver itself, as the adapter's per-body gravity is skipped.
    [GlobalSetup(Target = nameof(SolverOnlyWith300Bodies))]
    public void SetupSolverOnly() => Build(solverGravity: true);

    void Build(bool solverGravity)
    {
        loop = new GameLoop(1920, 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        loop.AddRoot(canvas);
        var box = new SceneObject("container", canvas);
        box.AddComponent<EdgeCollider>().Points = new[] { new Vector2(-700, 500), new Vector2(-700, -500), new Vector2(700, -500), new Vector2(700, 500) };
        rng = new Random(1);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("b" + i, box);
            o.Rect.AnchoredPosition = new Vector2(-650 + (i % 30) * 44, -450 + (i / 30) * 44);
            if (i % 3 == 0) o.AddComponent<BoxCollider>().Size = new Vector2(30, 30);
            else o.AddComponent<CircleCollider>().Radius = 16;
            var b = o.AddComponent<PhysicsBody>();
            b.Bounciness = 0.2f;
            bodies.Add(b);
        }
        world = PhysicsWorld.Of(loop);
        if (solverGravity)
        {
            world.Gravity = Vector2.Zero;
            world.World.Gravity = new nkast.Aether.Physics2D.Common.Vector2(0, -9.81f);
            foreach (var b in bodies) b.host!.Body.IgnoreGravity = false;
        }
        for (int i = 0; i < 100; i++)
        {
            loop.Step(0.02f); // settle the pile and warm every buffer
            Shake();
        }
    }

    void Shake()
    {
        for (int k = 0; k < 10; k++)
            bodies[rng.Next(bodies.Count)].AddImpulse(new Vector2(rng.Next(-300, 301), rng.Next(100, 600)));
    }

    [Benchmark]
    public void StepWith300Bodies()
    {
        Shake();
        world.FixedStep(0.02f);
    }

    /// <summary>The solver alone on the same scene, to show what the adapter's syncing and events add.</summary>
    [Benchmark(Baseline = true)]
    public void SolverOnlyWith300Bodies()
    {
        Shake();
        world.World.Step(0.02f);
    }
}
