using BenchmarkDotNet.Attributes;
using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// The sweet aisle from the shipped content, headless: one frame while 19 poured pieces settle in
/// the jar (kept stirring so that none falls asleep), one frame once the pile rests, and a warm
/// load of the scene up to its first frame. Targets: 0.5 ms and 0 B per frame; 150 ms per load.
/// </summary>
[MemoryDiagnoser]
public class SweetAisleBenchmarks
{
    HeadlessHost host = null!;
    readonly List<PhysicsBody> pieces = new();
    Random stir = null!;
    string folder = "";

    HeadlessHost NewHost()
    {
        TarvEngine.ResetInstance();
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        ClipLibrary.UseContent(store, renderInBackground: false);
        var provider = new ContentSceneProvider(store);
        var h = new HeadlessHost(provider, provider.Scenes);
        Assert(h.Start("Candy"), "the sweet aisle does not load");
        return h;
    }

    static void Assert(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException(message);
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWhile19PiecesSettle), nameof(FrameWithThePileAtRest) })]
    public void SetupFrame()
    {
        Platform.Log.SetSink(new NullSink());
        folder = Path.Combine(Path.GetTempPath(), "ksm-bench-" + Guid.NewGuid().ToString("N"));
        SaveFiles.Folder = folder;
        host = NewHost();
        host.Step(3);
        var persister = TarvEngine.Instance!.GetSystem<KSMSystem>()!.Persister!;
        var sweet = TarvEngine.Instance.GetSystem<KSMSystem>()!.GetAisleData("sweet")!;
        persister.AddItemList("sweet", sweet.m_items[0].item[0], sweet.m_items[0].item[0].name);
        host.Loop.Scenes.LoadScene("Candy");
        host.Step(5);

        var controller = host.Loop.FindFirst<SweetController>()!;
        var box = controller.SweetBoxes[0];
        box.RandomPickable = new System.Numerics.Vector2(19, 20);
        host.Tap(box.Owner);
        var scoop = controller.m_sweetScoop!;
        var jars = controller.m_jarManager!;
        Assert(host.RunUntil(() => scoop.CanDrag && jars.CurrentJar != null, 300), "the scoop did not fill");
        var jar = jars.CurrentJar!;
        jar.fullTreshold = float.MaxValue; // the lid never comes: the pile keeps settling
        host.Tap(jar.Owner);
        Assert(host.RunUntil(() => scoop.CanDrag && scoop.PickedObject!.Count == 0, 600), "the pour did not end");
        host.Step(30);
        foreach (var p in jar.SweetsInside!) pieces.Add(p.GetComponent<PhysicsBody>()!);
        Assert(pieces.Count == 19, $"{pieces.Count} pieces in the jar, not 19");
        stir = new Random(1);
        for (int i = 0; i < 120; i++) Frame(); // warm every buffer
    }

    void Frame()
    {
        for (int k = 0; k < 3; k++)
            pieces[stir.Next(pieces.Count)].AddImpulse(new System.Numerics.Vector2(stir.Next(-40, 41), stir.Next(40, 120)));
        host.Step();
    }

    [GlobalCleanup(Targets = new[] { nameof(FrameWhile19PiecesSettle), nameof(FrameWithThePileAtRest) })]
    public void Cleanup()
    {
        TarvEngine.ResetInstance();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "sweet aisle: one frame, 19 pieces settling in the jar")]
    public void FrameWhile19PiecesSettle() => Frame();

    /// <summary>The same scene left alone: the pile comes to rest and the frame is the aisle's own work.</summary>
    [Benchmark(Description = "sweet aisle: one frame, the pile at rest")]
    public void FrameWithThePileAtRest() => host.Step();

    [GlobalSetup(Target = nameof(WarmSceneLoad))]
    public void SetupLoad()
    {
        Platform.Log.SetSink(new NullSink());
        folder = Path.Combine(Path.GetTempPath(), "ksm-bench-" + Guid.NewGuid().ToString("N"));
        SaveFiles.Folder = folder;
        host = NewHost();
        host.Step(3);
        for (int i = 0; i < 3; i++) WarmSceneLoad(); // pictures, templates and clips are cached
    }

    [GlobalCleanup(Target = nameof(WarmSceneLoad))]
    public void CleanupLoad() => Cleanup();

    /// <summary>Loading the scene and running its first frame, which builds the boxes and the list.</summary>
    [Benchmark(Description = "sweet aisle: warm load to the first frame")]
    public int WarmSceneLoad()
    {
        host.Loop.Scenes.LoadNow("Candy");
        host.Step();
        return host.Loop.Roots.Count;
    }

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
