using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.IceCream;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The ice cream counter from the shipped content, headless: one frame with two scoops on the cone
/// and a tub shaking, and a tap on a tub with the frame that answers it. Targets: 0.5 ms and 0 B
/// per running frame.
/// </summary>
[MemoryDiagnoser]
public class IceCreamAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Platform.Scene.SceneObject tub = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Cookie");
        game.List("icecream", "vanilla", "mint", "mango");
        host.Loop.Scenes.LoadScene("Cookie");
        host.Step(60);
        host.Tap(host.Require("Canvas/MainScreen/Tub_vanilla"));
        host.Tap(host.Require("Canvas/MainScreen/Tub_mint"));
        tub = host.Require("Canvas/MainScreen/Tub_chocolate"); // not listed: it shakes each tap
        if (host.Loop.FindFirst<IceCreamController>()!.Scoops.Count != 2) throw new InvalidOperationException("the scoops did not land");
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "ice cream aisle: one frame, two scoops on the cone")]
    public void Frame() => host.Step();

    [Benchmark(Description = "ice cream aisle: a refused tap on a tub and its frame")]
    public void RefusedTap() => host.Tap(tub);
}
