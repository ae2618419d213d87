using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Sushi;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The sushi rail from the shipped content, headless: one frame with the belt and every plate
/// moving, places leaving on the left and plates coming back from the pools on the right.
/// Target: ≤ 0.5 ms and 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class SushiRailBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Food");
        game.List("sushi", "salmon", "egg");
        host.Loop.Scenes.LoadScene("Food");
        // Long enough for the belt to have gone round and every kind's pool to hold a plate.
        host.RunSeconds(60f);
        var items = host.Loop.FindFirst<SushiItems>()!;
        if (items.sushiList.Count(p => p != null) < 6) throw new InvalidOperationException("the belt is not full");
    }

    [Benchmark]
    public void FrameWithEveryPlateMoving() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
