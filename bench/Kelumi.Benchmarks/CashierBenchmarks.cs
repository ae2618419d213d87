using BenchmarkDotNet.Attributes;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Benchmarks;

/// <summary>
/// One headless frame of the real cashier scene with six goods riding the belt, and of the cart
/// (as the lobby builds it) full of goods after they dropped in (target for each: at most 0.5 ms
/// and nothing allocated per frame). The cashier's goods start far up the belt, so every measured
/// frame moves the belt and all six without any of them reaching the scanner.
/// </summary>
[MemoryDiagnoser]
public class CashierBenchmarks
{
    HeadlessHost host = null!;

    static readonly string[] Goods = { "items/sweet/lollipop", "items/fruit/apple", "items/toy/teddy", "items/fish/crab", "items/sushi/tuna", "items/juice/grape_juice" };

    KSMPersister StartGame()
    {
        Platform.Log.SetSink(new NullSink());
        Tarvolen.Serialization.SaveFiles.Folder = Path.Combine(Path.GetTempPath(), "ksm-bench-" + Guid.NewGuid().ToString("N"));
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        Platform.Audio.Synth.ClipLibrary.UseContent(store, renderInBackground: false);
        TarvEngine.ResetInstance();
        var provider = new ContentSceneProvider(store);
        host = new HeadlessHost();
        provider.Install(host.Loop);
        host.Start("Menu");
        host.Step(3);
        var persister = TarvEngine.Instance!.GetSystem<KSMSystem>()!.Persister!;
        persister.AddCartItem("sweet", Goods.Select(g => { var r = new CartItemData("singleimage"); r.AddImage(g); return r; }), false);
        return persister;
    }

    [GlobalSetup(Target = nameof(CartFrame))]
    public void SetupCart()
    {
        var persister = StartGame();
        persister.ScoopName = new List<string> { "items/icecream/mint", "items/icecream/vanilla", "items/icecream/chocolate" };
        persister.AddCartItem("icecream", new[] { new CartItemData(KSMCartItemLoad.IcecreamKind) }, false);
        host.Loop.Scenes.LoadScene("GalleryCart");
        host.Step(180); // the goods drop in within 2.7 s
        if (host.Loop.FindAll<KSMCartItemLoad>().Single().Built.Count != 7) throw new InvalidOperationException("the cart is not full");
    }

    [Benchmark(Description = "lobby cart frame, seven goods in the cart")]
    public void CartFrame() => host.Step();

    [GlobalSetup(Target = nameof(WaitingFrame))]
    public void SetupWaiting()
    {
        StartGame();
        host.Loop.Scenes.LoadScene("Cashier");
        host.Step(120);
    }

    /// <summary>The baseline: the same scene with the goods still in the cart and the belt running empty.</summary>
    [Benchmark(Baseline = true, Description = "cashier frame, six goods still in the cart")]
    public void WaitingFrame() => host.Step();

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        StartGame();
        host.Loop.Scenes.LoadScene("Cashier");
        host.Step(3);
        var cashier = host.Loop.FindAll<CashierController>().Single();
        var game = host.Loop.FindAll<PtdGameController>().Single();
        for (int i = 0; i < cashier.Items.Count; i++)
        {
            var good = cashier.Items[i].cartItem.Owner;
            var drop = good.GetComponent<PtdDragDrop>()!;
            game.BroadcastEvent(good.GetComponent<PtdObject>()!, drop.m_successDropEv);
            cashier.Items[i].cartItem.AnchoredPosition = new System.Numerics.Vector2(1e7f + i * 200f, 0f);
        }
        if (cashier.Items.Count(i => i.isPlaced) != 6) throw new InvalidOperationException("the six goods are not on the belt");
        host.Step(120); // warm up: the goods settle onto the belt's line
        if (cashier.Items[0].cartItem.AnchoredPosition.X > 1e7f - 500f) throw new InvalidOperationException("the belt does not move");
    }

    [Benchmark(Description = "cashier frame, six goods on the belt")]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => TarvEngine.ResetInstance();

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
