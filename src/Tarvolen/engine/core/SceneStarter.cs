using Platform;
using Platform.Scene;

namespace Tarvolen.Core;

/// <summary>What a scene controller sees of its scene's starter.</summary>
public interface ISceneStarter
{
    TarvEngine Engine { get; }

    /// <summary>The first collected controller, in collection order, that is a <typeparamref name="T"/>.</summary>
    T? GetController<T>() where T : class;
}

/// <summary>A per-scene counterpart of an engine system, driven by the scene's <see cref="SceneStarter"/>.</summary>
public interface ISceneController
{
    /// <summary>Own set-up; engine systems may be looked up through <c>sceneStarter.Engine</c>.</summary>
    void InitSceneController(ISceneStarter sceneStarter);

    /// <summary>Every controller of the scene has been initialised.</summary>
    void StartSceneController(ISceneStarter sceneStarter);

    void UpdateSceneController(float dt);

    void FixedUpdateSceneController(float dt);
}

/// <summary>
/// The scene's entry point. On the scene's first frame it collects the controllers of
/// <see cref="m_sceneControllerObjs"/> (each once), initialises all of them, then starts all of
/// them; after that it passes every frame and every physics step to each, in collection order.
/// Runs after the engine's systems and before other components every frame.
/// </summary>
public sealed class SceneStarter : Component, ISceneStarter
{
    /// <summary>The objects carrying the scene's controllers, in driving order.</summary>
    public SceneObject?[] m_sceneControllerObjs = Array.Empty<SceneObject?>();

    // A list kept free of duplicates: collection order is the order of first insertion.
    readonly List<ISceneController> m_controllers = new();

    public TarvEngine Engine { get; private set; } = null!;

    public override int UpdateOrder => -100;

    public IReadOnlyList<ISceneController> Controllers => m_controllers;

    protected override void OnStart()
    {
        // The engine of this scene's own loop: it carries across scene loads and is made by the first scene.
        var engine = TarvEngine.Of(Loop);
        if (engine == null) Log.Error("scene starter " + Owner.Name + ": no engine object in this game");
        Engine = engine!;
        foreach (var obj in m_sceneControllerObjs)
        {
            if (obj == null) continue;
            var controller = obj.GetComponent<ISceneController>();
            if (controller == null)
            {
                Log.Error("scene controller objects " + obj.Name + " is not a scene controller");
                continue;
            }
            if (!m_controllers.Contains(controller)) m_controllers.Add(controller);
        }
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].InitSceneController(this);
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].StartSceneController(this);
    }

    protected override void OnUpdate(float dt)
    {
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].UpdateSceneController(dt);
    }

    protected override void OnFixedUpdate(float dt)
    {
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].FixedUpdateSceneController(dt);
    }

    public T? GetController<T>() where T : class
    {
        for (int i = 0; i < m_controllers.Count; i++)
            if (m_controllers[i] is T t) return t;
        return null;
    }
}
