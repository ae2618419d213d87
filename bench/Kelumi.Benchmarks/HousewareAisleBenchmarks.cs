using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Houseware;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Benchmarks;

/// <summary>
/// The houseware aisle from the shipped content, headless: a frame of the full shelf with a good
/// held under a moving finger, and a frame of the finished basket pulsing over the dimmed shelf.
/// Targets: 0.5 ms and 0 B per running frame.
/// </summary>
[MemoryDiagnoser]
public class HousewareAisleBenchmarks
{
    ShippedGame game = null!;
    HeadlessHost host = null!;
    Vector2 finger;
    int frame;

    SceneObject Good(string name) => host.Loop.FindFirst<HousewareController>()!.m_goods.Single(g => g.Name == name);

    void Enter()
    {
        game = new ShippedGame();
        host = game.Start("Houseware");
        // The scene drew a list of its own on the way in: this one lists the red cup alone.
        game.System.Persister!.ClearItemList("houseware");
        game.List("houseware", "cup_red");
        host.Loop.Scenes.LoadScene("Houseware");
        host.Step(60);
    }

    [GlobalSetup(Target = nameof(FrameWithAGoodHeld))]
    public void SetupHeld()
    {
        Enter();
        // A wrong good taken off the shelf and held: its drag runs every frame.
        finger = HeadlessHost.CentreOf(Good("pot_blue"));
        host.TouchDown(finger);
        host.Step();
        for (int i = 0; i < 10; i++)
        {
            finger += new Vector2(8, -6);
            host.TouchMove(finger);
            host.Step();
        }
    }

    [GlobalSetup(Target = nameof(FrameWithTheBasketShown))]
    public void SetupDone()
    {
        Enter();
        host.Drag(Good("cup_red"), host.Require("Canvas/MainScreen/DropZone"), 12);
        host.RunSeconds(2f);
        if (!host.Loop.FindFirst<HousewareController>()!.Shown) throw new InvalidOperationException("the aisle did not complete");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "houseware aisle: one frame, a good held under a moving finger")]
    public void FrameWithAGoodHeld()
    {
        // Back and forth, so the good stays on screen however long the run.
        finger += (frame++ & 32) == 0 ? new Vector2(2, 1) : new Vector2(-2, -1);
        host.TouchMove(finger);
        host.Step();
    }

    [Benchmark(Description = "houseware aisle: one frame, the full basket shown")]
    public void FrameWithTheBasketShown() => host.Step();
}
