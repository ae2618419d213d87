/*
 * Tests the particle emitter by stepping a game loop by hand and inspecting the objects it
 * creates. Particles are child objects of the emitter's owner; a finished one is deactivated and
 * kept for reuse, so active children are the live particles and the child count is the pool size.
 * Rig builds the emitter, applies a test's settings and takes one tiny step before the test calls
 * Play.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Particles;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// Settings go in before the first step, so the component starts with them. The fixed seed
    /// repeats the same random choices on each run, and the step is too short to matter to the
    /// timings below.
    /// </summary>
    static (GameLoop loop, ParticleEmitter fx) Rig(Action<ParticleEmitter> set)
    {
        var loop = new GameLoop { Random = new RandomSource(7) };
        var o = new SceneObject("fx", loop);
        var fx = o.AddComponent<ParticleEmitter>();
        set(fx);
        loop.Step(0.0001f);
        return (loop, fx);
    }

    static List<SceneObject> Live(ParticleEmitter fx) => fx.Owner.Children.Where(c => c.ActiveSelf).ToList();

    [Fact]
    public void Burst_particles_move_fade_shrink_and_expire()
    {
        var sprites = new Sprite[] { new TextureSprite("star", new PixelTexture(2, 1)), new TextureSprite("dot", new PixelTexture(1, 1)) };
        var (loop, fx) = Rig(f =>
        {
            // Equal minimum and maximum values take the randomness out of life and speed, so the
            // state at half life can be worked out exactly.
            f.Rate = 0; f.Burst = 12; f.LifetimeMin = f.LifetimeMax = 1f;
            f.SpeedMin = f.SpeedMax = 100; f.Direction = 90; f.Spread = 0;
            f.Gravity = new Vector2(0, -100); f.StartSize = 40; f.EndSize = 0; f.StartAlpha = 1; f.EndAlpha = 0;
            f.Sprites = sprites;
        });
        Assert.False(fx.IsAlive);
        fx.Play();
        // The burst appears inside Play itself, before any step.
        Assert.Equal(12, Live(fx).Count);
        for (int i = 0; i < 5; i++) loop.Step(0.1f); // half a life
        var p = Live(fx)[0];
        // Exact motion gives 50 − 12.5 = 37.5, while five steps that update the speed first give 9
        // + 8 + 7 + 6 + 5 = 35. The range accepts both.
        Assert.InRange(p.Rect.LocalPosition.Y, 34, 38); // v = 100 − 100 t: about 37.5 up after 0.5 s
        Assert.Equal(0, p.Rect.LocalPosition.X, 0.01f);
        var img = p.GetComponent<UiImage>()!;
        Assert.Equal(0.5f, img.Color.A, 0.02f);
        // Half way from 40 to 0. Taking the longer side makes the check hold for the 2 x 1 star as
        // well as the square dot.
        Assert.Equal(20, MathF.Max(p.Rect.SizeDelta.X, p.Rect.SizeDelta.Y), 0.5f);
        Assert.False(img.ReceivesPointer);
        Assert.Contains(img.Sprite, sprites);
        // Both sprites must turn up among the twelve particles.
        Assert.Equal(2, fx.Owner.Children.Select(c => c.GetComponent<UiImage>()!.Sprite).Distinct().Count());
        // Brings the total to 1.1 seconds, just past the one second life.
        for (int i = 0; i < 6; i++) loop.Step(0.1f);
        Assert.Empty(Live(fx));
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Rate_emits_for_the_duration_and_the_pool_is_reused()
    {
        // The cap of 30 is well above the expected 15, so the pool size measured here comes from
        // reuse and not from the cap.
        var (loop, fx) = Rig(f => { f.Rate = 50; f.Duration = 1; f.LifetimeMin = f.LifetimeMax = 0.3f; f.MaxParticles = 30; });
        fx.Play();
        Assert.True(fx.IsPlaying);
        for (int i = 0; i < 10; i++) loop.Step(0.1f);
        Assert.False(fx.IsPlaying); // one second of emission, not looping
        int pooled = fx.Owner.ChildCount;
        Assert.InRange(pooled, 14, 17); // 50/s living 0.3 s: about 15 at once
        fx.Play();
        for (int i = 0; i < 10; i++) loop.Step(0.1f);
        Assert.Equal(pooled, fx.Owner.ChildCount);
        // 0.4 seconds outlasts the 0.3 second life of the last particle emitted.
        for (int i = 0; i < 4; i++) loop.Step(0.1f);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_cap_holds_and_clear_hides_everything()
    {
        // One 0.1 second step asks for 100 particles, so the cap of 8 is reached at once.
        var (loop, fx) = Rig(f => { f.Rate = 1000; f.Looping = true; f.LifetimeMin = f.LifetimeMax = 5f; f.MaxParticles = 8; });
        fx.Play();
        loop.Step(0.1f);
        Assert.Equal(8, Live(fx).Count);
        Assert.Equal(8, fx.Owner.ChildCount);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        loop.Step(0.1f);
        Assert.Equal(8, fx.AliveCount); // stopping lets the live ones finish
        fx.Stop(clear: true);
        Assert.Empty(Live(fx));
        // Switching the owner off and on must not restart an emitter that was stopped, even a
        // looping one.
        fx.Owner.SetActive(false);
        fx.Owner.SetActive(true);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_live_effect_starts_without_the_originals_particles()
    {
        var (loop, fx) = Rig(f => { f.Burst = 5; f.Rate = 0; f.LifetimeMin = f.LifetimeMax = 10f; });
        fx.Play();
        // Copied while five particle children exist; the copy must not take them over as children
        // of its own.
        var copy = SceneObject.Instantiate(fx.Owner);
        loop.Step(0.1f);
        var copyFx = copy.GetComponent<ParticleEmitter>()!;
        Assert.False(copyFx.IsAlive);
        Assert.Equal(0, copy.ChildCount);
        copyFx.Play();
        Assert.Equal(5, copy.ChildCount);
        // With a 10 second life none can have expired, so a smaller number would mean the copy's
        // Play took particles from the original.
        Assert.Equal(5, Live(fx).Count);
    }
}
