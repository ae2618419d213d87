using Platform;
using Platform.Scene;
using Tarvolen.Generic;

namespace Tarvolen.Core;

/// <summary>An engine-wide service owned by <see cref="TarvEngine"/> for the whole run.</summary>
public interface ISystem
{
    /// <summary>Own set-up only: the systems after this one do not exist yet.</summary>
    void InitSystem();

    /// <summary>Every system exists and is initialised; look the others up here.</summary>
    void StartSystem(TarvEngine gameEngine);

    void UpdateSystem(float dt);

    /// <summary>Once after every scene load, the first scene included.</summary>
    void OnChangeScene(int index);
}

/// <summary>
/// The one engine object of the run. The first one created becomes <see cref="Instance"/>, builds
/// its systems from <see cref="m_systemTemplates"/> under itself (so they survive scene loads),
/// initialises all of them, then starts all of them. A later scene's engine object removes itself.
/// Runs before the scene starters and other components every frame.
/// </summary>
public sealed class TarvEngine : Component
{
    /// <summary>
    /// The engine created last on any loop; none until the first engine has been created. Game code
    /// reaches its engine through the scene starter (<see cref="ISceneStarter.Engine"/>) or
    /// <see cref="Of"/> its own loop instead: with several loops (tests, checks) this may be another's.
    /// </summary>
    public static TarvEngine? Instance { get; private set; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameLoop, TarvEngine> byLoop = new();

    /// <summary>The live engine of a loop; none when that loop has none (yet).</summary>
    public static TarvEngine? Of(GameLoop? loop) =>
        loop != null && byLoop.TryGetValue(loop, out var e) && !e.IsDestroyed ? e : null;

    /// <summary>The configured systems: each template carries one <see cref="ISystem"/> component.</summary>
    public List<SceneObject> m_systemTemplates = new();

    readonly List<ISystem> m_systems = new();
    readonly CMessenger m_globalMessenger = new();
    GameLoop? m_loop;

    public override int UpdateOrder => -200;

    public IReadOnlyList<ISystem> Systems => m_systems;

    /// <summary>Forgets the live engine so that a test can create a fresh one.</summary>
    internal static void ResetInstance() => Instance = null;

    protected override void OnCreate()
    {
        // Only an engine of this loop counts; one left behind by another loop (a finished test or check) is not live here.
        if (Of(Loop) != null)
        {
            // The live engine already carries every system; this copy only came with the scene.
            Owner.SetActive(false);
            Owner.Destroy();
            return;
        }
        Instance = this;
        if (Loop != null) byLoop.AddOrUpdate(Loop, this);
        InitSystems();
        StartSystem();
        m_loop = Loop;
        if (m_loop != null) m_loop.Scenes.SceneLoaded += OnSceneLoaded;
        Owner.SurviveLoads();
    }

    protected override void OnDestroy()
    {
        if (m_loop != null) m_loop.Scenes.SceneLoaded -= OnSceneLoaded;
        if (m_loop != null && byLoop.TryGetValue(m_loop, out var e) && e == this) byLoop.Remove(m_loop);
        m_loop = null;
        if (Instance == this) Instance = null;
    }

    void InitSystems()
    {
        foreach (var template in m_systemTemplates)
        {
            if (template == null) continue;
            // The copy takes its local placement from the template under the engine object, which is
            // what carries every system across scene loads.
            var obj = SceneObject.Instantiate(template, Owner, worldPositionStays: false);
            InitSystem(obj);
        }
    }

    void InitSystem(SceneObject obj)
    {
        var system = obj.GetComponent<ISystem>();
        if (system == null)
        {
            Log.Error($"system template {obj.Name} carries no system");
            return;
        }
        system.InitSystem();
        m_systems.Add(system);
    }

    void StartSystem()
    {
        for (int i = 0; i < m_systems.Count; i++) m_systems[i].StartSystem(this);
    }

    protected override void OnUpdate(float dt)
    {
        for (int i = 0; i < m_systems.Count; i++) m_systems[i].UpdateSystem(dt);
    }

    void OnSceneLoaded(SceneLoadedInfo scene)
    {
        for (int i = 0; i < m_systems.Count; i++) m_systems[i].OnChangeScene(scene.BuildIndex);
    }

    /// <summary>The first system, in list order, that is a <typeparamref name="T"/> (a derived system answers for its base).</summary>
    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < m_systems.Count; i++)
            if (m_systems[i] is T t) return t;
        return null;
    }

    public void AddGlobalObserver(IObserver observer) => m_globalMessenger.AddObserver(observer);

    public void RemoveGlobalObserver(IObserver observer) => m_globalMessenger.RemoveObserver(observer);

    public void BroadcastGlobalEvent<T>(T ev) => m_globalMessenger.BroadcastMessage(ev);
}
