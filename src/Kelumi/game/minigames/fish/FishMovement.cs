using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Fish;

/// <summary>World-space helpers of the pond: an area's centre and size in screen pixels.</summary>
static class PondSpace
{
    public static Vector2 Size(UiRect area) => area.Size * Abs(area.LossyScale);

    public static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>A creature's footprint in screen pixels: its box collider's bounds, or its rectangle.</summary>
    public static Vector2 Footprint(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        if (box != null && box.IsInWorld) return new Vector2(box.Bounds.Width, box.Bounds.Height);
        var s = box?.Size ?? o.Rect.Size;
        return s * Abs(o.Rect.LossyScale);
    }

    /// <summary>A world point in the space of the creature's parent, where creatures move so that a moving parent carries them.</summary>
    public static Vector2 InParentSpace(SceneObject o, Vector2 world) =>
        o.Parent == null ? world : Vector2.Transform(world, o.Parent.Rect.WorldToLocal);
}

/// <summary>
/// A swimming creature: it swims in straight lines to random points of its area, facing the way
/// it goes, until the net holds it. The owner hands down the frame time.
/// </summary>
public class FishMovementController : Component
{
    public float MovementSpeed = 50f;
    /// <summary>The picture faces the other way.</summary>
    public bool reverseMove;
    public UiRect? AreaRegion;
    public string capturedCode = "Captured";
    public bool hasTarget;
    public bool captured;
    /// <summary>Delivered: it swims in the bucket and the net no longer takes it.</summary>
    public bool inContainer;
    public float currentDeltaTime;

    protected Animator? animator;
    protected UiRect? originalParent;

    RandomSource Random => Loop?.Random ?? new RandomSource();
    protected float Draw() => Random.Value;

    public virtual void InitComponent()
    {
        animator = Owner.GetComponent<Animator>();
        originalParent = Owner.Parent?.Rect;
    }

    // The move in progress, stepped by the frame update so swimming allocates nothing.
    Vector2 moveStart, moveTarget;
    float moveTime, moveProgress;
    bool moveWaited;

    public virtual void UpdateMovement(float dt)
    {
        currentDeltaTime = dt;
        if (captured) return;
        if (!hasTarget)
        {
            MoveToRandomPoint();
            return;
        }
        // The first frame of a move only turns the fish.
        if (!moveWaited)
        {
            moveWaited = true;
            return;
        }
        moveProgress = AnimMath.Advance(moveProgress, dt, moveTime);
        Rect.LocalPosition = AnimMath.Lerp(moveStart, moveTarget, moveProgress);
        if (moveProgress >= 1f) hasTarget = false;
    }

    public virtual void InitPosition()
    {
        if (AreaRegion == null) return;
        var a = AreaRegion.WorldPosition;
        var size = PondSpace.Size(AreaRegion);
        var c = PondSpace.Footprint(Owner);
        Rect.WorldPosition = new Vector2(a.X + (size.X - c.X) * (Draw() - 0.5f), a.Y + (size.Y - c.Y) * (Draw() - 0.5f));
    }

    void MoveToRandomPoint()
    {
        hasTarget = true;
        // The move runs in the parent's space, so a pond that pans (the lobby's tank) carries its fish along.
        moveStart = Rect.LocalPosition;
        moveTarget = moveStart;
        if (AreaRegion != null)
        {
            var a = AreaRegion.WorldPosition;
            var size = PondSpace.Size(AreaRegion);
            var c = PondSpace.Footprint(Owner);
            var world = new Vector2(a.X + (size.X - c.X) * (Draw() - 0.5f), a.Y + (size.Y - c.Y) * (Draw() - 0.5f));
            moveTarget = PondSpace.InParentSpace(Owner, world);
        }
        float face = MathF.Sign(moveTarget.X - moveStart.X);
        if (face == 0) face = 1;
        if (!reverseMove) face = -face;
        Rect.LocalScale = new Vector2(face, 1f);
        moveTime = MovementSpeed > 0 ? Vector2.Distance(moveStart, moveTarget) / MovementSpeed : 0f;
        moveProgress = 0f;
        moveWaited = false;
    }

    public virtual void MakeCaptured()
    {
        hasTarget = false;
        captured = true;
        StopAllRoutines();
        animator?.SetBool(capturedCode, true);
    }

    public virtual void ChangeAreaRegion(UiRect newRegion)
    {
        AreaRegion = newRegion;
        originalParent = newRegion;
    }

    public virtual void Escape()
    {
        captured = false;
        animator?.SetBool(capturedCode, false);
        if (originalParent != null) Owner.SetParent(originalParent.Owner, true);
    }

    public virtual void AnimateCaptured()
    {
        var body = Owner.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = false;
        animator?.SetBool(capturedCode, false);
    }
}

/// <summary>
/// The crab: it walks along the bottom of the pond, resting between walks, its eyes on where it goes;
/// it cuts the net every other time it is caught. Like the fish it walks in its parent's space (its
/// band is drawn on screen and taken into the parent's space), so a parent that moves carries it along.
/// </summary>
public sealed class CrabMovement : FishMovementController
{
    public float bottomAreaMod = 0.1f;
    public float bottomCenterMod = 0.5f;
    public string WalkingCode = "Walking";
    public string CuttingCode = "Cutting";
    public UiRect[] eyes = Array.Empty<UiRect>();
    public float maxEyesLength = 10f;
    public bool cutReady;
    public bool grounded;
    public bool reachDestination;

    Vector2 lastStand, currentTarget;
    float walkCtr = 1f, walkDuration, restLeft;

    public override void InitComponent()
    {
        cutReady = true;
        base.InitComponent();
    }

    public override void InitPosition()
    {
        grounded = true;
        Rect.WorldPosition = RandomPosition();
        currentTarget = Rect.LocalPosition;
    }

    Vector2 RandomPosition()
    {
        if (AreaRegion == null) return Rect.WorldPosition;
        var a = AreaRegion.WorldPosition;
        var size = PondSpace.Size(AreaRegion);
        var c = PondSpace.Footprint(Owner);
        float band = size.Y * bottomAreaMod;
        return new Vector2(a.X + (size.X - c.X) * (Draw() - 0.5f),
            a.Y - (size.Y / 2f - band * bottomCenterMod) + band * (Draw() - 0.5f) + c.Y / 2f);
    }

    public override void UpdateMovement(float dt)
    {
        currentDeltaTime = dt;
        if (captured) return;
        WalkCheck(dt);
        EyesControl();
    }

    void WalkCheck(float dt)
    {
        if (!grounded) return;
        if (!hasTarget)
        {
            lastStand = Rect.LocalPosition;
            currentTarget = PondSpace.InParentSpace(Owner, RandomPosition());
            walkCtr = 0f;
            hasTarget = true;
            walkDuration = MovementSpeed > 0 ? Vector2.Distance(lastStand, currentTarget) / MovementSpeed : 0f;
            animator?.SetBool(WalkingCode, true);
            animator?.SetFloat("Motion", currentTarget.X >= lastStand.X ? 1f : -1f);
        }
        if (walkCtr < 1f)
        {
            walkCtr = AnimMath.Advance(walkCtr, dt, walkDuration);
            Rect.LocalPosition = AnimMath.Lerp(lastStand, currentTarget, walkCtr);
        }
        else if (!reachDestination)
        {
            animator?.SetBool(WalkingCode, false);
            reachDestination = true;
            restLeft = 0.01f + Draw() * 1.49f;
        }
        else if ((restLeft -= dt) <= 0f)
        {
            hasTarget = false;
            reachDestination = false;
        }
    }

    void EyesControl()
    {
        var d = currentTarget - Rect.LocalPosition;
        float len = MathF.Min(maxEyesLength, d.Length());
        float a = MathF.Atan2(d.Y, d.X);
        foreach (var eye in eyes)
        {
            if (eye == null) continue;
            var s = eye.LossyScale;
            eye.LocalPosition = new Vector2(MathF.Cos(a) * len * MathF.Sign(s.X == 0 ? 1 : s.X), MathF.Sin(a) * len * MathF.Sign(s.Y == 0 ? 1 : s.Y));
        }
    }

    public override void MakeCaptured()
    {
        base.MakeCaptured();
        reachDestination = false;
        animator?.SetBool(WalkingCode, false);
        if (cutReady)
        {
            animator?.SetBool(capturedCode, false);
            animator?.SetBool(CuttingCode, true);
        }
    }

    public override void Escape()
    {
        base.Escape();
        cutReady = !cutReady;
        animator?.SetBool(CuttingCode, false);
        // Back on the bottom: the next walk starts from wherever it was let go.
        hasTarget = false;
        walkCtr = 1f;
    }
}
