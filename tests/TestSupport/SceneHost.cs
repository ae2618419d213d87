using System.Globalization;
using Platform;
using IO = System.IO;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using SceneTransition;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace TestSupport;

/// <summary>
/// The seed and clock start every scene host of this test run uses. KELUMI_TEST_SEED (an integer)
/// and KELUMI_TEST_CLOCK (a UTC time, e.g. 2031-07-04T23:59:00Z) run the whole suite again under
/// another seed and another wall-clock start; a sound scene test passes under any of them.
/// </summary>
public static class TestRun
{
    public static int Seed { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("KELUMI_TEST_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? s : HeadlessHost.DefaultSeed;

    public static DateTime ClockStart { get; } =
        DateTime.TryParse(Environment.GetEnvironmentVariable("KELUMI_TEST_CLOCK"), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : HeadlessHost.DefaultClockStart;
}

/// <summary>Paths of the source tree, found from the running test assembly.</summary>
public static class Repo
{
    /// <summary>The absolute path of <paramref name="relative"/> below the folder that holds content/build.json.</summary>
    public static string Path(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(IO.Path.Combine(d.FullName, "content", "build.json"))) continue;
            var c = IO.Path.Combine(d.FullName, relative);
            if (Directory.Exists(c) || File.Exists(c)) return c;
        }
        throw new InvalidOperationException(relative + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The game's own content folder.</summary>
    public static ContentStore Content() => new(Path("content"));
}

/// <summary>
/// Runs scenes headless the way the game loads them: the content scene provider over the real
/// content/ folder, with an optional test content folder layered on top (its scenes, templates,
/// records and art win over the real ones, and its scenes join the build list after the real
/// ones). Each run is repeatable: one seeded random source, a clock moved only by frame time, and
/// a private save folder. A restart (<see cref="Start"/> again) is a new loop over the same folder.
/// </summary>
public sealed class SceneHost : IDisposable
{
    /// <param name="testContent">A content folder relative to the repository root (e.g. "tests/Kelumi.Tests/TestContent"), or none.</param>
    public SceneHost(string? testContent = null, int? seed = null, DateTime? clockStart = null)
    {
        Seed = seed ?? TestRun.Seed;
        ClockStart = clockStart ?? TestRun.ClockStart;
        var real = Repo.Content();
        if (testContent == null)
        {
            Store = real;
            TestScenes = Array.Empty<string>();
        }
        else
        {
            var root = Repo.Path(testContent);
            Store = new ContentStore(root, real);
            TestScenes = new ContentStore(root).List(ContentLoader.ScenesFolder, ".json")
                .Select(f => IO.Path.GetFileNameWithoutExtension(f)).ToList();
        }
        Provider = new ContentSceneProvider(Store);
        SaveFiles.Folder = SaveFolder;
    }

    public int Seed { get; }
    public DateTime ClockStart { get; }
    public ContentStore Store { get; }
    public ContentSceneProvider Provider { get; }
    public ContentLoader Loader => Provider.Loader;

    /// <summary>The scenes of content/build.json, in build order.</summary>
    public IReadOnlyList<string> BuildScenes => Provider.Scenes;

    /// <summary>The test content's own scenes (they follow the build scenes in the build list).</summary>
    public IReadOnlyList<string> TestScenes { get; }

    public string SaveFolder { get; } = IO.Path.Combine(IO.Path.GetTempPath(), "ksm-scene-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public GameLoop Loop => Host.Loop;

    /// <summary>A host over the content, not started yet (for tests that place objects before the first scene).</summary>
    public HeadlessHost Create(int width = 1920, int height = 1080, float frameSeconds = 1f / 60f)
    {
        ClipLibrary.UseContent(Store, renderInBackground: false);
        Host = new HeadlessHost(null, null, width, height, frameSeconds, Seed, ClockStart);
        // A save moved aside is stamped by the run's clock, not the wall clock.
        SaveFiles.Data = new Platform.IO.DataFiles(SaveFolder, Host.Loop.Clock);
        Provider.Install(Host.Loop);
        Host.Loop.Scenes.SetBuildList(BuildScenes.Concat(TestScenes.Where(s => !BuildScenes.Contains(s))));
        return Host;
    }

    /// <summary>Starts (or restarts) the game in a scene and runs its first frames; throws when the scene does not load.</summary>
    public HeadlessHost Start(string scene, int width = 1920, int height = 1080, int frames = 3)
    {
        Create(width, height);
        if (!Host.Start(scene)) throw new InvalidOperationException($"scene {scene} did not load");
        Host.Step(frames);
        return Host;
    }

    /// <summary>The engine object of the running game (it lives on across scene loads).</summary>
    public TarvEngine? Engine => TarvEngine.Of(Host?.Loop);

    public T? System<T>() where T : class => Engine?.GetSystem<T>();

    public SceneObject Find(string path) => Host.Require(path);

    /// <summary>Runs until the scene-change cover has opened on the named scene; false when it did not within the limit.</summary>
    public bool RunUntilScene(string name, int maxFrames = 600) =>
        Host.RunUntil(() => Host.Loop.Scenes.ActiveSceneName == name && System<SceneTransitionManager>()?.IsChanging != true, maxFrames);

    public void Dispose()
    {
        // Files written on a worker are finished before their folder goes.
        Platform.IO.DataFiles.WaitForBackgroundWrites();
        try { if (Directory.Exists(SaveFolder)) Directory.Delete(SaveFolder, true); } catch (IOException) { }
    }
}
