using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Fish;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The fish counter from the shipped content, headless: one frame with every fish swimming, the
/// crab walking and the bubbles rising. Target: ≤ 0.5 ms and 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class FishPondBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Fish", frames: 0);
        // Every swimmer has made a few moves, the bubble pools are in use.
        host.RunSeconds(6f);
        var controller = host.Loop.FindFirst<FishController>()!;
        if (controller.FishMovements.Count < 6) throw new InvalidOperationException("the pond is not full");
    }

    [Benchmark]
    public void FrameWithEverySwimmerMoving() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
