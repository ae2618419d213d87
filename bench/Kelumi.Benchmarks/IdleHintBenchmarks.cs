using BenchmarkDotNet.Attributes;
using Kelumi.Minigames;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The idle finger on the shipped content, headless: one frame of an aisle left alone with the
/// finger showing (bobbing on a box of the sweet shop, gliding from the net to a swimming fish at
/// the fish counter). Targets: what the aisle's own frame costs, plus nothing, and 0 B.
/// </summary>
[MemoryDiagnoser]
public class IdleHintBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;

    [Params("Candy", "Fish")]
    public string Scene = "Candy";

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start(Scene);
        var (aisle, item) = Scene == "Fish" ? ("fish", game.System.GetAisleData("fish")!.m_items[0].item[0].name)
            : ("sweet", game.System.GetAisleData("sweet")!.m_items[0].item[0].name);
        game.List(aisle, item);
        host.Loop.Scenes.LoadScene(Scene);
        // The scene is loaded again with the list: the finger of the new one.
        IdleHint? hint = null;
        for (int i = 0; i < 900 && (hint == null || !hint.IsShown); i++)
        {
            host.Step();
            hint = host.Loop.FindFirst<IdleHint>();
        }
        if (hint == null || !hint.IsShown) throw new InvalidOperationException($"{Scene}: the idle finger never showed");
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "an aisle left alone: one frame with the idle finger showing")]
    public void Frame() => host.Step();
}
