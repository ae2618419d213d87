using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Supermarket;

/// <summary>
/// The game's real scenes from content/, run headless over a private save folder, plus the scenes
/// and aisle records of the test content (tests/Kelumi.Tests/TestContent), which win over the real ones.
/// A restart is a new host over the same folder.
/// </summary>
public sealed class GameHost : IDisposable
{
    public static readonly string[] RealScenes = { "Menu", "Lobby", "Cashier", "GalleryCart" };
    public static readonly string[] TestScenes = { "Candy", "Gacha" };

    public readonly string Folder = Path.Combine(Path.GetTempPath(), "ksm-game-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public static ContentLoader Real { get; } = new(new ContentStore(Root("content")));
    public static ContentLoader Test { get; } = new(new ContentStore(Root(Path.Combine("tests", "Kelumi.Tests", "TestContent"))));

    public GameHost() => SaveFiles.Folder = Folder;

    static string Root(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, relative);
            if (File.Exists(Path.Combine(d.FullName, "content", "build.json")) && Directory.Exists(c)) return c;
        }
        throw new InvalidOperationException(relative + " not found");
    }

    /// <summary>Starts (or restarts) the game in a scene and runs its first frames.</summary>
    public HeadlessHost Start(string scene, int width = 1920, int height = 1080, int frames = 3)
    {
        TarvEngine.ResetInstance();
        ClipLibrary.UseContent(Real.Store, renderInBackground: false);
        var provider = new CodeSceneProvider();
        foreach (var s in RealScenes) provider.Add(s, () => Real.LoadScene(s));
        foreach (var s in TestScenes) provider.Add(s, () => Test.LoadScene(s));
        Host = new HeadlessHost(provider, RealScenes.Concat(TestScenes), width, height);
        Assert.True(Host.Start(scene));
        System.AisleSource = id =>
            Test.Store.ReadText($"data/aisles/{id}.json") != null ? KSMSystem.LoadAisle(Test, id) : KSMSystem.LoadAisle(Real, id);
        Host.Step(frames);
        return Host;
    }

    public KSMSystem System => TarvEngine.Instance!.GetSystem<KSMSystem>()!;
    public KSMPersister Persister => System.Persister!;
    public string SaveText => File.ReadAllText(Path.Combine(Folder, KSMPersister.FileName));

    public SceneObject Find(string path) => Host.Require(path);

    /// <summary>Runs until the scene-change cover has opened on the named scene.</summary>
    public void WaitForScene(string name)
    {
        Assert.True(Host.RunUntil(() => Host.Loop.Scenes.ActiveSceneName == name
            && TarvEngine.Instance?.GetSystem<SceneTransition.SceneTransitionManager>()?.IsChanging == false, 600),
            $"scene {name} did not open; now in {Host.Loop.Scenes.ActiveSceneName}");
    }

    public void Dispose()
    {
        TarvEngine.ResetInstance();
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
