using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Fruit;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The fruit stand from the shipped content, headless: one frame with a piece waiting in the crate
/// and the bag on the scale, and one frame of a finger dragging a piece across the stand.
/// Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class FruitStandBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Vector2 a, b;
    bool there;

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Fruit");
        game.List("fruit", "apple", "grape");
        host.Loop.Scenes.LoadScene("Fruit");
        host.Step(60);
        var piece = host.Require("Canvas/MainScreen/Piece");
        if (!piece.GetComponent<FruitCrate>()!.IsReady) throw new InvalidOperationException("no piece in the crate");
        a = HeadlessHost.CentreOf(piece);
        b = a + new Vector2(40, -30);
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "fruit stand: one frame, a piece in the crate")]
    public void Frame() => host.Step();

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupHeld()
    {
        Setup();
        host.TouchDown(a);
        host.Step();
        for (int i = 0; i < 60; i++) DragFrame();
    }

    [Benchmark(Description = "fruit stand: one frame of a piece dragged")]
    public void DragFrame()
    {
        there = !there;
        host.TouchMove(there ? b : a);
        host.Step();
    }
}
