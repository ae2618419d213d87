/*
 * Moves components through their create, enable, start, update and destroy hooks, using flags on
 * each component to record how far it has got. Activation creates and enables a component at once
 * but queues its start; RunPendingStarts later calls OnStart and then registers the component for
 * the passes that GameLoop.Step runs. Disabling takes it out of those registries, and enabling it
 * again after its start puts it straight back. Requested destroys wait for RunPendingDestroys,
 * which Step calls after updates and routines. Hooks can re-enter these methods, so flags are set
 * before a hook runs and checked again after it.
 */
namespace Platform.Scene;

/// <summary>Keeps the lifecycle calls of one loop: creation, enable/disable, starts, updates, destroys.</summary>
internal sealed class Lifecycle
{
    readonly GameLoop loop;
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    internal readonly OrderedRegistry Updates = new();
    internal readonly OrderedRegistry FixedUpdates = new(fixedStep: true);

    public Lifecycle(GameLoop loop) => this.loop = loop;

    public int PendingStarts => startQueue.Count;

    public void Activated(SceneObject o)
    {
        var comps = o.Components;
        // Count is read anew each turn, so a component added by a hook is reached too; Bring does
        // nothing for one already brought up.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!o.ActiveInHierarchy) return; // a hook switched the object off again
            Bring(c);
        }
    }

    public void ComponentAdded(Component c) => Bring(c);

    void Bring(Component c)
    {
        if (c.destroyed) return;
        // Creation does not depend on Enabled: a disabled component on an active object still gets
        // OnCreate, and OnEnable waits until it is switched on.
        if (!c.created)
        {
            c.created = true;
            c.OnCreate();
        }
        if (c.Enabled && !c.enabledNotified && c.Owner.ActiveInHierarchy && !c.destroyed) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledNotified = true;
        c.OnEnable();
        // OnEnable may have disabled the component again, in which case Disable has cleared the
        // flag and it must not be queued or registered.
        if (!c.enabledNotified) return;
        if (!c.started)
        {
            if (!c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else Register(c);
    }

    void Disable(Component c)
    {
        // Cleared before OnDisable so that a nested call sees the component as already disabled.
        // An entry in startQueue is left there for RunPendingStarts to skip.
        c.enabledNotified = false;
        Updates.Remove(c);
        FixedUpdates.Remove(c);
        c.OnDisable();
    }

    void Register(Component c)
    {
        var (u, f) = c.Overrides;
        if (u) Updates.Add(c);
        if (f) FixedUpdates.Add(c);
    }

    public void Deactivated(SceneObject o)
    {
        loop.Routines.StopAllOn(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabledNotified) Disable(comps[i]);
    }

    public void OnEnabledChanged(Component c)
    {
        // Under an inactive owner only the Enabled value changes; Bring reads it when the object
        // is activated.
        if (c.destroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.created) Bring(c);
            else if (!c.enabledNotified) Enable(c);
        }
        else if (c.enabledNotified) Disable(c);
    }

    /// <summary>A detached tree placed into this loop.</summary>
    public void Adopt(SceneObject root) => root.SetLoopRecursive(loop);

    /// <summary>Runs the queued starts, including those queued by other starts.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even if the start is skipped below, so that a component disabled while
            // waiting is queued again by its next Enable.
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled || !c.enabledNotified) continue;
            // Set before OnStart, so a component switched off and on inside the hook is registered
            // by Enable instead of being queued for a second start.
            c.started = true;
            c.OnStart();
            if (c.IsActiveAndEnabled && c.enabledNotified) Register(c);
        }
        startQueue.Clear();
    }

    public void DestroyLater(SceneObject o) => destroyQueue.Add(o);

    public void DestroyComponentLater(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
        // Stop per-frame work at once; the hooks run at the end of the frame.
        Updates.Remove(c);
        FixedUpdates.Remove(c);
    }

    public bool HasPendingDestroys => destroyQueue.Count > 0 || componentDestroyQueue.Count > 0;

    public void RunPendingDestroys()
    {
        // Destroys requested by destroy hooks run in the same pass.
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            // The queue may hold the same object twice, or one already destroyed along with its
            // parent; the flag keeps its hooks from running again.
            if (!o.destroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed || !c.HasOwner) return;
        var o = c.Owner;
        if (c.enabledNotified) Disable(c);
        loop.Routines.StopAll(c);
        // OnDestroy is paired with OnCreate: a component that never became active is removed
        // without either hook.
        bool wasCreated = c.created;
        c.destroyed = true;
        if (wasCreated) c.OnDestroy();
        o.RemoveComponentInternal(c);
    }

    public void DestroyNow(SceneObject o)
    {
        o.pendingDestroy = true;
        o.destroyed = true;
        o.RefreshActive(); // disables the subtree, children first
        CallDestroyHooks(o);
        o.FinishDestroy();
    }

    void CallDestroyHooks(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            loop.Routines.StopAll(c);
            bool wasCreated = c.created;
            c.destroyed = true;
            Updates.Remove(c);
            FixedUpdates.Remove(c);
            if (wasCreated) c.OnDestroy();
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CallDestroyHooks(kids[i]);
    }
}

/// <summary>
/// Components called every frame (or every physics step), ordered by <see cref="Component.UpdateOrder"/>
/// and then by the time they joined. Removal leaves a hole that is closed after the pass, so the
/// list can change while it is being walked; no allocation once the buckets exist.
/// </summary>
internal sealed class OrderedRegistry
{
    readonly bool fixedStep;
    readonly List<(int order, List<Component?> items)> buckets = new();
    int holes;

    public OrderedRegistry(bool fixedStep = false) => this.fixedStep = fixedStep;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var b in buckets) n += b.items.Count;
            return n - holes;
        }
    }

    /// <summary>
    /// Index of the component within its bucket, or -1 when not registered. The two registries use
    /// separate fields, so a component can be in both.
    /// </summary>
    ref int Slot(Component c) => ref fixedStep ? ref c.fixedSlot : ref c.updateSlot;

    public void Add(Component c)
    {
        if (Slot(c) >= 0) return;
        int order = c.UpdateOrder;
        int bi = 0;
        while (bi < buckets.Count && buckets[bi].order < order) bi++;
        if (bi == buckets.Count || buckets[bi].order != order) buckets.Insert(bi, (order, new List<Component?>()));
        var items = buckets[bi].items;
        // Joins at the end, past any holes, so a component that was disabled and enabled again
        // runs after its peers of equal order.
        Slot(c) = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot < 0) return;
        foreach (var b in buckets)
        {
            // The bucket is found by UpdateOrder, so that value must not change while the
            // component is registered.
            if (b.order != c.UpdateOrder) continue;
            if (slot < b.items.Count && ReferenceEquals(b.items[slot], c))
            {
                b.items[slot] = null;
                holes++;
            }
            break;
        }
        Slot(c) = -1;
    }

    public void Run(float dt)
    {
        for (int bi = 0; bi < buckets.Count; bi++)
        {
            var items = buckets[bi].items;
            int n = items.Count; // components joining during the pass wait for the next one
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                if (fixedStep) c.OnFixedUpdate(dt);
                else c.OnUpdate(dt);
            }
        }
        if (holes > 0) Compact();
    }

    void Compact()
    {
        // Closes holes while keeping the order: [A, null, C] becomes [A, C], C's slot goes from 2
        // to 1, and the one leftover entry is cut. Doing this during a pass would shift items
        // under Run's index.
        foreach (var (_, items) in buckets)
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                Slot(c) = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
        }
        holes = 0;
    }
}
