using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Generic;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Tarvolen.Pretend;

/// <summary>
/// Marks a scene object as a pretend object: an identity (its name), the pretend components on it
/// and on the plain scene objects below it (down to the next pretend object, which becomes its child
/// in the pretend sense), its saved state and its share of the event delivery.
/// </summary>
public sealed class PtdObject : Component
{
    /// <summary>The object's state is written to the pretend save data.</summary>
    public bool m_isSaveable;

    readonly List<IUpdateableComponent> m_updateableComps = new();
    readonly List<IFixedUpdateableComponent> m_fixedUpdateableComps = new();
    readonly List<IActiveComponent> m_activeComps = new();
    IGameController? m_gameController;

    public string ObjectId { get; private set; } = "";
    public PtdObject? Parent { get; private set; }
    public bool IsInAction { get; set; }
    /// <summary>Removed from play by a destroyer; it stays registered and waits to respawn.</summary>
    public new bool IsDestroyed { get; set; }
    public UiRect RootTransform { get; private set; } = null!;
    public CComponentable<IComponent> ComponentSystem { get; private set; } = new(false);
    public SaveObjectData ObjectData { get; private set; } = new();

    /// <summary>Every tween component on the object's own scene object and on the plain objects below it.</summary>
    public CTweenChainer Tweener { get; private set; } = new(TweenerType.Simultaneous);

    /// <summary>The object's gesture handler, shared by all its touch components; none until one asks for it.</summary>
    public CGestureHandler? Gestures { get; private set; }

    public IReadOnlyList<IUpdateableComponent> UpdateableComps => m_updateableComps;
    public IReadOnlyList<IFixedUpdateableComponent> FixedUpdateableComps => m_fixedUpdateableComps;
    public IReadOnlyList<IActiveComponent> ActiveComps => m_activeComps;
    public IGameController? GameController => m_gameController;

    /// <summary>Identity, record and the components of the object's own scene object.</summary>
    public void Setup()
    {
        ObjectId = Owner.Name;
        ObjectData = new SaveObjectData(ObjectId);
        RootTransform = Owner.Rect;
        ComponentSystem = new CComponentable<IComponent>(false);
        Tweener = new CTweenChainer(TweenerType.Simultaneous);
        m_updateableComps.Clear();
        m_fixedUpdateableComps.Clear();
        m_activeComps.Clear();
        SetupTweens(Owner);
        SetupComponents(Owner);
    }

    /// <summary>Wakes the own components, then gathers the components below and claims nested pretend objects.</summary>
    public void OnAwakeGame()
    {
        var own = ComponentSystem.Components;
        for (int i = 0; i < own.Count; i++) own[i].OnAwakeGame();
        SetupChildren();
    }

    void SetupChildren()
    {
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    void Walk(SceneObject o)
    {
        var nested = o.GetComponent<PtdObject>();
        if (nested != null)
        {
            nested.SetParent(this);
            return;
        }
        SetupTweens(o);
        SetupComponents(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    void SetupTweens(SceneObject o) => Tweener.Add(o.GetComponents<ITween>());

    void SetupComponents(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IComponent c || comps[i].IsDestroyed) continue;
            c.Owner = this;
            if (!ComponentSystem.AddComponent(c)) continue;
            if (c is IUpdateableComponent u) m_updateableComps.Add(u);
            if (c is IFixedUpdateableComponent f) m_fixedUpdateableComps.Add(f);
        }
    }

    /// <summary>Gives the components their ids (positions), initialises them and lets the controllers retain them.</summary>
    public void InitObject(ISceneStarter? sceneStarter, IGameController controller)
    {
        m_gameController = controller;
        m_activeComps.Clear();
        var comps = ComponentSystem.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.ComponentId = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.InitComponent(sceneStarter, controller);
            controller.RetainComponent(c);
            if (c is IActiveComponent a) m_activeComps.Add(a);
        }
    }

    public void OnStartGame()
    {
        var comps = ComponentSystem.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].OnStartGame();
    }

    public void UpdateObject(float dt)
    {
        for (int i = 0; i < m_updateableComps.Count; i++) m_updateableComps[i].UpdateComponent(dt);
        Tweener.Update(dt);
        Gestures?.UpdateHandler(dt);
    }

    /// <summary>Creates the gesture handler for the object's own rectangle; later calls keep the first.</summary>
    public void InitGestureHandler()
    {
        Gestures ??= new CGestureHandler(RootTransform.Owner);
    }

    public void FixedUpdateObject(float dt)
    {
        for (int i = 0; i < m_fixedUpdateableComps.Count; i++) m_fixedUpdateableComps[i].FixedUpdateComponent(dt);
    }

    /// <summary>Offers the event to every event-receiving component, inactive ones included.</summary>
    public void OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        for (int i = 0; i < m_activeComps.Count; i++)
        {
            var c = m_activeComps[i];
            if (c.OnReceiveEvent(ev, scope) && Debugger.Enabled)
                Debugger.Log("PtdObject", $"RECEIVED, Game Object = {Owner.Name}, Ev Name = {ev.m_eventId}, Sender Name = {ev.m_senderId}, Component Name = {c} ");
        }
    }

    /// <summary>Parent and direct child (either way) and two children of one parent are siblings.</summary>
    public bool IsSibling(PtdObject other)
    {
        if (other.Parent != null)
            return other.Parent == this || (Parent != null && Parent == other.Parent);
        return Parent != null && Parent == other;
    }

    public void SetParent(PtdObject? parent) => Parent = parent;

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>Writes position and parent into the object's own record and returns it.</summary>
    public SaveObjectData OnSave()
    {
        var p = RootTransform.AnchoredPosition;
        if (float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            ObjectData.InsertPair(new KVData(SaveKeys.PosX, Truncate(p.X)));
            ObjectData.InsertPair(new KVData(SaveKeys.PosY, Truncate(p.Y)));
        }
        ObjectData.InsertPair(new KVData(SaveKeys.Parent, Parent != null ? Parent.ObjectId : ""));
        if (Parent == null)
        {
            ObjectData.RemovePair(SaveKeys.ColliderArea);
            ObjectData.RemovePair(SaveKeys.StickToOther);
        }
        return ObjectData;
    }

    static int Truncate(float f)
    {
        double t = Math.Truncate((double)f);
        return t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t;
    }

    /// <summary>Adopts the saved record: parent (into a provider's area), component values, then position.</summary>
    public void OnLoad(SaveObjectData data)
    {
        ObjectData = data;
        if (data.TryGetString(SaveKeys.Parent, out var parentId))
        {
            if (parentId.Length == 0) Parent = null;
            else RestoreParent(parentId, data);
        }

        for (int i = 0; i < m_activeComps.Count; i++) m_activeComps[i].OnLoaded();

        if (data.TryGetInt(SaveKeys.PosX, out int x) && data.TryGetInt(SaveKeys.PosY, out int y))
            RootTransform.AnchoredPosition = new Vector2(x, y);
    }

    void RestoreParent(string parentId, SaveObjectData data)
    {
        var found = m_gameController?.GetObjectById(parentId);
        if (found == null) return;
        if (WouldCycle(found))
        {
            Log.Error($"ptd object {ObjectId}: saved parent {parentId} is the object itself or one of its descendants; kept the scene's parent");
            return;
        }
        Parent = found;
        var area = m_gameController!.GetProviderData<ParentAreaData>(data);
        if (area?.m_area != null && !RootTransform.Owner.SetParent(area.m_area.Owner, true))
            Log.Error($"ptd object {ObjectId}: could not move into the area of {parentId}");
    }

    bool WouldCycle(PtdObject candidate)
    {
        if (candidate == this || candidate.Owner.IsChildOf(Owner)) return true;
        // A restored parent need not match the tree, so follow the pretend chain as well.
        int guard = 0;
        for (var p = candidate.Parent; p != null && guard < 1024; p = p.Parent, guard++)
            if (p == this) return true;
        return false;
    }

    public override string ToString() => $"PtdObject {ObjectId}";
}
