using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Fish;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// The fish counter from the shipped content, headless: one frame with every fish swimming, the
/// crab walking and the bubbles rising. Target: ≤ 0.5 ms and 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class FishPondBenchmarks
{
    HeadlessHost host = null!;
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        folder = Path.Combine(Path.GetTempPath(), "ksm-fish-bench-" + Guid.NewGuid().ToString("N"));
        SaveFiles.Folder = folder;
        TarvEngine.ResetInstance();
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        ClipLibrary.UseContent(store, renderInBackground: false);
        var provider = new ContentSceneProvider(store);
        host = new HeadlessHost(provider, provider.Scenes);
        if (!host.Start("Fish")) throw new InvalidOperationException("the fish counter does not load");
        // Every swimmer has made a few moves, the bubble pools are in use.
        host.RunSeconds(6f);
        var controller = host.Loop.FindFirst<FishController>()!;
        if (controller.FishMovements.Count < 6) throw new InvalidOperationException("the pond is not full");
    }

    [Benchmark]
    public void FrameWithEverySwimmerMoving() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
