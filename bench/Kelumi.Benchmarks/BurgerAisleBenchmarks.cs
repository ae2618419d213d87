using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Burger;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// The burger grill from the shipped content, headless: one frame with a topping on the bun and
/// the grill smoking, and a refused tap on a tray. Targets: 0.5 ms and 0 B
/// per running frame.
/// </summary>
[MemoryDiagnoser]
public class BurgerAisleBenchmarks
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
        if (!host.Start("Burger")) throw new InvalidOperationException("the burger aisle does not load");
        host.Step(3);
        var system = TarvEngine.Instance!.GetSystem<KSMSystem>()!;
        var record = system.GetAisleData("burger")!;
        foreach (var name in new[] { "cheese", "patty" })
            system.Persister!.AddItemList("burger", record.m_items[0].item.Single(i => i.name == name), name);
        host.Loop.Scenes.LoadScene("Burger");
        host.Step(60);
        host.Tap(host.Require("Canvas/MainScreen/Tray_cheese"));
        host.Tap(host.Require("Canvas/MainScreen/Tray_cheese")); // its place is taken: refused from now on
        tub = host.Require("Canvas/MainScreen/Tray_cheese");
        if (!host.Loop.FindFirst<SmokeController>()!.Started) host.Step(10);
        for (int i = 0; i < 120; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TarvEngine.ResetInstance();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "burger aisle: one frame, the grill smoking")]
    public void Frame() => host.Step();

    [Benchmark(Description = "burger aisle: a refused tap on a tray and its frame")]
    public void RefusedTap() => host.Tap(tub);

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
