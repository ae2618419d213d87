using System.Numerics;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Platform.Particles;

/// <summary>
/// A particle effect started on demand. Particles live in the emitter's own space (they move with
/// it) and are drawn as pooled child images named "particle", created the first time they are
/// needed and reused after, so a running effect does not allocate per frame. Units are the
/// emitter's local units (canvas units under a canvas), angles degrees counter-clockwise from +x.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 20f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst;
    /// <summary>Seconds of emission after <see cref="Play"/>; ignored when <see cref="Looping"/>.</summary>
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnEnable;
    public int MaxParticles = 100;
    public float LifetimeMin = 1f, LifetimeMax = 1f;
    public float SpeedMin = 100f, SpeedMax = 200f;
    /// <summary>Mean direction of emission, degrees (90 = up).</summary>
    public float Direction = 90f;
    /// <summary>Full width of the emission cone, degrees (360 = every way).</summary>
    public float Spread = 30f;
    /// <summary>Acceleration in local units per second² (y up).</summary>
    public Vector2 Gravity;
    /// <summary>Particles start at a random point of this box around the pivot (zero = at the pivot).</summary>
    public Vector2 EmitArea;
    /// <summary>Size of a particle's longer side at birth and at death.</summary>
    public float StartSize = 40f, EndSize = 40f;
    public float StartAlpha = 1f, EndAlpha = 0f;
    public float RotationMin, RotationMax;
    /// <summary>Spin in degrees per second, drawn per particle.</summary>
    public float AngularSpeedMin, AngularSpeedMax;
    public Color Tint = Color.White;
    /// <summary>Pictures drawn at random per particle (a plain square when empty).</summary>
    public Sprite[] Sprites = Array.Empty<Sprite>();

    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin, Aspect;
        public bool Alive;
    }

    Particle[] particles = Array.Empty<Particle>();
    readonly List<SceneObject> pool = new();
    readonly List<UiImage> images = new();
    bool emitting;
    float emitClock, emitDebt;
    int alive;

    /// <summary>True between <see cref="Play"/> and the end of emission (<see cref="Stop"/> or the duration).</summary>
    public bool IsPlaying => emitting;

    /// <summary>True while any particle is still visible.</summary>
    public bool IsAlive => alive > 0;

    public int AliveCount => alive;

    protected internal override void OnCreate()
    {
        // A copy of a live emitter brings copies of its particles along; they are not this one's.
        for (int i = Owner.ChildCount - 1; i >= 0; i--)
        {
            var c = Owner.GetChild(i);
            if (c.GetComponent<PooledParticle>() != null && !pool.Contains(c)) c.Destroy();
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        emitting = false;
        Clear();
    }

    /// <summary>Starts emitting (again from the start), with the burst.</summary>
    public void Play()
    {
        emitting = true;
        emitClock = 0f;
        emitDebt = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            if (!particles[i].Alive) continue;
            particles[i].Alive = false;
            if (i < pool.Count) pool[i].SetActive(false);
        }
        alive = 0;
    }

    protected internal override void OnUpdate(float dt)
    {
        if (emitting)
        {
            emitClock += dt;
            emitDebt += MathF.Max(0f, Rate) * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Emit();
            }
            if (!Looping && emitClock >= Duration) emitting = false;
        }
        if (alive == 0) return;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                alive--;
                pool[i].SetActive(false);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            Show(i, ref p);
        }
    }

    void Emit()
    {
        int cap = Math.Max(0, MaxParticles);
        if (particles.Length != cap) Resize(cap);
        int slot = -1;
        for (int i = 0; i < particles.Length; i++)
            if (!particles[i].Alive) { slot = i; break; }
        if (slot < 0) return; // full: the effect thins out rather than growing

        var rng = Loop?.Random;
        float R(float a, float b) => rng == null ? (a + b) * 0.5f : rng.Range(MathF.Min(a, b), MathF.Max(a, b));

        var obj = Slot(slot);
        var image = images[slot];
        var sprites = Sprites;
        image.Sprite = sprites == null || sprites.Length == 0 ? null : sprites[rng?.Range(0, sprites.Length) ?? 0];
        image.Color = Tint;

        float angle = (Direction + R(-0.5f, 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = R(SpeedMin, SpeedMax);
        ref var p = ref particles[slot];
        p.Position = new Vector2(R(-0.5f, 0.5f) * EmitArea.X, R(-0.5f, 0.5f) * EmitArea.Y);
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Age = 0f;
        p.Life = MathF.Max(0.001f, R(LifetimeMin, LifetimeMax));
        p.Rotation = R(RotationMin, RotationMax);
        p.Spin = R(AngularSpeedMin, AngularSpeedMax);
        var sprite = image.Sprite;
        p.Aspect = sprite != null && sprite.Width > 0 && sprite.Height > 0 ? sprite.Height / sprite.Width : 1f;
        p.Alive = true;
        alive++;
        Show(slot, ref p);
        obj.SetActive(true);
    }

    void Show(int i, ref Particle p)
    {
        float t = p.Age / p.Life;
        float size = StartSize + (EndSize - StartSize) * t;
        var r = pool[i].Rect;
        r.SizeDelta = p.Aspect <= 1f ? new Vector2(size, size * p.Aspect) : new Vector2(size / p.Aspect, size);
        r.LocalPosition = p.Position;
        r.LocalRotation = p.Rotation;
        var c = Tint;
        images[i].Color = new Color(c.R, c.G, c.B, c.A * (StartAlpha + (EndAlpha - StartAlpha) * t));
    }

    void Resize(int cap)
    {
        var old = particles;
        particles = new Particle[cap];
        Array.Copy(old, particles, Math.Min(old.Length, cap));
        for (int i = cap; i < old.Length; i++)
            if (old[i].Alive) { alive--; if (i < pool.Count) pool[i].SetActive(false); }
    }

    SceneObject Slot(int i)
    {
        while (pool.Count <= i)
        {
            var o = new SceneObject("particle");
            o.SetActive(false);
            var img = o.AddComponent<UiImage>();
            img.ReceivesPointer = false;
            o.AddComponent<PooledParticle>();
            o.SetParent(Owner, false);
            pool.Add(o);
            images.Add(img);
        }
        return pool[i];
    }
}

/// <summary>Marks the pooled child images of a <see cref="ParticleEmitter"/>.</summary>
public sealed class PooledParticle : Component
{
}
