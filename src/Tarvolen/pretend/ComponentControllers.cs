using System.Numerics;
using Platform;
using Platform.UI;

namespace Tarvolen.Pretend;

/// <summary>A controller that does nothing unless it overrides a step.</summary>
public abstract class PtdComponentControllerBase : IComponentController
{
    public virtual void BeginInteraction(PtdObject obj) { }
    public virtual void ProcessInteraction(PtdObject obj) { }
    public virtual void RetainComponent(IComponent comp) { }
    public virtual void OnProcessedComponent(IComponent comp) { }
    public virtual void UpdateController(float dt) { }
    public virtual void OnStartGame() { }
    public virtual void OnExitGame() { }
}

/// <summary>
/// Checks dropped objects against the scene's colliders, frame after frame until one hits or
/// another controller (a landing, a respawn) reports the object.
/// </summary>
public sealed class PtdCollisionController : PtdComponentControllerBase
{
    readonly List<ICollider> m_colliders = new();
    readonly List<CollisionTask> m_collisionTasks = new();
    readonly List<CollisionTask> m_walk = new();
    readonly IGameController m_gameController;

    public PtdCollisionController(IGameController gameController) => m_gameController = gameController;

    public IReadOnlyList<ICollider> Colliders => m_colliders;
    public IReadOnlyList<CollisionTask> Tasks => m_collisionTasks;

    public override void RetainComponent(IComponent comp)
    {
        if (comp is ICollider c && !m_colliders.Contains(c)) m_colliders.Add(c);
    }

    public override void ProcessInteraction(PtdObject obj)
    {
        var task = CollisionTask.Prepare(obj, m_colliders);
        // An object without an active collider can never hit anything: its check would stay
        // pending for good and be tried every frame, one more with every drop (a dragged picture
        // slowed its scene down drop by drop).
        if (task.Targets.Count > 0) m_collisionTasks.Add(task);
    }

    public override void OnProcessedComponent(IComponent comp)
    {
        var owner = comp.Owner;
        if (owner == null) return;
        m_collisionTasks.RemoveAll(t => StringExt.IsEqual(t.Owner.ObjectId, owner.ObjectId));
    }

    public override void UpdateController(float dt)
    {
        if (m_collisionTasks.Count == 0) return;
        // A hit delivers events and reports to the other controllers, either of which may add or
        // cancel tasks; walk a copy. A missed drop stays pending for good, so the copy is reused
        // rather than made anew every frame.
        m_walk.AddRange(m_collisionTasks);
        try
        {
            for (int i = 0; i < m_walk.Count; i++)
            {
                var task = m_walk[i];
                if (!m_collisionTasks.Contains(task)) continue;
                var hit = task.CheckCollision();
                if (hit == null) continue;
                m_collisionTasks.Remove(task);
                m_gameController.OnComponentProcessed(this, hit);
            }
        }
        finally
        {
            m_walk.Clear();
        }
    }
}

/// <summary>The pending collision check of one dropped object.</summary>
public sealed class CollisionTask
{
    /// <summary>Distance between centres below which a candidate is tried first.</summary>
    public const float NearDistance = 100f;

    readonly List<ICollider> m_checkedColliders;
    readonly List<ICollider> m_targets;

    public CollisionTask(PtdObject owner, List<ICollider> targets, List<ICollider> candidates)
    {
        Owner = owner;
        m_targets = targets;
        m_checkedColliders = candidates;
    }

    public PtdObject Owner { get; }
    public IReadOnlyList<ICollider> Targets => m_targets;
    public IReadOnlyList<ICollider> Candidates => m_checkedColliders;

    /// <summary>
    /// Targets: the object's colliders active at the drop. Candidates: colliders of other objects that
    /// overlap it horizontally now, the near ones first.
    /// </summary>
    public static CollisionTask Prepare(PtdObject obj, IReadOnlyList<ICollider> all)
    {
        var targets = new List<ICollider>();
        foreach (var c in obj.ComponentSystem.GetComponents<ICollider>())
            if (c.IsActive) targets.Add(c);
        var candidates = new List<ICollider>();
        foreach (var candidate in all)
        {
            foreach (var target in targets)
            {
                var co = candidate.Owner;
                var to = target.Owner;
                if (co == null || to == null || StringExt.IsEqual(co.ObjectId, to.ObjectId)) continue;
                // Canvas units (centre-based, against the root canvas), so that "near" does not
                // depend on the window's size; the candidate is moved to the target's height.
                var t = to.RootTransform.RectAgainstRoot();
                var c = co.RootTransform.RectAgainstRoot();
                if (!RectExt.Intersects(new RectF(c.X, t.Y, c.Width, c.Height), t)) continue;
                if (Vector2.Distance(new Vector2(t.X, t.Y), new Vector2(c.X, c.Y)) < NearDistance) candidates.Insert(0, candidate);
                else candidates.Add(candidate);
            }
        }
        return new CollisionTask(obj, targets, candidates);
    }

    /// <summary>The target whose collision one of the two colliders accepted, or none.</summary>
    public ICollider? CheckCollision()
    {
        foreach (var target in m_targets)
        {
            if (target.Owner == null || target.Owner.IsInAction) continue;
            foreach (var candidate in m_checkedColliders)
            {
                if (!candidate.IsActive) continue;
                foreach (var area in target.Colliders)
                    foreach (var otherArea in candidate.Colliders)
                    {
                        if (area.m_area == null || otherArea.m_area == null) continue;
                        if (!area.m_area.WorldBounds.Overlaps(otherArea.m_area.WorldBounds)) continue;
                        var data = new OnCollideData { m_collider = target, m_colliderData = area, m_otherCollider = candidate, m_otherColliderData = otherArea };
                        if (IsSticking(data)) continue;
                        if (target.ShouldCollide(data) || candidate.ShouldCollide(data)) return target;
                    }
            }
        }
        return null;
    }

    /// <summary>Two things already in the same container do not collide with each other.</summary>
    public static bool IsSticking(OnCollideData d)
    {
        var a = d.m_collider?.Owner?.Parent;
        var b = d.m_otherCollider?.Owner?.Parent;
        return a != null && a == b;
    }
}

/// <summary>Lets dropped objects fall until a ground catches them.</summary>
public sealed class PtdGroundController : PtdComponentControllerBase
{
    readonly List<IGroundable> m_groundables = new();
    readonly List<IGravityable> m_fallings = new();
    readonly IGameController m_gameController;

    public PtdGroundController(IGameController gameController) => m_gameController = gameController;

    public IReadOnlyList<IGravityable> Fallings => m_fallings;

    public override void RetainComponent(IComponent comp)
    {
        if (comp is IGroundable g && !m_groundables.Contains(g)) m_groundables.Add(g);
    }

    public override void ProcessInteraction(PtdObject obj)
    {
        var g = obj.ComponentSystem.GetComponent<IGravityable>();
        if (g == null) return;
        g.ShouldFall = true;
        obj.IsInAction = true;
        if (!m_fallings.Contains(g)) m_fallings.Add(g);
    }

    public override void OnProcessedComponent(IComponent comp)
    {
        var g = comp.Owner?.ComponentSystem.GetComponent<IGravityable>();
        if (g == null) return;
        g.ShouldFall = false;
        m_fallings.Remove(g);
    }

    public override void UpdateController(float dt)
    {
        for (int i = 0; i < m_fallings.Count; i++)
        {
            var g = m_fallings[i];
            if (!g.ShouldFall) continue;
            if (!g.BeganLanded)
            {
                g.OnFalling(dt);
                for (int k = 0; k < m_groundables.Count; k++)
                {
                    if (!m_groundables[k].IsGrounded(g)) continue;
                    g.BeganLanded = true;
                    break;
                }
                continue;
            }
            if (!g.HasGrounded(dt)) continue;
            g.ShouldFall = false;
            if (g.Owner != null) g.Owner.IsInAction = false;
            m_gameController.OnComponentProcessed(this, g);
        }
    }
}

/// <summary>Brings destroyed objects back once their respawn has run.</summary>
public sealed class PtdDestructionController : PtdComponentControllerBase
{
    readonly List<IRespawnable> m_respawnables = new();
    readonly IGameController m_gameController;

    public PtdDestructionController(IGameController gameController) => m_gameController = gameController;

    public override void RetainComponent(IComponent comp)
    {
        if (comp is IRespawnable r && !m_respawnables.Contains(r)) m_respawnables.Add(r);
    }

    public override void UpdateController(float dt)
    {
        for (int i = 0; i < m_respawnables.Count; i++)
        {
            var r = m_respawnables[i];
            var obj = r.Owner;
            if (obj == null || obj.IsInAction || !obj.IsDestroyed) continue;
            if (!r.HasRespawned)
            {
                r.HasRespawned = true;
                var comps = obj.ComponentSystem.Components;
                for (int k = 0; k < comps.Count; k++) comps[k].Reinit();
                continue;
            }
            if (r.Respawn(dt)) continue;
            r.HasRespawned = false;
            obj.IsDestroyed = false;
            m_gameController.OnComponentProcessed(this, r);
        }
    }
}

/// <summary>Keeps free-standing layerable objects in one group, the lowest on screen drawn in front.</summary>
public sealed class PtdLayerController : PtdComponentControllerBase
{
    readonly UiRect? m_layerGroup;
    List<ILayerable> m_layerables = new();
    IComponent? m_remembered;

    public PtdLayerController(UiRect? layerGroup) => m_layerGroup = layerGroup;

    public IReadOnlyList<ILayerable> Layerables => m_layerables;

    public override void RetainComponent(IComponent comp)
    {
        if (comp is ILayerable l && !m_layerables.Contains(l)) m_layerables.Add(l);
    }

    public override void OnProcessedComponent(IComponent comp) => m_remembered = comp;

    public override void OnStartGame()
    {
        foreach (var l in m_layerables)
            if (l.Owner != null && l.Owner.Parent == null) MoveIntoGroup(l.Owner);
        Sort();
    }

    public override void UpdateController(float dt)
    {
        var comp = m_remembered;
        var obj = comp?.Owner;
        if (comp == null || obj == null || obj.IsInAction) return;
        m_remembered = null;
        if (obj.ComponentSystem.GetComponent<ILayerable>() == null || obj.Parent != null) return;
        MoveIntoGroup(obj);
        Sort();
    }

    void MoveIntoGroup(PtdObject obj)
    {
        if (m_layerGroup == null || obj.RootTransform.Owner.Parent == m_layerGroup.Owner) return;
        obj.RootTransform.Owner.SetParent(m_layerGroup.Owner, false);
    }

    /// <summary>Pivot ascending, then from the last to the first each free object goes to the end of its parent's children.</summary>
    public void Sort()
    {
        m_layerables = m_layerables.OrderBy(l => l.Pivot).ToList();
        for (int i = m_layerables.Count - 1; i >= 0; i--)
        {
            var l = m_layerables[i];
            if (l.Owner != null && l.Owner.Parent == null) l.SortLayer();
        }
    }
}
