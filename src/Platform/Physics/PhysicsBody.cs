using System.Numerics;
using Platform.Scene;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Platform.Physics;

public enum BodyKind
{
    /// <summary>Moved by the solver: gravity, impulses, contacts; writes its placement back into the rectangle.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or by code; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself; moved only by code.</summary>
    Static,
}

/// <summary>
/// A 2D physics body for the colliders on the same object. Units are the screen's: positions in
/// pixels (y up), velocities in pixels per second, angular velocity in degrees per second, impulses
/// in mass × pixels per second. The public fields are authored settings and may change at run time
/// (they are applied before the next physics step, or at once by any of the operations below).
/// Switching the component off (or its object) is the same as <see cref="Simulated"/> = false.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    /// <summary>Off: the body neither moves nor collides nor triggers; on again, it starts from where its rectangle is.</summary>
    public bool Simulated = true;
    /// <summary>Mass in kilograms, spread over the body's solid colliders.</summary>
    public float Mass = 1f;
    /// <summary>Linear damping (per second).</summary>
    public float LinearDrag;
    public float AngularDrag = 0.05f;
    /// <summary>Multiplies the world's gravity for this body (0 = floats).</summary>
    public float GravityScale = 1f;
    /// <summary>Restitution of its colliders, 0 (no bounce) to 1.</summary>
    public float Bounciness;
    public float Friction = 0.4f;
    public bool FixedRotation;
    /// <summary>Continuous collision also against other moving bodies (static walls are always continuous).</summary>
    public bool Bullet;

    internal BodyHost? host;
    PhysicsWorld? world;

    /// <summary>The world this body lives in while it is switched on.</summary>
    public PhysicsWorld? World => world;

    protected internal override void OnEnable()
    {
        var loop = Loop;
        if (loop == null) return;
        world = PhysicsWorld.Of(loop);
        world.AddBody(this);
    }

    protected internal override void OnDisable() => world?.RemoveBody(this);

    protected internal override void OnDestroy() => world?.RemoveBody(this);

    /// <summary>Applies the authored fields now (the world also does it before every step).</summary>
    internal void ApplySettings()
    {
        var h = host;
        if (h == null) return;
        var b = h.Body;
        var type = Kind switch { BodyKind.Kinematic => ABodyType.Kinematic, BodyKind.Static => ABodyType.Static, _ => ABodyType.Dynamic };
        if (b.BodyType != type)
        {
            b.BodyType = type;
            h.MassDirty = true;
        }
        if (b.LinearDamping != LinearDrag) b.LinearDamping = MathF.Max(0, LinearDrag);
        if (b.AngularDamping != AngularDrag) b.AngularDamping = MathF.Max(0, AngularDrag);
        if (b.FixedRotation != FixedRotation) b.FixedRotation = FixedRotation;
        if (b.IsBullet != Bullet) b.IsBullet = Bullet;
        if (h.AppliedMass != Mass) h.MassDirty = true;
        if (h.AppliedBounciness != Bounciness || h.AppliedFriction != Friction) h.ApplyMaterial(Bounciness, Friction);
        if (h.MassDirty) h.ApplyMass(Mass);
        bool on = Simulated;
        if (b.Enabled != on)
        {
            if (on) h.Teleport(); // it resumes from where its rectangle is now
            b.Enabled = on;
        }
    }

    bool Ready()
    {
        ApplySettings();
        return host != null;
    }

    /// <summary>Velocity in pixels per second; zero while the body is not in a world.</summary>
    public Vector2 Velocity
    {
        get => host == null ? Vector2.Zero : PhysicsWorld.ToPixels(host.Body.LinearVelocity);
        set
        {
            if (!Ready()) return;
            host!.Body.LinearVelocity = PhysicsWorld.ToMetres(value);
            if (value != Vector2.Zero) host.Body.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => host == null ? 0f : host.Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (!Ready()) return;
            host!.Body.AngularVelocity = value * (MathF.PI / 180f);
            if (value != 0) host.Body.Awake = true;
        }
    }

    /// <summary>An instantaneous push at the centre of mass (mass × pixels per second).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!Ready() || Kind != BodyKind.Dynamic) return;
        host!.Body.ApplyLinearImpulse(PhysicsWorld.ToMetres(impulse));
    }

    /// <summary>A force for the coming step (mass × pixels per second²).</summary>
    public void AddForce(Vector2 force)
    {
        if (!Ready() || Kind != BodyKind.Dynamic) return;
        host!.Body.ApplyForce(PhysicsWorld.ToMetres(force));
    }

    /// <summary>An instantaneous spin (mass × pixels² × degrees per second), counter-clockwise.</summary>
    public void AddAngularImpulse(float impulse)
    {
        if (!Ready() || Kind != BodyKind.Dynamic) return;
        float k = MathF.PI / 180f / (PhysicsWorld.PixelsPerMetre * PhysicsWorld.PixelsPerMetre);
        host!.Body.ApplyAngularImpulse(impulse * k);
    }

    /// <summary>True while the solver lets the body rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => host != null && host.Body.Enabled && !host.Body.Awake;

    /// <summary>The centre of mass in screen pixels.</summary>
    public Vector2 WorldCenterOfMass => host == null ? Rect.WorldPosition : PhysicsWorld.ToPixels(host.Body.WorldCenter);
}
