using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Cake;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The cake counter from the shipped content, headless: one frame of a decorated cake waiting for
/// its ribbon (cream all round, five toppings), and a refused tap on a topping bowl with the frame
/// that answers it. Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class CakeAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Platform.Scene.SceneObject bowl = null!;

    const string Screen = "Canvas/MainScreen/";

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Menu");
        game.List("cake", "cake_vanilla", "cream_pink", "cherry");
        host.Loop.Scenes.LoadScene("Cake");
        host.Step(60);
        host.Tap(host.Require(Screen + "CakeShelf/Cake_cake_vanilla"));
        host.Step(2);
        var cake = host.Loop.FindFirst<CakeController>()!;
        var rim = cake.m_creamImages;
        host.Drag(HeadlessHost.CentreOf(rim[0].Owner) - new Vector2(60, 0), HeadlessHost.CentreOf(rim[^1].Owner) + new Vector2(60, 0), 24);
        host.Step(2);
        foreach (var t in new[] { "cherry", "star", "heart", "candle", "flower" })
        {
            host.Tap(host.Require(Screen + "ToppingBowls/Bowl_" + t));
            host.Step(2);
        }
        bowl = host.Require(Screen + "ToppingBowls/Bowl_strawberry"); // no place left: it shakes each tap
        if (cake.CurrentStep != CakeController.Step.Ribbons) throw new InvalidOperationException("the cake was not decorated");
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "cake aisle: one frame, a decorated cake waiting for its ribbon")]
    public void Frame() => host.Step();

    [Benchmark(Description = "cake aisle: a refused tap on a topping bowl and its frame")]
    public void RefusedTap() => host.Tap(bowl);
}
