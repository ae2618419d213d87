using BenchmarkDotNet.Attributes;
using Kelumi.WackaMole;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Benchmarks;

/// <summary>
/// The whack-a-mole scene headless, 20 s into a game, while a hit plays out: hammer swing, hole
/// jolt, the figure's reaction, sparks, the floating score and the score tween. Each iteration
/// starts with a fresh hit (outside the measurement) and measures the 30 frames after it.
/// Target: ≤ 0.5 ms a frame and 0 B allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class WackaMoleBenchmarks
{
    HeadlessHost host = null!;
    WackaMoleController controller = null!;
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        folder = Path.Combine(Path.GetTempPath(), "wackamole-bench-" + Guid.NewGuid().ToString("N"));
        Tarvolen.Serialization.SaveFiles.Folder = folder;
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        ClipLibrary.UseContent(store, renderInBackground: false);
        host = new HeadlessHost();
        new ContentSceneProvider(store).Install(host.Loop);
        if (!host.Start("WackaMole")) throw new InvalidOperationException("no WackaMole scene");
        host.Step(5);
        controller = host.Require("Canvas/WackaMole").GetComponent<WackaMoleController>()!;
        host.Tap("Canvas/Tutorial/Board/StartButton");
        controller.Randomize = new System.Random(7);
        host.RunUntil(() => controller.IsPlaying, 400);
        host.RunSeconds(20f);
        // Every effect has run once: buffers sized, pictures rasterised, clips rendered.
        for (int i = 0; i < 3; i++) { IterationSetup(); host.Step(90); }
    }

    [IterationSetup]
    public void IterationSetup()
    {
        if (controller.SecondsLeft < 8)
        {
            controller.StartGame();
            host.RunSeconds(20f);
        }
        var mole = controller.m_listHoles[0].Units[0];
        if (!mole.CanTap)
        {
            if (!mole.IsShowing) mole.Show();
            host.RunUntil(() => mole.IsSinking && mole.CanTap, 300);
        }
        var at = HeadlessHost.CentreOf(mole.m_tapCanvasArea!.Owner);
        host.TouchDown(at);
        host.Step();
        host.TouchUp(at);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "whack-a-mole frame during a hit (target ≤ 0.5 ms, 0 B)", OperationsPerInvoke = 1)]
    [InvocationCount(30)]
    public void FrameDuringHit() => host.Step();

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
