using System.Numerics;
using Platform.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Sizes and the offset are in the object's own units and
/// scale with the object's on-screen (lossy) scale; they may change at run time and take effect
/// before the next physics step. The shape belongs to the <see cref="PhysicsBody"/> on the same
/// object, or, without one, to a static body of its own that follows the object when code moves it.
/// Its layer is the object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps (enter and exit) and never pushes anything.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape relative to the object's pivot, in the object's own units.</summary>
    public Vector2 Offset;

    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal BodyHost? host;
    internal bool registered;
    internal readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> fixtures = new(1);
    internal Vector2 appliedScale;
    internal Vector2 appliedAxes = new(float.NaN);
    internal Vector2 appliedOffset;
    internal bool appliedTrigger;
    internal int appliedLayer = -1;
    PhysicsWorld? world;

    /// <summary>Raised after a physics step when this collider starts overlapping another, one of them a trigger (self, other).</summary>
    public event Action<Collider, Collider>? TriggerEntered;
    public event Action<Collider, Collider>? TriggerExited;
    public event Action<CollisionContact>? CollisionEntered;
    public event Action<CollisionContact>? CollisionExited;

    /// <summary>The body this shape belongs to, if its object has one.</summary>
    public PhysicsBody? AttachedBody => host?.Component ?? (HasOwner ? Owner.GetComponent<PhysicsBody>() : null);

    /// <summary>True while the shape takes part in the physics world.</summary>
    public bool IsInWorld => fixtures.Count > 0 && host != null && host.Body.Enabled;

    protected internal override void OnEnable()
    {
        var loop = Loop;
        if (loop == null) return;
        world = PhysicsWorld.Of(loop);
        world.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);
    protected internal override void OnDestroy() => world?.RemoveCollider(this);

    /// <summary>
    /// The shape's axis-aligned bounds in screen pixels, from the object's current placement (also
    /// while the object or its body is switched off).
    /// </summary>
    public RectF Bounds
    {
        get
        {
            var m = Rect.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            AddBoundsPoints(m, ref min, ref max);
            if (min.X > max.X) { var p = m.Translation; return new RectF(p.X, p.Y, 0, 0); }
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Whether a screen point lies inside the shape (edges count within their thickness of one pixel).</summary>
    public bool OverlapPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(Rect.LocalToWorld, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(screen, inv));
    }

    internal abstract void AddBoundsPoints(Matrix3x2 m, ref Vector2 min, ref Vector2 max);
    internal abstract bool ContainsLocal(Vector2 local);

    /// <summary>Builds the shapes in body space (metres), already scaled; none when degenerate.</summary>
    internal abstract void BuildShapes(Vector2 scale, List<Shape> into);

    /// <summary>True when the authored shape values differ from those last built.</summary>
    internal abstract bool ShapeChanged();
    internal abstract void RememberShape();

    internal static void Include(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    internal static AVec M(Vector2 pixels) => new(pixels.X / PhysicsWorld.PixelsPerMetre, pixels.Y / PhysicsWorld.PixelsPerMetre);

    internal void RaiseTrigger(bool enter, Collider other)
    {
        if (enter) TriggerEntered?.Invoke(this, other);
        else TriggerExited?.Invoke(this, other);
    }

    internal void RaiseCollision(bool enter, in CollisionContact c)
    {
        if (enter) CollisionEntered?.Invoke(c);
        else CollisionExited?.Invoke(c);
    }
}

/// <summary>A circle; its radius scales with the larger of the object's two scales.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius = 50f;
    float appliedRadius = float.NaN;

    internal static float ScaleOf(Vector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    internal override void AddBoundsPoints(Matrix3x2 m, ref Vector2 min, ref Vector2 max)
    {
        var c = Vector2.Transform(Offset, m);
        // The matrix's own scale, so that the bounds match what is drawn.
        float s = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        float r = MathF.Abs(Radius) * s;
        Include(c - new Vector2(r), ref min, ref max);
        Include(c + new Vector2(r), ref min, ref max);
    }

    internal override bool ContainsLocal(Vector2 local) => Vector2.DistanceSquared(local, Offset) <= Radius * Radius;

    internal override void BuildShapes(Vector2 scale, List<Shape> into)
    {
        float r = MathF.Abs(Radius) * ScaleOf(scale) / PhysicsWorld.PixelsPerMetre;
        if (r < 0.005f) return;
        into.Add(new CircleShape(r, 1f) { Position = M(Offset * scale) });
    }

    internal override bool ShapeChanged() => appliedRadius != Radius;
    internal override void RememberShape() => appliedRadius = Radius;
}

/// <summary>An upright rectangle in the object's space (it turns with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size = new(100, 100);
    Vector2 appliedSize = new(float.NaN);

    internal override void AddBoundsPoints(Matrix3x2 m, ref Vector2 min, ref Vector2 max)
    {
        var h = Vector2.Abs(Size) * 0.5f;
        Include(Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m), ref min, ref max);
        Include(Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m), ref min, ref max);
        Include(Vector2.Transform(Offset + new Vector2(h.X, h.Y), m), ref min, ref max);
        Include(Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m), ref min, ref max);
    }

    internal override bool ContainsLocal(Vector2 local)
    {
        var d = Vector2.Abs(local - Offset);
        var h = Vector2.Abs(Size) * 0.5f;
        return d.X <= h.X && d.Y <= h.Y;
    }

    internal override void BuildShapes(Vector2 scale, List<Shape> into)
    {
        var half = Vector2.Abs(Size * scale) * (0.5f / PhysicsWorld.PixelsPerMetre);
        if (half.X < 0.005f || half.Y < 0.005f) return;
        var c = M(Offset * scale);
        var v = new Vertices(4)
        {
            new AVec(c.X - half.X, c.Y - half.Y),
            new AVec(c.X + half.X, c.Y - half.Y),
            new AVec(c.X + half.X, c.Y + half.Y),
            new AVec(c.X - half.X, c.Y + half.Y),
        };
        into.Add(new PolygonShape(v, 1f));
    }

    internal override bool ShapeChanged() => appliedSize != Size;
    internal override void RememberShape() => appliedSize = Size;
}

/// <summary>
/// A chain of line segments through <see cref="Points"/> (object units, relative to the pivot plus
/// <see cref="Offset"/>), closed into a loop when <see cref="Closed"/>. It has no area: things
/// collide with its lines, never with its inside. Replace or edit the array to change it.
/// </summary>
public sealed class EdgeCollider : Collider
{
    public Vector2[] Points = { new(-50, 0), new(50, 0) };
    public bool Closed;
    Vector2[] appliedPoints = Array.Empty<Vector2>();
    bool appliedClosed;
    bool reportedDegenerate;

    internal override void AddBoundsPoints(Matrix3x2 m, ref Vector2 min, ref Vector2 max)
    {
        var pts = Points ?? Array.Empty<Vector2>();
        foreach (var p in pts) Include(Vector2.Transform(p + Offset, m), ref min, ref max);
    }

    internal override bool ContainsLocal(Vector2 local)
    {
        var pts = Points ?? Array.Empty<Vector2>();
        int n = pts.Length;
        int segments = Closed && n > 2 ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i] + Offset;
            var b = pts[(i + 1) % n] + Offset;
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(local - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            if (Vector2.Distance(a + ab * t, local) <= 1f) return true;
        }
        return false;
    }

    internal override void BuildShapes(Vector2 scale, List<Shape> into)
    {
        var pts = Points ?? Array.Empty<Vector2>();
        var v = new Vertices(pts.Length);
        foreach (var p in pts)
        {
            var q = M((p + Offset) * scale);
            // Segments shorter than the solver's slop make it unstable; such points are dropped.
            if (v.Count > 0 && Dist2(v[^1], q) < 0.005f * 0.005f) continue;
            v.Add(q);
        }
        bool loop = Closed && v.Count > 2;
        if (loop && Dist2(v[0], v[^1]) < 0.005f * 0.005f) v.RemoveAt(v.Count - 1);
        loop = loop && v.Count > 2;
        if (v.Count < 2)
        {
            if (!reportedDegenerate) Log.Warning($"edge collider on {Owner.Path} needs two distinct points; it collides with nothing");
            reportedDegenerate = true;
            return;
        }
        if (v.Count == 2 && !loop) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, loop));
    }

    static float Dist2(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    internal override bool ShapeChanged()
    {
        var pts = Points ?? Array.Empty<Vector2>();
        if (appliedClosed != Closed || pts.Length != appliedPoints.Length) return true;
        for (int i = 0; i < pts.Length; i++)
            if (pts[i] != appliedPoints[i]) return true;
        return false;
    }

    internal override void RememberShape()
    {
        var pts = Points ?? Array.Empty<Vector2>();
        if (appliedPoints.Length != pts.Length) appliedPoints = new Vector2[pts.Length];
        pts.CopyTo(appliedPoints, 0);
        appliedClosed = Closed;
        reportedDegenerate = false;
    }
}
