using System.Collections;
using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// A piece of behaviour attached to a scene object. Public fields are authored settings (set from
/// content and copied with the object); private fields are run-time state.
/// Lifecycle: <see cref="OnCreate"/> once when the object is first active in a live tree,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active-and-enabled or stops being so,
/// <see cref="OnStart"/> once before its first update, then <see cref="OnUpdate"/> every frame and
/// <see cref="OnFixedUpdate"/> every physics step, and <see cref="OnDestroy"/> when it is destroyed.
/// Inactive objects get no platform callbacks.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool created, started, enabledNotified, destroyed, startQueued;
    internal int updateSlot = -1, fixedSlot = -1;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not attached");

    internal void Attach(SceneObject o) => owner = o;

    public bool HasOwner => owner != null;

    /// <summary>The owner's on-screen rectangle.</summary>
    public UI.UiRect Rect => Owner.Rect;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Loop?.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && owner != null && owner.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    /// <summary>The loop the owner lives in, or none for a detached template.</summary>
    public GameLoop? Loop => owner?.Loop;

    /// <summary>Smaller runs earlier within the per-frame update; engine systems and scene starters use negative values.</summary>
    public virtual int UpdateOrder => 0;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate(float dt) { }
    protected internal virtual void OnFixedUpdate(float dt) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once until its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var loop = Loop ?? throw new InvalidOperationException("a routine needs a live scene object");
        return loop.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Loop?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {(owner == null ? "(detached)" : owner.Path)}";

    // Which hooks a type overrides, so that objects without per-frame work cost nothing per frame.
    static readonly Dictionary<Type, (bool update, bool fixedUpdate)> overrides = new();

    internal (bool update, bool fixedUpdate) Overrides
    {
        get
        {
            var t = GetType();
            lock (overrides)
            {
                if (!overrides.TryGetValue(t, out var o))
                {
                    o = (Declares(t, nameof(OnUpdate)), Declares(t, nameof(OnFixedUpdate)));
                    overrides[t] = o;
                }
                return o;
            }
        }
    }

    static bool Declares(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, new[] { typeof(float) }, null);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
