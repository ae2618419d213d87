using Platform.Input;
using Platform.UI;

namespace Platform.Scene;

/// <summary>A hook run every physics step after the components' fixed updates (the physics world).</summary>
public interface IFixedStepHook
{
    void FixedStep(float dt);
}

/// <summary>
/// The frame loop that owns a scene tree. One <see cref="Step"/> is one frame, in this order:
/// <list type="number">
/// <item>main-thread queue drained (web completions and other hand-overs);</item>
/// <item>pending starts (components that came to life since the last frame);</item>
/// <item>pointer dispatch (the input gathered since the last frame);</item>
/// <item>fixed steps: components' fixed updates, then the physics hooks, as many steps as the time needs (at most 5);</item>
/// <item>per-frame updates by <see cref="Component.UpdateOrder"/>: engine systems, scene starters, then the rest;</item>
/// <item>routines;</item>
/// <item>deferred destroys, then the deferred scene load;</item>
/// <item>draw (the backend's handler);</item>
/// <item>routines waiting for the end of the frame.</item>
/// </list>
/// Delta time is capped at <see cref="MaxDeltaTime"/> and never 0 or negative.
/// </summary>
public sealed class GameLoop
{
    [ThreadStatic] static GameLoop? current;

    internal readonly Lifecycle Lifecycle;
    readonly List<SceneObject> roots = new();
    readonly List<IFixedStepHook> fixedHooks = new();
    float fixedAccumulator;

    public GameLoop(int screenWidth = 1920, int screenHeight = 1080)
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Pointer = new PointerRouter(this);
        SetScreenSize(screenWidth, screenHeight);
        current = this;
    }

    /// <summary>The loop most recently created or stepped on this thread.</summary>
    public static GameLoop? Current => current;

    public void MakeCurrent() => current = this;

    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PointerRouter Pointer { get; }
    public MainThreadQueue MainThread { get; } = new();
    public RandomSource Random { get; set; } = new();
    public IClock Clock { get; set; } = new SystemClock();
    /// <summary>Screen read-back; the window backend sets it, headless it stays none.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>Live root canvases, in the order they came to life.</summary>
    internal readonly List<Canvas> Canvases = new();

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public float MaxDeltaTime { get; set; } = 0.1f;
    public const float MinDeltaTime = 0.0001f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>The current frame's delta time in seconds.</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Seconds of frame time since the loop began.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Raised in the draw phase of every frame.</summary>
    public event Action<GameLoop>? Draw;

    /// <summary>Raised after the end-of-frame routines.</summary>
    public event Action<GameLoop>? FrameEnded;

    public void AddFixedStepHook(IFixedStepHook hook)
    {
        if (!fixedHooks.Contains(hook)) fixedHooks.Add(hook);
    }

    public void RemoveFixedStepHook(IFixedStepHook hook) => fixedHooks.Remove(hook);

    public IReadOnlyList<SceneObject> Roots => roots;
    internal List<SceneObject> RootList => roots;

    /// <summary>Places a (detached) object as the last root of the scene; it comes to life if active.</summary>
    public void AddRoot(SceneObject o)
    {
        if (o.Loop == this && o.Parent == null && roots.Contains(o)) return;
        o.SetParent(null, false);
        if (o.Loop != this)
        {
            AddRootInternal(o);
            Lifecycle.Adopt(o);
            o.RefreshActive();
        }
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRootInternal(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    /// <summary>Finds an object by a slash-separated path from a root name.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            var found = parts.Length == 1 ? r : r.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matching components in the scene, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static float ClampDelta(float raw, float max)
    {
        if (!float.IsFinite(raw) || raw <= 0f) return MinDeltaTime;
        return Math.Clamp(raw, MinDeltaTime, max);
    }

    /// <summary>Runs one frame with the given raw delta time in seconds.</summary>
    public void Step(float rawDeltaSeconds)
    {
        current = this;
        float dt = ClampDelta(rawDeltaSeconds, MaxDeltaTime);
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        Input.BeginFrame();

        MainThread.Drain();
        Lifecycle.RunPendingStarts();
        Pointer.Dispatch();

        fixedAccumulator += dt;
        int steps = 0;
        while (fixedAccumulator >= FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
            Lifecycle.FixedUpdates.Run(FixedDeltaTime);
            for (int i = 0; i < fixedHooks.Count; i++) fixedHooks[i].FixedStep(FixedDeltaTime);
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = Math.Min(fixedAccumulator, FixedDeltaTime);

        Lifecycle.Updates.Run(dt);
        Routines.Run();
        Lifecycle.RunPendingDestroys();
        Scenes.ProcessPendingLoad();

        Draw?.Invoke(this);
        Routines.RunEndOfFrame();
        Input.EndFrame();
        FrameEnded?.Invoke(this);
    }
}
