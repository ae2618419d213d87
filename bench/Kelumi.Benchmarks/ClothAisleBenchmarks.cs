using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Benchmarks;

/// <summary>
/// The clothes aisle from the shipped content, headless: one frame with Pimi half dressed, and a
/// wrong piece dragged onto Pimi, refused and slid back. Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class ClothAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    SceneObject wrong = null!;
    Vector2 from, onPimi;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Cloth");
        game.List("cloth", "shirt_red", "trousers_blue", "hat_green");
        host.Loop.Scenes.LoadScene("Cloth");
        host.Step(60);
        onPimi = HeadlessHost.CentreOf(host.Require("Canvas/MainScreen/Pimi/DropArea"));
        var shirt = host.Require("Canvas/MainScreen/Rack/shirt_red");
        host.Drag(HeadlessHost.CentreOf(shirt), onPimi, 20);
        if (!host.Require("Canvas/MainScreen/Pimi/Shirts/worn_shirt_red").ActiveSelf) throw new InvalidOperationException("the shirt was not worn");
        wrong = host.Require("Canvas/MainScreen/Rack/hat_red");
        from = HeadlessHost.CentreOf(wrong);
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "clothes aisle: one frame, Pimi half dressed")]
    public void Frame() => host.Step();

    [Benchmark(Description = "clothes aisle: a wrong piece dragged onto Pimi, refused and slid back (40 frames)")]
    public void RefusedPiece()
    {
        host.Drag(from, onPimi, 20);
        host.Step(20);
    }
}
