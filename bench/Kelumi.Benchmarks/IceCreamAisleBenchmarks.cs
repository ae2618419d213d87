using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.IceCream;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// The ice cream counter from the shipped content, headless: one frame with two scoops on the cone
/// and a tub shaking, and a tap on a tub with the frame that answers it. Targets: 0.5 ms and 0 B
/// per running frame.
/// </summary>
[MemoryDiagnoser]
public class IceCreamAisleBenchmarks
{
    HeadlessHost host = null!;
    string folder = "";
    Platform.Scene.SceneObject tub = null!;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        folder = Path.Combine(Path.GetTempPath(), "ksm-bench-" + Guid.NewGuid().ToString("N"));
        SaveFiles.Folder = folder;
        TarvEngine.ResetInstance();
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        ClipLibrary.UseContent(store, renderInBackground: false);
        var provider = new ContentSceneProvider(store);
        host = new HeadlessHost(provider, provider.Scenes);
        if (!host.Start("Cookie")) throw new InvalidOperationException("the ice cream aisle does not load");
        host.Step(3);
        var system = TarvEngine.Instance!.GetSystem<KSMSystem>()!;
        var record = system.GetAisleData("icecream")!;
        foreach (var name in new[] { "vanilla", "mint", "mango" })
            system.Persister!.AddItemList("icecream", record.m_items[0].item.Single(i => i.name == name), name);
        host.Loop.Scenes.LoadScene("Cookie");
        host.Step(60);
        host.Tap(host.Require("Canvas/MainScreen/Tub_vanilla"));
        host.Tap(host.Require("Canvas/MainScreen/Tub_mint"));
        tub = host.Require("Canvas/MainScreen/Tub_chocolate"); // not listed: it shakes each tap
        if (host.Loop.FindFirst<IceCreamController>()!.Scoops.Count != 2) throw new InvalidOperationException("the scoops did not land");
        for (int i = 0; i < 120; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TarvEngine.ResetInstance();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "ice cream aisle: one frame, two scoops on the cone")]
    public void Frame() => host.Step();

    [Benchmark(Description = "ice cream aisle: a refused tap on a tub and its frame")]
    public void RefusedTap() => host.Tap(tub);

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
