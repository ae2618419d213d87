using Kelumi.Supermarket;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using TestSupport;

namespace Kelumi.Tests.Supermarket;

/// <summary>
/// The game's real scenes from content/, run headless and repeatably over a private save folder,
/// with the test content (tests/Kelumi.Tests/TestContent: scenes, aisle records, art) layered on
/// top. A restart is a new host over the same folder.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string TestContent = "tests/Kelumi.Tests/TestContent";

    /// <param name="shippedOnly">Run on content/ alone: the shipped scenes and records, without the test content.</param>
    /// <param name="overlay">Another folder (from the repository root) to layer over content/ instead of the test content.</param>
    public GameHost(int? seed = null, DateTime? clockStart = null, bool shippedOnly = false, string? overlay = null) =>
        Scenes = new SceneHost(overlay ?? (shippedOnly ? null : TestContent), seed, clockStart);

    public SceneHost Scenes { get; }
    public HeadlessHost Host => Scenes.Host;
    public string Folder => Scenes.SaveFolder;

    /// <summary>The real content alone, for tests that read shipped records.</summary>
    public static ContentLoader Real { get; } = new(Repo.Content());

    /// <summary>Starts (or restarts) the game in a scene and runs its first frames.</summary>
    public HeadlessHost Start(string scene, int width = 1920, int height = 1080, int frames = 3) =>
        Scenes.Start(scene, width, height, frames);

    public KSMSystem System => Scenes.System<KSMSystem>()!;
    public KSMPersister Persister => System.Persister!;
    public string SaveText => File.ReadAllText(Path.Combine(Folder, KSMPersister.FileName));

    public SceneObject Find(string path) => Host.Require(path);

    /// <summary>Runs until the scene-change cover has opened on the named scene.</summary>
    public void WaitForScene(string name) =>
        Assert.True(Scenes.RunUntilScene(name), $"scene {name} did not open; now in {Host.Loop.Scenes.ActiveSceneName}");

    public void Dispose() => Scenes.Dispose();
}
