/*
 * Builds complete pretend scenes in code and runs them on a headless engine with a temporary save
 * folder. PretendGame registers one builder per scene with the provider; Build creates the engine,
 * its system templates and the canvas, then lets the test fill the main screen. After construction
 * a test calls Start, and may then step the host, change scenes with GoTo, or call Restart
 * followed by Start to read the same saves again. The engine instance and SaveFiles.Data are
 * static, so only one game can be in use at a time.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using SceneTransition;
using Tarvolen.Serialization;
using Tarvolen.Tween;
using Tarvolen.Tests.Engine;

namespace Tarvolen.Tests.Pretend;

/// <summary>Draws the layer controller's sorting into the journal.</summary>
public sealed class LayerSpy : PtdComponentBase, ILayerable
{
    public List<string>? Journal;
    public UiRect LayerArea => Host.Rect;
    public float Pivot => Host.Rect.AnchoredPosition.Y;
    public void SortLayer()
    {
        // The journal is optional, so tests that care only about layering can leave it unset.
        Journal?.Add($"{Owner!.ObjectId}:sort");
        // Each sorted object moves behind its siblings, so calling this on them one after another
        // leaves them in the order of the calls.
        Owner!.RootTransform.Owner.SetAsLastSibling();
    }
}

/// <summary>
/// A headless game of pretend scenes over a real engine (persisters, pretend system) and a
/// temporary save folder. Each scene is a canvas with a scene starter, a game controller and a
/// main screen filled by the test's builder.
/// </summary>
public sealed class PretendGame : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "ptd-save-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    readonly (string name, Action<SceneObject> fill)[] scenes;

    public PretendGame(params (string name, Action<SceneObject> fill)[] scenes)
    {
        this.scenes = scenes;
        // The save folder has to be set before Restart creates the host, so that persisters read
        // and write there.
        SaveFiles.Data = new Platform.IO.DataFiles(Folder);
        Restart();
    }

    /// <summary>A new run of the game: a fresh engine that reads the save folder again.</summary>
    public void Restart()
    {
        // The engine is a shared instance, so the old one is cleared before a new host is made.
        TarvEngine.ResetInstance();
        var provider = new CodeSceneProvider();
        // The builder is passed as a function, so objects are made when the provider asks for the
        // scene and not while it is registered.
        foreach (var (name, fill) in scenes) provider.Add(name, () => Build(fill));
        Host = new HeadlessHost(provider, scenes.Select(s => s.name));
    }

    static IReadOnlyList<SceneObject> Build(Action<SceneObject> fill)
    {
        var engine = new SceneObject("Engine");
        var e = engine.AddComponent<TarvEngine>();
        var persisters = new SceneObject("Persisters");
        persisters.AddComponent<GamePersisters>();
        new SceneObject("ptd", persisters).AddComponent<PtdPersister>();
        var system = new SceneObject("PtdSystem");
        system.AddComponent<PtdSystem>();
        // The templates are handed to the engine and are not among the returned scene roots, which
        // are only the engine and the canvas.
        e.m_systemTemplates.Add(persisters);
        e.m_systemTemplates.Add(Transition());
        e.m_systemTemplates.Add(system);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var gcObj = new SceneObject("GameController", canvas);
        var gc = gcObj.AddComponent<PtdGameController>();
        var screen = new SceneObject("MainScreen", canvas);
        var layer = new SceneObject("Layer", screen);
        gc.m_mainScreen = screen;
        gc.m_objectRoot = screen.Rect;
        gc.m_layerGroup = layer.Rect;
        canvas.AddComponent<SceneStarter>().m_sceneControllerObjs = new SceneObject?[] { gcObj };
        // Filling comes last, when the controller is wired up and Layer is already the first
        // child. Objects the test adds to the screen therefore start at sibling index 1.
        fill(screen);
        return new[] { engine, canvas };
    }

    /// <summary>A cover of two doors that close in a tenth of a second.</summary>
    static SceneObject Transition()
    {
        var root = new SceneObject("Transition");
        var manager = root.AddComponent<SceneTransitionManager>();
        var view = new SceneObject("View", root);
        view.Rect.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.SizeDelta = Vector2.Zero;
        manager.m_view = view.AddComponent<SceneTransitionView>();
        // The edge, 0 for left and 1 for right, serves as both anchor and pivot, so each door is
        // attached to its own side of the view.
        SceneObject Door(string name, float edge)
        {
            var door = new SceneObject(name, view);
            door.Rect.AnchorMin = new Vector2(edge, 0);
            door.Rect.AnchorMax = new Vector2(edge, 1);
            door.Rect.Pivot = new Vector2(edge, 0.5f);
            door.AddComponent<UiImage>();
            // Each door gets one tween per id, and both kinds move it to offset zero within 0.1
            // seconds, which keeps scene changes short in tests.
            foreach (var id in new[] { "tw_show", "tw_show_intro" })
            {
                var move = door.AddComponent<TweenMove>();
                move.m_tweenData.m_id = id;
                move.m_moveData = new[] { new MoveData(Vector2.Zero, 0.1f, TweenType.To, Easing.Linear, 0f) };
            }
            return door;
        }
        manager.m_view.m_left = Door("Left", 0).Rect;
        manager.m_view.m_right = Door("Right", 1).Rect;
        return root;
    }

    public void Start(string scene)
    {
        Host.Start(scene);
        // One frame is stepped here, so callers find the scene already running.
        Host.Step();
    }

    /// <summary>
    /// The controller is searched for on each read, because a scene change replaces it along with
    /// its canvas.
    /// </summary>
    public PtdGameController Controller => Host.Loop.FindFirst<PtdGameController>()!;
    public SceneObject Find(string name) => Host.Loop.FindAll<PtdObject>(true).First(o => o.Owner.Name == name).Owner;
    public string SaveText => File.ReadAllText(Path.Combine(Folder, "ptddata.txt"));

    /// <summary>Asks for a scene change and steps until the new scene runs and the cover has opened.</summary>
    public void GoTo(string scene)
    {
        Controller.ToScene(scene);
        // The scene name alone is not enough, since the cover may still be moving when the scene
        // becomes active. After 300 frames without success the test fails with a clear message
        // instead of hanging.
        if (!Host.RunUntil(() => Host.Loop.Scenes.ActiveSceneName == scene && Controller.SceneManager is { IsChanging: false }, 300))
            throw new InvalidOperationException("the scene change to " + scene + " did not finish");
    }

    public void Dispose()
    {
        TarvEngine.ResetInstance();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}
