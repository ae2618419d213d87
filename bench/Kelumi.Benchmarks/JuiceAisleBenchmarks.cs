using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Juice;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The juice bar from the shipped content, headless: one frame while a flavour pours (stream
/// running, layer rising, tank sinking) over two earlier layers, and a tap on a dispenser that
/// stops or starts the pour with the frame that answers it. Targets: 0.5 ms and 0 B per running frame.
/// The glass fills in seven seconds of frames, so each iteration is a short run on a freshly poured
/// scene.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240)]
public class JuiceAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    JuiceController juice = null!;
    Platform.Scene.SceneObject dispenser = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Vending");
        game.List("juice", "orange_juice");
    }

    [IterationSetup]
    public void Pour()
    {
        host.Loop.Scenes.LoadScene("Vending");
        host.Step(60);
        juice = host.Loop.FindFirst<JuiceController>()!;
        foreach (var n in new[] { "orange", "blue" })
        {
            host.Tap(host.Require("Canvas/MainScreen/Machine/Tanks/Dispenser_" + n));
            host.Step(45);
            host.Tap(host.Require("Canvas/MainScreen/Machine/Tanks/Dispenser_" + n));
        }
        dispenser = host.Require("Canvas/MainScreen/Machine/Tanks/Dispenser_grape");
        host.Tap(dispenser);
        host.Step(30);
        if (juice.Layers.Count != 3 || !juice.IsFilling) throw new InvalidOperationException("the layers did not pour");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "juice aisle: one frame while a flavour pours")]
    public void Frame() => host.Step();

    [Benchmark(Description = "juice aisle: a tap on a dispenser and its frame")]
    public void Tap() => host.Tap(dispenser);
}
