using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scene;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>
/// The 2D physics of one <see cref="GameLoop"/>, stepped as a fixed-step hook (after the
/// components' fixed updates). It works in screen pixels with y up; the solver gets metres at a
/// fixed <see cref="PixelsPerMetre"/>.
/// Each step: (1) bodies and colliders pick up changed settings, sizes, layers and scales, and any
/// object whose on-screen placement was changed by code (moved, re-parented without keeping its
/// place, carried by a moving parent) has its body teleported there; (2) gravity and the solver run;
/// (3) dynamic and moving kinematic bodies write their position and rotation back into their
/// rectangles; (4) trigger overlaps and solid contacts are compared with the previous step and the
/// enter/exit callbacks run, in that order, after the whole step.
/// Layers: two colliders meet only when the layer matrix lets their objects' layers (0..31) meet.
/// Trigger overlaps are found for every kind of body, moved by the solver or by code, but not
/// between two colliders that both lack a <see cref="PhysicsBody"/>.
/// </summary>
public sealed class PhysicsWorld : IFixedStepHook
{
    public const float PixelsPerMetre = 100f;

    static readonly ConditionalWeakTable<GameLoop, PhysicsWorld> worlds = new();

    /// <summary>The loop's physics world, made (and hooked into the fixed step) on first use.</summary>
    public static PhysicsWorld Of(GameLoop loop)
    {
        lock (worlds)
        {
            if (!worlds.TryGetValue(loop, out var w))
            {
                w = new PhysicsWorld(loop);
                worlds.Add(loop, w);
                loop.AddFixedStepHook(w);
            }
            return w;
        }
    }

    internal readonly World World;
    readonly List<PhysicsBody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<BodyHost> freeHosts = new();
    readonly uint[] layerMasks = new uint[32];
    readonly List<Shape> shapeScratch = new(4);
    readonly List<ITriggerHandler> triggerHandlers = new();
    readonly List<ICollisionHandler> collisionHandlers = new();

    HashSet<ColliderPair> triggerPairs = new(), triggerPairsNext = new();
    Dictionary<ColliderPair, CollisionContact> contactPairs = new(), contactPairsNext = new();
    readonly List<PendingEvent> pending = new();
    readonly QueryReportFixtureDelegate queryTrigger;
    Collider? queryCollider;
    Fixture? queryFixture;
    int queryChild;
    Transform queryXf;

    PhysicsWorld(GameLoop loop)
    {
        Loop = loop;
        World = new World(AVec.Zero); // gravity is applied per body, to honour each gravity scale
        Array.Fill(layerMasks, uint.MaxValue);
        queryTrigger = OnTriggerQuery;
    }

    public GameLoop Loop { get; }

    /// <summary>Gravity in screen pixels per second² (y up); 100 px = 1 m, so the default is Earth's.</summary>
    public Vector2 Gravity { get; set; } = new(0, -981f);

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    internal static AVec ToMetres(Vector2 px) => new(px.X / PixelsPerMetre, px.Y / PixelsPerMetre);
    internal static Vector2 ToPixels(AVec m) => new(m.X * PixelsPerMetre, m.Y * PixelsPerMetre);

    // ---- layers ----------------------------------------------------------------------------

    /// <summary>Whether colliders on these two layers meet (solid contact and triggers). All pairs meet by default.</summary>
    public bool GetLayerCollision(int a, int b) => ValidLayer(a) && ValidLayer(b) && (layerMasks[a] & (1u << b)) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (!ValidLayer(a) || !ValidLayer(b))
        {
            Log.Error($"physics layer out of range: {a}, {b} (layers are 0..31)");
            return;
        }
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        foreach (var c in colliders) c.appliedLayer = -1; // refilter before the next step
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    static bool ValidLayer(int l) => (uint)l < 32u;

    static int LayerOf(Collider c) => Math.Clamp(c.Owner.Layer, 0, 31);

    void ApplyFilter(Collider c)
    {
        int layer = LayerOf(c);
        c.appliedLayer = layer;
        c.appliedTrigger = c.IsTrigger;
        var category = (Category)(int)(1u << layer);
        // Triggers stay out of the solver altogether; their overlaps are found by queries.
        var mask = c.IsTrigger ? Category.None : (Category)(int)layerMasks[layer];
        foreach (var f in c.fixtures)
        {
            f.IsSensor = c.IsTrigger;
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    // ---- registration ----------------------------------------------------------------------

    internal void AddBody(PhysicsBody b)
    {
        if (b.host != null) return;
        var body = World.CreateBody(AVecFromPixels(b.Rect.WorldPosition), Radians(b.Rect.WorldRotation), BodyType.Dynamic);
        body.IgnoreGravity = true;
        var h = new BodyHost(body, b.Owner, b);
        h.MarkSynced();
        b.host = h;
        bodies.Add(b);
        b.ApplySettings();
        // Shapes already on the object move over to the body.
        foreach (var c in b.Owner.Components)
            if (c is Collider col && col.registered) Attach(col);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        var h = b.host;
        if (h == null) return;
        b.host = null;
        bodies.Remove(b);
        var attached = h.Colliders.ToArray();
        foreach (var c in attached) DetachFixtures(c);
        World.Remove(h.Body);
        // Shapes left on the object stand on their own until a body comes back.
        foreach (var c in attached)
            if (c.registered) Attach(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        DetachFixtures(c);
    }

    /// <summary>Puts the collider on its object's body, or on a static body of its own.</summary>
    void Attach(Collider c)
    {
        var body = c.Owner.GetComponent<PhysicsBody>();
        BodyHost? target;
        if (body != null)
        {
            target = body.host; // none while the body is switched off: the shape waits for it
        }
        else
        {
            target = c.host != null && c.host.Component == null ? c.host : NewFreeHost(c);
        }
        if (c.host != target) DetachFixtures(c);
        c.host = target;
        if (target != null) Rebuild(c);
    }

    BodyHost NewFreeHost(Collider c)
    {
        var body = World.CreateBody(AVecFromPixels(c.Rect.WorldPosition), Radians(c.Rect.WorldRotation), BodyType.Static);
        body.IgnoreGravity = true;
        var h = new BodyHost(body, c.Owner, null);
        h.MarkSynced();
        freeHosts.Add(h);
        return h;
    }

    void DetachFixtures(Collider c)
    {
        var h = c.host;
        if (h == null) return;
        foreach (var f in c.fixtures)
            if (f.Body != null) h.Body.Remove(f);
        c.fixtures.Clear();
        h.Colliders.Remove(c);
        h.MassDirty = true;
        c.host = null;
        if (h.Component == null)
        {
            World.Remove(h.Body);
            freeHosts.Remove(h);
        }
    }

    void Rebuild(Collider c)
    {
        var h = c.host!;
        foreach (var f in c.fixtures)
            if (f.Body != null) h.Body.Remove(f);
        c.fixtures.Clear();
        var scale = c.Rect.LossyScale;
        shapeScratch.Clear();
        c.BuildShapes(scale, shapeScratch);
        foreach (var s in shapeScratch)
        {
            if (c.IsTrigger) s.Density = 0f;
            var f = h.Body.CreateFixture(s);
            f.Tag = c;
            c.fixtures.Add(f);
        }
        shapeScratch.Clear();
        if (!h.Colliders.Contains(c)) h.Colliders.Add(c);
        c.appliedScale = scale;
        c.appliedOffset = c.Offset;
        c.RememberShape();
        ApplyFilter(c);
        h.ApplyMaterialTo(c);
        h.MassDirty = true;
        if (h.Component != null) h.ApplyMass(h.Component.Mass);
    }

    internal static AVec AVecFromPixels(Vector2 px) => ToMetres(px);
    internal static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    // ---- stepping ---------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        if (bodies.Count == 0 && colliders.Count == 0 && triggerPairs.Count == 0 && contactPairs.Count == 0) return;
        StepCount++;
        PrepareStep();
        ApplyGravity();
        World.Step(dt);
        WriteBack();
        FindTriggerPairs();
        FindContactPairs();
        Dispatch();
    }

    void PrepareStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.ApplySettings();
            if (b.Simulated) b.host!.SyncFromRect();
        }
        for (int i = 0; i < freeHosts.Count; i++) freeHosts[i].SyncFromRect();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var owner = c.Owner;
            var body = owner.GetComponent<PhysicsBody>();
            bool moved = body == null
                ? c.host == null || c.host.Component != null
                : c.host == null ? body.host != null : c.host.Component != body;
            if (moved)
            {
                Attach(c);
                if (c.host == null) continue;
            }
            var h = c.host;
            if (h == null) continue;
            if (c.ShapeChanged() || c.Offset != c.appliedOffset || ScaleChanged(c, h)) Rebuild(c);
            else if (c.appliedLayer != LayerOf(c) || c.appliedTrigger != c.IsTrigger)
            {
                if (c.appliedTrigger != c.IsTrigger) Rebuild(c); // density and sensor flag change together
                else ApplyFilter(c);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i].host!;
            if (h.MassDirty) h.ApplyMass(bodies[i].Mass);
        }
    }

    static bool SameScale(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;

    /// <summary>
    /// Whether the collider's on-screen scale moved. The placement's axis lengths are a cheap
    /// first look (its own object's placement is already known for its body); only when they
    /// moved is the scale walked up the tree.
    /// </summary>
    static bool ScaleChanged(Collider c, BodyHost h)
    {
        Vector2 axes;
        if (h.Owner == c.Owner)
        {
            var m = h.Synced;
            axes = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            if (SameScale(axes, c.appliedAxes)) return false;
        }
        else axes = new Vector2(float.NaN);
        c.appliedAxes = axes;
        return !SameScale(c.Rect.LossyScale, c.appliedScale);
    }

    void ApplyGravity()
    {
        var g = ToMetres(Gravity);
        if (g == AVec.Zero) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.host!.Body;
            if (b.GravityScale == 0f || !body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic) continue;
            var f = g * (body.Mass * b.GravityScale);
            body.ApplyForce(ref f);
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i].host!;
            var body = h.Body;
            if (!body.Enabled || body.BodyType == BodyType.Static || !body.Awake) continue;
            if (body.BodyType == BodyType.Kinematic && body.LinearVelocity == AVec.Zero && body.AngularVelocity == 0f) continue;
            h.WriteToRect();
        }
    }

    // ---- triggers and contacts --------------------------------------------------------------

    void FindTriggerPairs()
    {
        triggerPairsNext.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || !c.IsInWorld) continue;
            queryCollider = c;
            c.host!.Body.GetTransform(out queryXf);
            foreach (var f in c.fixtures)
            {
                queryFixture = f;
                for (int ci = 0; ci < f.Shape.ChildCount; ci++)
                {
                    queryChild = ci;
                    // The fixture's own cached box goes stale when a body is teleported; the shape's is exact.
                    f.Shape.ComputeAABB(out var box, ref queryXf, ci);
                    World.QueryAABB(queryTrigger, ref box);
                }
            }
        }
        queryCollider = null;
        queryFixture = null;

        foreach (var p in triggerPairsNext)
            if (!triggerPairs.Contains(p)) pending.Add(new PendingEvent(EventKind.TriggerEnter, p.A, p.B, default));
        foreach (var p in triggerPairs)
            if (!triggerPairsNext.Contains(p)) pending.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B, default));
        (triggerPairs, triggerPairsNext) = (triggerPairsNext, triggerPairs);
    }

    bool OnTriggerQuery(Fixture f)
    {
        var trigger = queryCollider!;
        if (f.Tag is not Collider other || other == trigger || other.host == trigger.host || !other.registered) return true;
        if (!f.Body.Enabled) return true;
        // Two bare shapes (a jar's trigger area and its own walls) are scenery to each other:
        // overlaps count only when at least one side has a body.
        if (trigger.host!.Component == null && other.host!.Component == null) return true;
        if (!GetLayerCollision(LayerOf(trigger), LayerOf(other))) return true;
        var pair = new ColliderPair(trigger, other);
        if (triggerPairsNext.Contains(pair)) return true;
        f.Body.GetTransform(out var xf);
        var shape = queryFixture!.Shape;
        for (int ci = 0; ci < f.Shape.ChildCount; ci++)
        {
            if (Overlap(shape, queryChild, ref queryXf, f.Shape, ci, ref xf))
            {
                triggerPairsNext.Add(pair);
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether two shapes overlap. Boxes and circles go through the contact solver's own
    /// allocation-free tests; the general distance test allocates on every call, and a trigger
    /// resting over a body would otherwise allocate each step.
    /// </summary>
    static bool Overlap(Shape a, int ia, ref Transform xa, Shape b, int ib, ref Transform xb)
    {
        var m = new Manifold();
        switch (a, b)
        {
            case (PolygonShape pa, PolygonShape pb):
                Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
                return m.PointCount > 0;
            case (PolygonShape pa, CircleShape cb):
                Collision.CollidePolygonAndCircle(ref m, pa, ref xa, cb, ref xb);
                return m.PointCount > 0;
            case (CircleShape ca, PolygonShape pb):
                Collision.CollidePolygonAndCircle(ref m, pb, ref xb, ca, ref xa);
                return m.PointCount > 0;
            case (CircleShape ca, CircleShape cb):
                Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb);
                return m.PointCount > 0;
            default:
                return Collision.TestOverlap(a, ia, b, ib, ref xa, ref xb);
        }
    }

    void FindContactPairs()
    {
        contactPairsNext.Clear();
        var head = World.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b) continue;
            if (a.IsTrigger || b.IsTrigger) continue;
            var pair = new ColliderPair(a, b);
            if (contactPairsNext.ContainsKey(pair)) continue;
            c.GetWorldManifold(out var normal, out var points);
            var first = pair.A == a;
            var n = ToPixelsDir(normal);
            var point = c.Manifold.PointCount > 0 ? ToPixels(points[0]) : a.Rect.WorldPosition;
            // Stored from pair.A's side: normal from A towards B.
            contactPairsNext[pair] = first ? new CollisionContact(a, b, point, n) : new CollisionContact(b, a, point, -n);
        }
        foreach (var kv in contactPairsNext)
            if (!contactPairs.ContainsKey(kv.Key)) pending.Add(new PendingEvent(EventKind.CollisionEnter, kv.Key.A, kv.Key.B, kv.Value));
        foreach (var kv in contactPairs)
            if (!contactPairsNext.ContainsKey(kv.Key)) pending.Add(new PendingEvent(EventKind.CollisionExit, kv.Key.A, kv.Key.B, kv.Value));
        (contactPairs, contactPairsNext) = (contactPairsNext, contactPairs);
    }

    static Vector2 ToPixelsDir(AVec v) => new(v.X, v.Y);

    void Dispatch()
    {
        // Handlers may switch things on and off or destroy them; what they change shows next step.
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    DeliverTrigger(enter, e.A, e.B);
                    DeliverTrigger(enter, e.B, e.A);
                    break;
                default:
                    bool cEnter = e.Kind == EventKind.CollisionEnter;
                    DeliverCollision(cEnter, e.Contact);
                    DeliverCollision(cEnter, e.Contact.Flipped());
                    break;
            }
        }
        pending.Clear();
    }

    void DeliverTrigger(bool enter, Collider self, Collider other)
    {
        if (self.IsDestroyed || !self.HasOwner || !self.Owner.ActiveInHierarchy) return;
        self.RaiseTrigger(enter, other);
        triggerHandlers.Clear();
        self.Owner.GetComponents(triggerHandlers);
        foreach (var h in triggerHandlers)
        {
            if (h is Component comp && !comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"trigger handler on {self.Owner.Path} failed: {ex}");
            }
        }
        triggerHandlers.Clear();
    }

    void DeliverCollision(bool enter, CollisionContact contact)
    {
        var self = contact.Self;
        if (self.IsDestroyed || !self.HasOwner || !self.Owner.ActiveInHierarchy) return;
        self.RaiseCollision(enter, contact);
        collisionHandlers.Clear();
        self.Owner.GetComponents(collisionHandlers);
        foreach (var h in collisionHandlers)
        {
            if (h is Component comp && !comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnCollisionEnter(contact);
                else h.OnCollisionExit(contact);
            }
            catch (Exception ex)
            {
                Log.Error($"collision handler on {self.Owner.Path} failed: {ex}");
            }
        }
        collisionHandlers.Clear();
    }

    /// <summary>Colliders whose shapes contain the screen point, on layers in the mask.</summary>
    public void OverlapPoint(Vector2 screen, List<Collider> results, uint layerMask = uint.MaxValue)
    {
        foreach (var c in colliders)
        {
            if (!c.IsInWorld || (layerMask & (1u << LayerOf(c))) == 0) continue;
            if (c.Bounds.Contains(screen) && c.OverlapPoint(screen)) results.Add(c);
        }
    }

    /// <summary>True while the two colliders overlap as a trigger pair (as of the last step).</summary>
    public bool AreTouchingTrigger(Collider a, Collider b) => triggerPairs.Contains(new ColliderPair(a, b));

    /// <summary>True while the two solid colliders touch (as of the last step).</summary>
    public bool AreTouching(Collider a, Collider b) => contactPairs.ContainsKey(new ColliderPair(a, b));

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    readonly struct PendingEvent
    {
        public PendingEvent(EventKind kind, Collider a, Collider b, CollisionContact contact)
        {
            Kind = kind; A = a; B = b; Contact = contact;
        }
        public readonly EventKind Kind;
        public readonly Collider A, B;
        public readonly CollisionContact Contact;
    }

    /// <summary>An unordered pair of colliders (ordered by id inside).</summary>
    readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public ColliderPair(Collider x, Collider y)
        {
            if (x.Id < y.Id) { A = x; B = y; } else { A = y; B = x; }
        }
        public readonly Collider A, B;
        public bool Equals(ColliderPair o) => A.Id == o.A.Id && B.Id == o.B.Id;
        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
        public override int GetHashCode() => A.Id * 486187739 ^ B.Id;
    }
}

/// <summary>A solver body tied to a scene object: the object's <see cref="PhysicsBody"/>, or a static body for bare colliders.</summary>
internal sealed class BodyHost
{
    Matrix3x2 synced;

    /// <summary>The object's placement as last read or written by the world.</summary>
    public Matrix3x2 Synced => synced;

    public BodyHost(Body body, SceneObject owner, PhysicsBody? component)
    {
        Body = body;
        Owner = owner;
        Component = component;
        body.Tag = this;
    }

    public Body Body { get; }
    public SceneObject Owner { get; }
    public PhysicsBody? Component { get; }
    public readonly List<Collider> Colliders = new(1);
    public bool MassDirty = true;
    public float AppliedMass = float.NaN;
    public float AppliedBounciness = 0f, AppliedFriction = 0.4f;

    public void MarkSynced() => synced = Owner.Rect.LocalToWorld;

    /// <summary>Teleports the body when code moved, turned or rescaled the object (or an ancestor) since the last sync.</summary>
    public void SyncFromRect()
    {
        var r = Owner.Rect;
        var m = r.LocalToWorld;
        if (Close(m, synced)) return;
        Teleport(m.Translation, r.WorldRotation, m);
    }

    // Below a hundredth of a pixel a change is rounding from our own write-back, not a move.
    static bool Close(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M31 - b.M31) < 0.01f && MathF.Abs(a.M32 - b.M32) < 0.01f
        && MathF.Abs(a.M11 - b.M11) < 1e-4f && MathF.Abs(a.M12 - b.M12) < 1e-4f
        && MathF.Abs(a.M21 - b.M21) < 1e-4f && MathF.Abs(a.M22 - b.M22) < 1e-4f;

    public void Teleport()
    {
        var r = Owner.Rect;
        var m = r.LocalToWorld;
        Teleport(m.Translation, r.WorldRotation, m);
    }

    void Teleport(Vector2 p, float rot, in Matrix3x2 placement)
    {
        var m = PhysicsWorld.ToMetres(p);
        Body.SetTransform(ref m, PhysicsWorld.Radians(rot));
        synced = placement;
        if (!Body.Enabled) return;
        if (Body.BodyType == BodyType.Dynamic) Body.Awake = true;
        else WakeTouching();
    }

    /// <summary>Wakes the bodies resting against this one (a wall moved or removed by code).</summary>
    public void WakeTouching()
    {
        for (var e = Body.ContactList; e != null; e = e.Next)
            if (e.Other != null) e.Other.Awake = true;
    }

    public void WriteToRect()
    {
        var r = Owner.Rect;
        var parent = Owner.Parent;
        var p = parent == null ? Matrix3x2.Identity : parent.Rect.LocalToWorld;
        var world = PhysicsWorld.ToPixels(Body.Position);
        float det = p.M11 * p.M22 - p.M12 * p.M21;
        if (det <= 0f || !Matrix3x2.Invert(p, out var inv))
        {
            // Mirrored (or collapsed) parents: the rectangle's own rules for world placement.
            r.WorldPosition = world;
            if (!Body.FixedRotation) r.WorldRotation = Body.Rotation * (180f / MathF.PI);
            synced = r.LocalToWorld;
            return;
        }
        // One walk up the tree: the parent's placement is reused for position, rotation and the record.
        r.LocalPosition = Vector2.Transform(world, inv);
        if (!Body.FixedRotation)
        {
            float parentDegrees = MathF.Atan2(p.M12, p.M11) * (180f / MathF.PI);
            r.LocalRotation = Body.Rotation * (180f / MathF.PI) - parentDegrees;
        }
        synced = r.LocalMatrix * p;
    }

    /// <summary>Spreads the body's mass over its solid shapes (by area), keeping the inertia consistent.</summary>
    public void ApplyMass(float mass)
    {
        MassDirty = false;
        AppliedMass = mass;
        if (Body.BodyType != BodyType.Dynamic) return;
        Body.ResetMassData();
        float m0 = Body.Mass, i0 = Body.Inertia;
        float m = mass > 0 && float.IsFinite(mass) ? mass : 1f;
        if (m0 <= 0f || !float.IsFinite(m0))
        {
            Body.Mass = m;
            return;
        }
        Body.Mass = m;
        if (i0 > 0f && !Body.FixedRotation) Body.Inertia = i0 * (m / m0);
    }

    public void ApplyMaterial(float bounciness, float friction)
    {
        AppliedBounciness = bounciness;
        AppliedFriction = friction;
        foreach (var c in Colliders) ApplyMaterialTo(c);
    }

    public void ApplyMaterialTo(Collider c)
    {
        foreach (var f in c.fixtures)
        {
            f.Restitution = Math.Clamp(AppliedBounciness, 0f, 1f);
            f.Friction = MathF.Max(0f, AppliedFriction);
        }
    }
}
