using BenchmarkDotNet.Attributes;
using Kelumi;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// One headless frame of the real gacha scene, idle and while the machine shakes its 15 capsules and 3
/// ornaments (physics pushes, sparkles, crank and body tweens). Target: ≤ 0.5 ms, 0 B per frame.
/// Baseline (short job, this machine): idle 5 µs, 0 B; shaking 40–50 µs, about 3 KB. The bytes come
/// from the physics step while the bodies collide: with the pushes switched off the shaking frame
/// allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class GachaBenchmarks
{
    HeadlessHost host = null!;

    [Params(false, true)]
    public bool Shaking;
    readonly string folder = Path.Combine(Path.GetTempPath(), "ksm-bench-gacha-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void Setup()
    {
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder found");
        SaveFiles.Folder = folder;
        ClipLibrary.UseContent(store, renderInBackground: false);
        var provider = new ContentSceneProvider(store);
        host = new HeadlessHost(provider, provider.Scenes);
        provider.Install(host.Loop);
        if (!host.Start("Gacha")) throw new InvalidOperationException("Gacha did not load");
        host.Step(5);
        // The shake runs for the whole measurement.
        host.Require("Canvas/MainScreen/Machine").GetComponent<GachaBallController>()!.m_gachaTimeInSeconds = 1e9f;
        if (Shaking)
        {
            host.Tap("Canvas/MainScreen/Receipt");
            host.Step(90);
            host.Tap("Canvas/MainScreen/Crank");
        }
        host.Step(300); // warm up: pools, tween chunks, contact lists
        var balls = host.Require("Canvas/MainScreen/Machine").GetComponent<GachaBallController>()!;
        if (balls.IsStarting != Shaking) throw new InvalidOperationException("the machine is not in the state measured");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "gacha frame")]
    public void Frame() => host.Step();
}
