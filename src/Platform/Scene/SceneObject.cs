using Platform.UI;


namespace Platform.Scene;

/// <summary>
/// A node of the scene tree: a name, an own active flag, a parent, ordered children (a later sibling
/// is drawn on top and hit first), an on-screen rectangle and an ordered list of components.
/// An object either lives in a <see cref="GameLoop"/> (it gets lifecycle calls) or is detached (a
/// template or an object being built); attaching a detached tree to a live parent brings it to life.
/// </summary>
public sealed partial class SceneObject
{
    internal GameLoop? loop;
    SceneObject? parent;
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal bool survivesLoads;

    public string Name { get; set; }

    /// <summary>Physics layer (0..31).</summary>
    public int Layer { get; set; }

    public UiRect Rect { get; }

    /// <summary>Creates a detached object (no lifecycle until it is placed in a live tree).</summary>
    public SceneObject(string name = "object")
    {
        Name = name ?? "";
        Rect = new UiRect(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>; live if the parent is.</summary>
    public SceneObject(string name, SceneObject? parent) : this(name)
    {
        if (parent != null) SetParent(parent, false);
    }

    /// <summary>Creates an object as a root of the loop's current scene.</summary>
    public SceneObject(string name, GameLoop loop) : this(name)
    {
        loop.AddRoot(this);
    }

    public GameLoop? Loop => loop;
    public bool IsLive => loop != null && !destroyed;
    public bool IsDestroyed => destroyed || pendingDestroy || (parent != null && parent.IsDestroyed);

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active and it lives in a loop.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Active flags along the chain, whether or not the object is live.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    /// <summary>Slash-separated names from the root, for logs and scripted input.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = loop != null && !destroyed && activeSelf && (parent == null ? true : parent.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            // Parent first, then children: a child's hooks can rely on its parent being set up.
            loop!.Lifecycle.Activated(this);
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
            loop!.Lifecycle.Deactivated(this);
        }
    }

    // ---- tree -------------------------------------------------------------------------------

    public bool IsChildOf(SceneObject other)
    {
        for (var o = this; o != null; o = o.parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (or to the scene's roots) as its last
    /// child. With <paramref name="worldPositionStays"/> the on-screen placement (position, rotation,
    /// scale) is kept; otherwise the local values are kept. A parent inside this object's own subtree
    /// is refused and logged.
    /// </summary>
    public bool SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"cannot parent {Path} under its own descendant {newParent.Path}");
            return false;
        }
        if (newParent == parent && newParent != null) return true;

        UiRect.Placement world = default;
        if (worldPositionStays) world = Rect.CaptureWorldPlacement();

        var targetLoop = newParent != null ? newParent.loop : loop;
        Detach();
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else targetLoop?.AddRootInternal(this);

        if (worldPositionStays) Rect.RestoreWorldPlacement(world);

        if (targetLoop != loop)
        {
            if (targetLoop != null) targetLoop.Lifecycle.Adopt(this);
            else SetLoopRecursive(null);
        }
        RefreshActive();
        return true;
    }

    void Detach()
    {
        if (parent != null) parent.children.Remove(this);
        else loop?.RemoveRootInternal(this);
        parent = null;
    }

    internal void SetLoopRecursive(GameLoop? l)
    {
        loop = l;
        for (int i = 0; i < children.Count; i++) children[i].SetLoopRecursive(l);
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return loop?.RootIndexOf(this) ?? 0;
    }

    /// <summary>Moves this object among its siblings; the index is clamped.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : loop?.RootList;
        if (list == null) return;
        int current = list.IndexOf(this);
        if (current < 0) return;
        list.RemoveAt(current);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names (first match per step).</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant named <paramref name="name"/>, depth first, inactive ones included.</summary>
    public SceneObject? FindBelow(string name)
    {
        foreach (var c in children)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            if (c.FindBelow(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void SurviveLoads() => Root.survivesLoads = true;

    public bool SurvivesLoads => Root.survivesLoads;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already built component (the loader and the copier use this).</summary>
    public Component AddComponent(Component c)
    {
        if (c.HasOwner) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        components.Add(c);
        if (c is Canvas cv && Rect.canvas == null) Rect.canvas = cv;
        if (loop != null && activeInHierarchy) loop.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>First match on this object or below it, pre-order (own components, then children in order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matches on this object and below it, pre-order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l;
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame (at once when detached).</summary>
    public static void Destroy(Component c)
    {
        if (c.destroyed) return;
        var owner = c.Owner;
        if (owner.loop == null)
        {
            c.destroyed = true;
            owner.components.Remove(c);
            return;
        }
        owner.loop.Lifecycle.DestroyComponentLater(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    // ---- destroy ----------------------------------------------------------------------------

    /// <summary>
    /// Destroys this object and its subtree at the end of the frame: the current frame finishes with
    /// it in place (<see cref="IsDestroyed"/> reads true at once), then its components get
    /// <c>OnDisable</c> (children first) and <c>OnDestroy</c> (parents first) and it leaves the tree
    /// before drawing.
    /// A detached object is dropped at once.
    /// </summary>
    public void Destroy()
    {
        if (destroyed || pendingDestroy) return;
        if (loop == null)
        {
            Detach();
            destroyed = true;
            return;
        }
        pendingDestroy = true;
        loop.Lifecycle.DestroyLater(this);
    }

    /// <summary>Destroys now: hooks run and the object leaves the tree before this returns.</summary>
    public void DestroyImmediate()
    {
        if (destroyed) return;
        if (loop == null)
        {
            Detach();
            destroyed = true;
            return;
        }
        loop.Lifecycle.DestroyNow(this);
    }

    internal void FinishDestroy()
    {
        Detach();
        MarkDestroyed(this);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        o.activeInHierarchy = false;
        foreach (var c in o.children) MarkDestroyed(c);
        o.loop = null;
    }

    public override string ToString() => Path;
}
