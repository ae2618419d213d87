using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Benchmarks;

/// <summary>
/// The shipped game run headless for a scene benchmark, over a private save folder and with the
/// log silenced, as the aisle, cashier and gacha benchmarks share it.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ksm-bench-" + Guid.NewGuid().ToString("N"));

    public ShippedGame()
    {
        Platform.Log.SetSink(new NullSink());
        SaveFiles.Folder = folder;
        TarvEngine.ResetInstance();
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        ClipLibrary.UseContent(store, renderInBackground: false);
        var provider = new ContentSceneProvider(store);
        Host = new HeadlessHost(provider, provider.Scenes);
    }

    public HeadlessHost Host { get; }

    public KSMSystem System => TarvEngine.Instance!.GetSystem<KSMSystem>()!;

    /// <summary>Starts in a scene and runs its first frames; throws when it does not load.</summary>
    public HeadlessHost Start(string scene, int frames = 3)
    {
        if (!Host.Start(scene)) throw new InvalidOperationException($"scene {scene} does not load");
        Host.Step(frames);
        return Host;
    }

    /// <summary>Puts the named items of an aisle's record (from any of its categories) on the trip's list for that aisle.</summary>
    public void List(string aisle, params string[] names)
    {
        var record = System.GetAisleData(aisle)!;
        foreach (var name in names) System.Persister!.AddItemList(aisle, record.m_items.SelectMany(c => c.item).Single(i => i.name == name), name);
    }

    public void Dispose()
    {
        TarvEngine.ResetInstance();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
