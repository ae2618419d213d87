using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Makeup;
using Platform.Hosting;

namespace Kelumi.Benchmarks;

/// <summary>
/// The make-up dressing table from the shipped content, headless: one frame with a colour on the
/// nails and a bottle in the tray, and a tap on a bottle the list does not want with the frame
/// that answers it. Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class MakeupAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Platform.Scene.SceneObject bottle = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        host = game.Start("Makeup");
        game.List("makeup", "nail_pink", "lip_red");
        host.Loop.Scenes.LoadScene("Makeup");
        host.Step(60);
        host.Tap(host.Require("Canvas/MainScreen/nail_pink"));
        bottle = host.Require("Canvas/MainScreen/lip_orange"); // not listed: it shakes each tap
        host.Step(60);
        if (host.Loop.FindFirst<MakeupMirror>()!.Taken.Count != 1) throw new InvalidOperationException("the colour was not taken");
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "make-up aisle: one frame, one colour on")]
    public void Frame() => host.Step();

    [Benchmark(Description = "make-up aisle: a refused tap on a bottle and its frame")]
    public void RefusedTap() => host.Tap(bottle);
}
