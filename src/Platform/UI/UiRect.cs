using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// The on-screen rectangle of a scene object. World space is screen pixels with y up. The local
/// rectangle is placed relative to the parent's rectangle by anchors (normalised points of the
/// parent), a pivot (normalised point of this rectangle), an anchored position (pivot relative to
/// the anchor point) and a size delta (size minus the anchors' span). Local transform =
/// scale, then z rotation (degrees, counter-clockwise), then translation to the local position.
/// A root object carrying a <see cref="Canvas"/> is driven by it: centred on the screen, sized
/// screen ÷ scale factor, scaled by the factor.
/// </summary>
public sealed class UiRect
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100), localScale = Vector2.One;
    float rotation;
    internal Canvas? canvas;

    internal UiRect(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get => IsCanvasDriven ? CanvasDriven().position : anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>Local scale; a negative component mirrors.</summary>
    public Vector2 LocalScale
    {
        get => IsCanvasDriven ? new Vector2(CanvasDriven().factor) : localScale;
        set => localScale = value;
    }

    /// <summary>Local z rotation in degrees, read back in [0, 360).</summary>
    public float LocalRotation
    {
        get => rotation;
        set => rotation = NormalizeAngle(value);
    }

    public static float NormalizeAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    bool IsCanvasDriven => canvas != null && Owner.Parent == null;

    (Vector2 position, Vector2 size, float factor) CanvasDriven()
    {
        var screen = ScreenSize(Owner);
        float f = canvas!.ScaleFactor(screen);
        return (screen * 0.5f, screen / f, f);
    }

    internal static Vector2 ScreenSize(SceneObject o)
    {
        var loop = o.Loop ?? GameLoop.Current;
        return loop != null ? new Vector2(loop.ScreenWidth, loop.ScreenHeight) : new Vector2(1920, 1080);
    }

    // ---- size and local placement -------------------------------------------------------------

    /// <summary>The rectangle's size in its own units (before its own scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasDriven) return CanvasDriven().size;
            var parentSize = Owner.Parent?.Rect.Size ?? Vector2.Zero;
            return SizeWithin(parentSize);
        }
    }

    internal Vector2 SizeWithin(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local space: its lower-left corner is −pivot × size.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Owner.Parent?.Rect.Size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(0, size.X);
        SetSizeWithCurrentAnchors(1, size.Y);
    }

    /// <summary>Lower-left corner relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    Vector2 AnchorReference()
    {
        var p = Owner.Parent;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect.LocalRect;
        var t = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pr.Min + pr.Size * t;
    }

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => IsCanvasDriven ? CanvasDriven().position : AnchorReference() + anchoredPosition;
        set => anchoredPosition = value - AnchorReference();
    }

    // ---- world ----------------------------------------------------------------------------

    public Matrix3x2 LocalMatrix => Compose(LocalScale, LocalPosition);

    Matrix3x2 Compose(Vector2 scale, Vector2 pos)
    {
        var m = Matrix3x2.CreateScale(scale);
        if (rotation != 0f) m *= Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f));
        m.M31 += pos.X;
        m.M32 += pos.Y;
        return m;
    }

    /// <summary>
    /// The local matrix and size given the parent's size and pivot, for walks down the tree that
    /// already know them (drawing, hit tests): one step instead of a walk back up per object.
    /// </summary>
    internal Matrix3x2 LocalMatrixWithin(Vector2 parentSize, Vector2 parentPivot, out Vector2 size)
    {
        if (IsCanvasDriven)
        {
            var d = CanvasDriven();
            size = d.size;
            return Compose(new Vector2(d.factor), d.position);
        }
        size = SizeWithin(parentSize);
        var anchorRef = -parentPivot * parentSize + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
        return Compose(localScale, anchorRef + anchoredPosition);
    }

    /// <summary>Local space → screen pixels (y up).</summary>
    public Matrix3x2 LocalToWorld => World(out _);

    Matrix3x2 World(out Vector2 size)
    {
        var p = Owner.Parent;
        if (p == null) return LocalMatrixWithin(Vector2.Zero, Vector2.Zero, out size);
        var parentWorld = p.Rect.World(out var parentSize);
        return LocalMatrixWithin(parentSize, p.Rect.pivot, out size) * parentWorld;
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    Matrix3x2 ParentToWorld => Owner.Parent?.Rect.LocalToWorld ?? Matrix3x2.Identity;

    /// <summary>The pivot in screen pixels (y up).</summary>
    public Vector2 WorldPosition
    {
        get => LocalToWorld.Translation;
        set
        {
            if (!Matrix3x2.Invert(ParentToWorld, out var inv)) return;
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>Product of the scales along the chain (exact unless non-uniform scales meet rotations).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Owner.Parent; p != null; p = p.Parent) s *= p.Rect.LocalScale;
            return s;
        }
    }

    /// <summary>Rotation on screen in degrees [0, 360), mirrored parents counted.</summary>
    public float WorldRotation
    {
        get => NormalizeAngle(RawWorldRotation());
        set
        {
            var p = Owner.Parent;
            if (p == null) { LocalRotation = value; return; }
            LocalRotation = (value - p.Rect.RawWorldRotation()) * (p.Rect.IsMirrored ? -1f : 1f);
        }
    }

    float RawWorldRotation()
    {
        var p = Owner.Parent;
        if (p == null) return rotation;
        return p.Rect.RawWorldRotation() + (p.Rect.IsMirrored ? -rotation : rotation);
    }

    bool IsMirrored
    {
        get
        {
            var s = LossyScale;
            return s.X * s.Y < 0;
        }
    }

    /// <summary>Screen point → this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Vector2.Transform(screen, WorldToLocal);

    /// <summary>This rectangle's local point → screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    /// <summary>Corners on screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Axis-aligned bounds on screen.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    // ---- re-parenting -----------------------------------------------------------------------

    internal struct Placement
    {
        public Vector2 Position, Scale;
        public float Rotation;
    }

    internal Placement CaptureWorldPlacement() =>
        new() { Position = WorldPosition, Scale = LossyScale, Rotation = RawWorldRotation() };

    internal void RestoreWorldPlacement(Placement w)
    {
        var p = Owner.Parent;
        if (p == null)
        {
            localScale = w.Scale;
            LocalRotation = w.Rotation;
        }
        else
        {
            var ps = p.Rect.LossyScale;
            localScale = new Vector2(ps.X != 0 ? w.Scale.X / ps.X : localScale.X, ps.Y != 0 ? w.Scale.Y / ps.Y : localScale.Y);
            LocalRotation = (w.Rotation - p.Rect.RawWorldRotation()) * (p.Rect.IsMirrored ? -1f : 1f);
        }
        WorldPosition = w.Position;
    }

    /// <summary>Copies every authored value from another rectangle.</summary>
    public void CopyFrom(UiRect o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta; localScale = o.localScale; rotation = o.rotation;
    }

    public override string ToString() => $"rect of {Owner.Path}";
}
