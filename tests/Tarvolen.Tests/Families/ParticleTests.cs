/*
 * Drives particle effects frame by frame without a running game and checks what the particles do.
 * ParticleRig builds a controller under a given root. TestController.Start must then run on that
 * root before the particles exist to be looked at. From there a test starts the effect with an
 * event or OnParticleStart and moves time only by calling UpdateComponent with its own step.
 * Random generators are seeded, so a run with the same seed repeats itself.
 */
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Pretend;
using static Tarvolen.Pretend.PtdParticleController;

namespace Tarvolen.Tests.Families;

public static class ParticleRig
{
    /// <summary>
    /// Named dot0, dot1 and dot2, with third arguments 20, 30 and 40. The colour test looks
    /// particles up by these names, and a sprite's place in this array is also its place in the
    /// colour list.
    /// </summary>
    public static readonly Sprite[] Sprites =
        Enumerable.Range(0, 3).Select(i => (Sprite)new TextureSprite("dot" + i, new PixelTexture(2, 2), 20 + 10 * i, 20)).ToArray();

    /// <summary>A controller of <paramref name="total"/> particles over a 800 × 600 area, with seeded generators.</summary>
    public static PtdParticleController Build(SceneObject root, ParticleType type, int total, int seed, Action<PtdParticleController>? set = null)
    {
        // Type and seed together make the name, so two effects of one kind under the same root
        // stay distinct, such as fxSplash10 and fxSplash20.
        var holder = Tree.Obj(root, "fx" + type + seed);
        var fx = new SceneObject("effect", holder);
        fx.Rect.SizeDelta = new Vector2(800, 600);
        var template = new SceneObject("template", fx);
        template.AddComponent<UiImage>();
        // Only the fallen leaf brings its own particle component on the template. For dust the
        // template holds just an image, and the particles still come out as PtdDust after set-up.
        if (type == ParticleType.FallenLeaf) template.AddComponent<PtdFallenLeaf>();
        // The lambda below captures this variable, so each request for a generator gets the next
        // seed: 1, 2, 3 and so on for seed 1. A fixed seed here would give each generator the same
        // sequence.
        int next = seed;
        var c = fx.With<PtdParticleController>(p =>
        {
            p.m_type = type;
            p.m_total = total;
            p.m_template = template;
            p.m_sprites = Sprites.Cast<Sprite?>().ToList();
            p.NewRandom = () => new System.Random(next++);
            p.m_onStartParticleEv = Tree.Hear("ev_start");
            p.m_onStopParticleEv = Tree.Hear("ev_stop");
            // Runs after the defaults above, so a test can override them, and before the root is
            // started, so set-up already sees the values.
            set?.Invoke(p);
        });
        return c;
    }

    /// <summary>
    /// Advances only this controller, in equal steps. The number of steps is rounded because the
    /// float quotient can fall just under a whole number, and a bare cast to int would then lose a
    /// frame.
    /// </summary>
    public static void Run(PtdParticleController c, float seconds, float dt = 0.01f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) c.UpdateComponent(dt);
    }
}

public sealed class ParticleTests
{
    /// <summary>
    /// The ids must equal those passed to Tree.Hear in Build, or the controller does not react.
    /// </summary>
    static readonly BaseSenderEv Start = new("ui", "ev_start");
    static readonly BaseSenderEv Stop = new("ui", "ev_stop");

    /// <summary>
    /// Returns a controller that is set up but idle. Settings that shape the particles, such as
    /// colours or speed ranges, have to go through the set argument, because the root is already
    /// started on return.
    /// </summary>
    static PtdParticleController One(ParticleType type, int total = 5, int seed = 1, Action<PtdParticleController>? set = null)
    {
        var root = Fam.Canvas();
        var c = ParticleRig.Build(root, type, total, seed, set);
        TestController.Start(root);
        return c;
    }

    /// <summary>
    /// No event is sent here, so everything checked comes from starting the root. Comparing the
    /// whole list of names also catches particles that were made twice.
    /// </summary>
    [Fact]
    public void Set_up_makes_the_particles_once_named_in_order_and_leaves_the_effect_idle()
    {
        var c = One(ParticleType.Dust, total: 4);
        Assert.Equal(new[] { "particle0", "particle1", "particle2", "particle3" }, c.GetParticles().Select(p => p.Owner.Name));
        Assert.All(c.GetParticles(), p => Assert.IsType<PtdDust>(p));
        Assert.All(c.GetParticles(), p => Assert.False(p.Image!.ReceivesPointer));
        Assert.False(c.Host.ActiveSelf);
        Assert.False(c.IsAnimated);
    }

    [Fact]
    public void A_confetti_delay_of_one_hundredth_shows_in_the_first_frame_at_full_opacity()
    {
        var c = One(ParticleType.Confetti);
        Assert.True(c.OnReceiveEvent(Start, EventScope.Global));
        Assert.True(c.Host.ActiveSelf);
        Assert.All(c.GetParticles(), p => Assert.True(p.IsWaiting));
        c.UpdateComponent(0.005f);
        Assert.All(c.GetParticles(), p => Assert.True(p.IsWaiting));
        // The two steps add up to 0.011 s, just past the delay of 0.01 s, while the first step
        // alone reached only half of it.
        c.UpdateComponent(0.006f);
        Assert.All(c.GetParticles(), p => Assert.True(p.IsPlaying && p.Opacity == 1f));
    }

    /// <summary>Seconds from the first frame a particle plays to the first frame it hides, for every particle of a run.</summary>
    static List<float> Lifetimes(ParticleType type, int seed)
    {
        var c = One(type, total: 12, seed: seed);
        c.OnReceiveEvent(Start, EventScope.Global);
        // Three states per particle: null until it is first seen playing, then the time of that
        // frame, then NaN once its lifetime has been recorded.
        var shownAt = new float?[12];
        var lives = new List<float>();
        const float dt = 0.01f;
        // Stops as soon as all twelve lifetimes are in. The limit of 800 frames, or 8 s, keeps a
        // particle that never hides from hanging the test; the caller then finds fewer than 48
        // entries.
        for (int f = 1; f <= 800 && lives.Count < 12; f++)
        {
            c.UpdateComponent(dt);
            for (int i = 0; i < 12; i++)
            {
                var p = c.GetParticles()[i];
                if (p.IsPlaying && shownAt[i] == null) shownAt[i] = f * dt;
                // A null entry does not match the float pattern, so a particle that hides without
                // having been seen playing is not counted.
                if (p.IsHiding && shownAt[i] is float s && !float.IsNaN(s))
                {
                    // Times are only known to the frame, so rounding to a tenth removes that
                    // error: 2.01 becomes 2 and can be compared exactly with the allowed values.
                    lives.Add(MathF.Round(f * dt - s, 1));
                    // Without this mark a particle that stays hidden would be recorded again in
                    // the next frame. As the entry is no longer null, a later pass is not timed
                    // either.
                    shownAt[i] = float.NaN;
                }
            }
        }
        return lives;
    }

    [Theory]
    [InlineData(ParticleType.Dust, new[] { 1f, 2f, 3f })]
    [InlineData(ParticleType.Splash, new[] { 1f })]
    public void Dust_lives_one_two_or_three_whole_seconds_and_a_splash_always_one(ParticleType type, float[] allowed)
    {
        // Four seeds of twelve particles give the 48 lifetimes expected below.
        var lives = Enumerable.Range(1, 4).SelectMany(seed => Lifetimes(type, seed)).ToList();
        Assert.Equal(48, lives.Count);
        Assert.All(lives, l => Assert.Contains(l, allowed));
        // If each particle lived exactly one second, the check above would still pass, so dust
        // must also show at least two different values.
        if (allowed.Length > 1) Assert.True(lives.Distinct().Count() > 1, "several lifetimes occur");
    }

    [Fact]
    public void A_start_while_running_is_absorbed_unless_reset_on_start_ends_the_run_and_begins_again()
    {
        var c = One(ParticleType.Splash);
        c.OnReceiveEvent(Start, EventScope.Global);
        ParticleRig.Run(c, 0.5f);
        // ToArray is needed to freeze the positions. A lazy query would be read again at the
        // comparison, after the second start, and would then equal itself.
        var positions = c.GetParticles().Select(p => p.Owner.Rect.AnchoredPosition).ToArray();
        Assert.True(c.OnReceiveEvent(Start, EventScope.Global));
        Assert.Equal(positions, c.GetParticles().Select(p => p.Owner.Rect.AnchoredPosition));

        c.m_isResetOnStart = true;
        // Capturing begins only now, so the message can come only from the run that this second
        // start ends.
        using var log = Log.Capture();
        Assert.True(c.OnReceiveEvent(Start, EventScope.Global));
        Assert.Contains("PARTICLE DONE", log.Messages(LogLevel.Info));
        Assert.True(c.IsAnimated);
        // No frame has been run since the restart, so the particles are still at the point where a
        // splash begins.
        Assert.All(c.GetParticles(), p => Assert.Equal(Vector2.Zero, p.Owner.Rect.AnchoredPosition));
    }

    [Fact]
    public void After_the_stop_event_no_particle_starts_a_new_pass_and_the_effect_ends_with_the_last()
    {
        var c = One(ParticleType.Dust, total: 6, set: p => p.m_isLoop = true);
        c.OnReceiveEvent(Start, EventScope.Global);
        ParticleRig.Run(c, 6f);
        Assert.True(c.IsAnimated, "a looping effect keeps going");
        Assert.True(c.OnReceiveEvent(Stop, EventScope.Global));
        // The stop event does not cut the effect off: particles that are under way are still
        // playing or waiting right after it.
        Assert.Contains(c.GetParticles(), p => p.IsPlaying || p.IsWaiting);
        // Dust lives three seconds at most, so five seconds are enough for the last particle to
        // finish.
        ParticleRig.Run(c, 5f);
        Assert.False(c.IsAnimated);
        Assert.False(c.Host.ActiveSelf);
        Assert.All(c.GetParticles(), p => Assert.False(p.Owner.ActiveSelf));

        // The next start restores the authored loop.
        c.OnReceiveEvent(Start, EventScope.Global);
        Assert.True(c.m_isLoop);
    }

    [Fact]
    public void With_no_particles_a_start_only_activates_and_one_stop_report_ends_the_run()
    {
        var c = One(ParticleType.Confetti, total: 0);
        c.OnReceiveEvent(Start, EventScope.Global);
        Assert.True(c.Host.ActiveSelf);
        // With no particle to report its own end, the test makes the one report that closes the
        // run.
        c.OnParticleStop();
        Assert.False(c.IsAnimated);
        Assert.False(c.Host.ActiveSelf);
    }

    [Fact]
    public void A_short_colour_list_or_a_white_entry_leaves_the_picture_its_earlier_tint()
    {
        var tint = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Colours pair with sprites by index: dot0 gets the white entry, dot1 the red one, and
        // dot2 has no entry at all. Thirty particles make it likely that all three sprites turn
        // up.
        var c = One(ParticleType.Twinkle, total: 30, set: p => p.m_colors = new List<Color> { Color.White, new(1f, 0f, 0f, 1f) });
        foreach (var p in c.GetParticles())
        {
            var img = p.Image!;
            string name = img.Sprite!.Name;
            var rgb = (img.Color.R, img.Color.G, img.Color.B); // set-up leaves every particle transparent
            if (name == "dot1") Assert.Equal((1f, 0f, 0f), rgb);
            else Assert.Equal((1f, 1f, 1f), rgb);
            // A tint that differs from both white and red shows whether the later sprite change
            // writes a colour.
            img.Color = tint;
        }
        // Limits 0 to 0 leave dot0 as the only choice. Its entry is white, so each picture changes
        // its sprite and keeps the tint set above.
        var limit = new LimitSpriteSelectionEv { m_type = EventScope.Global, m_eventId = "ev_limit", m_compareSenderType = Tarvolen.ComparisonType.Contain, m_limitStart = 0, m_limitEnd = 0 };
        c.m_limitSpriteSelectionEvs = new[] { limit };
        Assert.True(c.OnReceiveEvent(new BaseSenderEv("ui", "ev_limit"), EventScope.Global));
        Assert.All(c.GetParticles(), p => Assert.Equal(("dot0", tint), (p.Image!.Sprite!.Name, p.Image.Color)));
    }

    [Theory]
    [InlineData(0, 0, 11, 11)]   // (0, 0): the twinkle's default speed 11
    [InlineData(0, 30, 0, 30)]   // one bound 0 still replaces it
    public void A_controller_range_of_zero_keeps_the_kinds_default(int min, int max, int expectedMin, int expectedMax)
    {
        var c = One(ParticleType.Twinkle, total: 1, set: p => p.m_speedXRange = new ParticleRangeCustomization(min, max));
        var p = (PtdTwinkle)c.GetParticles()[0];
        // The field is not public and is declared on the base class, so it is read by reflection.
        // Renaming it makes GetField return null and the test fail at run time, not at compile
        // time.
        var field = typeof(PtdParticle).GetField("m_speedXRange", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var r = (ParticleRangeCustomization)field.GetValue(p)!;
        Assert.Equal((expectedMin, expectedMax), (r.min, r.max));
    }

    /// <summary>
    /// The first event starts one effect and the second starts the other. For the third no idle
    /// effect is left, so the index is -1, yet the event still counts as handled.
    /// </summary>
    [Fact]
    public void A_selector_starts_the_first_idle_effect_and_handles_the_event_when_all_run()
    {
        var root = Fam.Canvas();
        var a = ParticleRig.Build(root, ParticleType.Splash, 2, 10);
        var b = ParticleRig.Build(root, ParticleType.Splash, 2, 20);
        var sel = Tree.Obj(root, "selector").With<PtdParticleSelector>(s =>
        {
            s.m_particleControllers = new List<PtdParticleController> { a, b };
            s.m_selectParticleControllerEvs = new[] { Tree.Hear("ev_pop") };
        });
        TestController.Start(root);
        var pop = new BaseSenderEv("ui", "ev_pop");
        Assert.True(sel.OnReceiveEvent(pop, EventScope.Global));
        Assert.True(sel.OnReceiveEvent(pop, EventScope.Global));
        Assert.True(a.IsAnimated && b.IsAnimated);
        Assert.Equal(-1, sel.GetIndex());
        Assert.True(sel.OnReceiveEvent(pop, EventScope.Global));
    }

    [Theory]
    [InlineData(0.1f, 3, 3)]
    [InlineData(0f, 3, 0)]
    [InlineData(0.1f, 0, 0)]
    public void A_circular_effect_makes_trail_copies_only_with_an_interval_and_a_count(float interval, int total, int expected)
    {
        var root = Fam.Canvas();
        var holder = Tree.Obj(root, "ring");
        var fx = new SceneObject("fx", holder);
        fx.Rect.SizeDelta = new Vector2(400, 400);
        var template = new SceneObject("t", fx);
        template.AddComponent<UiImage>();
        var c = fx.With<PtdCircularParticleController>(p =>
        {
            p.m_total = 4;
            p.m_template = template;
            p.m_sprites = ParticleRig.Sprites.Cast<Sprite?>().ToList();
            p.m_shadowInterval = interval;
            p.m_shadowTotal = total;
        });
        TestController.Start(root);
        Assert.All(c.GetParticles(), p => Assert.Equal(expected, p.Shadows.Count));
        // The area is 400 wide, so the first particle sits on the ring at half of that, 200 to the
        // right of the centre.
        Assert.Equal(new Vector2(200, 0), c.GetParticles()[0].Owner.Rect.AnchoredPosition);
        c.OnParticleStart();
        for (int i = 0; i < 30; i++) c.UpdateComponent(1f / 60f);
        var first = c.GetParticles()[0];
        // Thirty frames of 1/60 s make half a second, and an angle growing by 3 per second has
        // then reached 1.5.
        Assert.Equal(3f * 0.5f, first.Angle, 3);
        Assert.Equal(expected > 0, first.Shadows.Any(s => s.Owner.ActiveSelf));
        c.OnParticleStop();
        Assert.All(first.Shadows, s => Assert.False(s.Owner.ActiveSelf));
    }

    [Fact]
    public void Twenty_looping_effects_of_a_hundred_particles_allocate_nothing_per_frame()
    {
        var root = Fam.Canvas();
        var kinds = new[] { ParticleType.Confetti, ParticleType.Dust, ParticleType.Splash, ParticleType.Twinkle, ParticleType.FallenLeaf };
        // Four controllers of each kind, 2000 particles in all. Their seeds lie 131 apart, so two
        // controllers share one only after more than 131 requests for a generator.
        var controllers = Enumerable.Range(0, 20)
            .Select(i => ParticleRig.Build(root, kinds[i % kinds.Length], 100, 1000 + i * 131, p => p.m_isLoop = true)).ToList();
        TestController.Start(root);
        foreach (var c in controllers) c.OnParticleStart();
        // Warm-up of 400 frames, so that one-time costs such as first calls and growing buffers
        // fall outside the measurement.
        for (int f = 0; f < 400; f++) foreach (var c in controllers) c.UpdateComponent(1f / 60f);

        // Counts the current thread only, so tests running on other threads do not disturb the
        // figure. Nothing that allocates may stand between the two readings, which is why the LINQ
        // checks come after them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++) foreach (var c in controllers) c.UpdateComponent(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(controllers, c => Assert.True(c.IsAnimated));
        // Guards against an empty success: more than half of the 2000 particles must be playing,
        // or the zero above would prove little.
        Assert.True(controllers.Sum(c => c.GetParticles().Count(p => p.IsPlaying)) > 1000);
    }
}
