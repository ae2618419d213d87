using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Burger;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The burger grill from the shipped content, headless: one frame with a topping on the bun and
/// the grill smoking, and a refused tap on a tray. Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class BurgerAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Platform.Scene.SceneObject tray = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Burger");
        game.List("burger", "cheese", "patty");
        host.Loop.Scenes.LoadScene("Burger");
        host.Step(60);
        tray = host.Require("Canvas/MainScreen/Tray_cheese");
        host.Tap(tray);
        host.Tap(tray); // its place is taken: refused from now on
        if (!host.Loop.FindFirst<SmokeController>()!.Started) host.Step(10);
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "burger aisle: one frame, the grill smoking")]
    public void Frame() => host.Step();

    [Benchmark(Description = "burger aisle: a refused tap on a tray and its frame")]
    public void RefusedTap() => host.Tap(tray);
}
