/*
 * Checks tween components and the controllers built on them: sprite animation, chaining, resets,
 * and objects that follow another's alpha or position. Each test fills in the component fields
 * first, then starts the object with Setup, a headless host or TestController, and then advances
 * time in fixed small steps. The expected values come from counting those steps against the tween
 * durations. The two stop-event tests share one setup, ResetRig, and move it along with Frames.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Pretend;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Families;

public sealed class TweenComponentTests
{
    /// <summary>
    /// Sizes are 40×40, 80×40 and 120×40, so the later frames exceed the size limit of 60 used
    /// below and the first does not.
    /// </summary>
    static readonly Sprite[] Pictures = Enumerable.Range(0, 3).Select(i => (Sprite)new TextureSprite("f" + i, new PixelTexture(2, 2), 40 + 40 * i, 40)).ToArray();

    [Fact]
    public void A_ping_pong_sprite_animation_shows_frames_0_1_2_2_1_0_and_stops_on_frame_0()
    {
        var o = new SceneObject("anim");
        var img = o.AddComponent<UiImage>();
        var anim = o.AddComponent<TweenSpriteAnim>();
        anim.m_tweenData.m_id = "tw_walk";
        anim.m_clips = Pictures.Select(f => new SpriteAnimData { m_sprite = f, m_duration = 0.1f, m_maxSize = 60 }).ToArray();
        // Two positions for three clips, so that the last frame has none of its own.
        anim.m_clipPositions = new[] { new Vector2(0, 0), new Vector2(5, 0) };
        anim.m_loopData = new LoopData(1, Loop.Yoyo);
        anim.Setup();
        anim.Play();

        var shown = new List<(string frame, int frames)>();
        // Six segments of 0.1 s take about 60 steps; the limit of 100 only stops an animation that
        // does not end. The step on which UpdateTween returns false is not recorded.
        for (int i = 0; i < 100 && anim.UpdateTween(0.01f); i++)
        {
            var name = img.Sprite?.Name ?? "";
            // Equal neighbours are merged into one entry with a step count, so the two segments of
            // f2 show up as a single, longer entry.
            if (shown.Count > 0 && shown[^1].frame == name) shown[^1] = (name, shown[^1].frames + 1);
            else shown.Add((name, 1));
        }
        // Frame 2 is shown for two segments in a row: once forward, once on the way back.
        Assert.Equal(new[] { "f0", "f1", "f2", "f1", "f0" }, shown.Select(s => s.frame));
        // 0.1 s at 0.01 s per step is 10 steps; the slack allows for rounding at the segment
        // borders.
        Assert.InRange(shown[1].frames, 10, 13);
        Assert.InRange(shown[2].frames, 2 * shown[1].frames - 2, 2 * shown[1].frames + 2);
        Assert.False(anim.IsPlaying);
        Assert.Equal("f0", img.Sprite!.Name);
        Assert.Equal(new Vector2(40, 40), img.Rect.Size);

        anim.Play();
        // Skipping ahead lands on the last clip, f2, whereas the run played to its end above
        // stopped on f0.
        anim.FastForward();
        Assert.Equal("f2", img.Sprite!.Name);
        Assert.Equal(new Vector2(60, 20), img.Rect.Size); // shrunk to 60 on its larger side
        Assert.Equal(Vector2.Zero, img.Rect.AnchoredPosition); // frame 2 has no position: frame 0's is kept
    }

    [Fact]
    public void A_step_by_step_chainer_plays_its_start_ids_together_as_one_chunk()
    {
        SceneObject? box = null;
        var provider = new CodeSceneProvider().Add("S", () =>
        {
            // The provider's callback builds the object, so it is kept in an outer variable for
            // the checks after the host has started.
            box = new SceneObject("box");
            var chainer = box.AddComponent<TweenChainer>();
            chainer.m_tweenerType = TweenerType.StepByStep;
            chainer.m_playOnCreate = new[] { "tw_a", "tw_b" };
            var move = box.AddComponent<TweenMove>();
            move.m_tweenData.m_id = "tw_a";
            move.m_moveData = new[] { new MoveData(new Vector2(100, 0), 0.5f, TweenType.To, Easing.Linear, 0f) };
            var child = new SceneObject("child", box);
            // The child is inactive, yet its tween must still be found and played by the chainer
            // on the parent.
            child.SetActive(false);
            var scale = child.AddComponent<TweenScale>();
            scale.m_tweenData.m_id = "tw_b";
            scale.m_scaleData = new[] { new ScaleData(new Vector2(2, 2), 0.5f, Easing.Linear, 0f) };
            return new[] { box };
        });
        var host = new HeadlessHost(provider, new[] { "S" });
        host.Start("S");
        host.RunSeconds(0.3f);
        var c = box!.GetComponent<TweenChainer>()!;
        Assert.True(c.Tweener!.IsTweenPlaying("tw_a"));
        Assert.True(c.Tweener.IsTweenPlaying("tw_b"));
        // Now 0.7 s in: enough for two 0.5 s tweens run together, but not for one after the other,
        // which would take 1 s.
        host.RunSeconds(0.4f);
        Assert.Equal(new Vector2(100, 0), box.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(2, 2), box.Find("child")!.Rect.LocalScale);
    }

    /// <summary>
    /// Builds a toy with a 0.5 s reset tween back to scale 1 and a 0.5 s rotation that has priority
    /// over stop events. The two stop events differ in the event sent after the reset, so heard
    /// shows which of them counted. All of it is configured before TestController starts the tree.
    /// </summary>
    static (PtdTweensController reset, SceneObject o, TestController gc, List<string> heard) ResetRig()
    {
        var root = Fam.Canvas();
        var o = Tree.Obj(root, "toy");
        var fade = o.AddComponent<TweenScale>();
        fade.m_tweenData.m_id = "tw_reset";
        fade.m_scaleData = new[] { new ScaleData(Vector2.One, 0.5f, Easing.Linear, 0f) };
        var wiggle = o.AddComponent<TweenRotation>();
        wiggle.m_tweenData.m_id = "tw_busy";
        wiggle.m_rotationData = new[] { new RotationData(90, 0.5f, Easing.Linear, 0f) };
        var heard = new List<string>();
        var reset = o.With<PtdTweensController>(r =>
        {
            r.m_tweenReset = "tw_reset";
            r.m_tweensPriority = new[] { "tw_busy" };
            r.m_tweensStopEvs = new[] { "a", "b" }.Select(x => new PtdTweensController.TweensStopEvent
            {
                m_type = EventScope.Global, m_eventId = "ev_stop_" + x, m_compareSenderType = ComparisonType.Contain,
                m_onStoppedEv = new OnStoppedSenderEv(new BaseSenderEv("toy", "ev_reset_" + x)),
            }).ToArray();
        });
        o.Listen(heard, "ev_reset", EventScope.Internal);
        Tree.Obj(root, "other");
        var gc = TestController.Start(root);
        return (reset, o, gc, heard);
    }

    static void Frames(TestController gc, int n)
    {
        // Each frame is 0.05 s for every object, so a 0.5 s tween takes ten frames.
        for (int i = 0; i < n; i++) foreach (var o in gc.Objects) o.UpdateObject(0.05f);
    }

    [Fact]
    public void A_stop_during_a_reset_does_not_restart_it_and_the_last_after_reset_event_is_sent()
    {
        var (reset, o, gc, heard) = ResetRig();
        Frames(gc, 20);
        // Moves the scale away from 1 so that the reset has something to undo.
        o.Rect.LocalScale = new Vector2(3, 3);
        Assert.True(reset.OnReceiveEvent(new BaseSenderEv("other", "ev_stop_a"), EventScope.Global));
        Frames(gc, 5);
        Assert.True(reset.IsReseting);
        // The second stop arrives halfway, after 5 of 10 frames. It returns true, so it is handled
        // even though a reset is already running.
        Assert.True(reset.OnReceiveEvent(new BaseSenderEv("other", "ev_stop_b"), EventScope.Global));
        Frames(gc, 4);
        Assert.True(reset.IsReseting, "the reset was not restarted by the second stop");
        // Twelve frames, or 0.6 s, have passed since the first stop, so the reset is over.
        // Restarted by the second stop, it would have had only seven frames, 0.35 s, and still be
        // running.
        Frames(gc, 3);
        Assert.False(reset.IsReseting);
        // The second stop replaces the pending after-reset event: only b's is sent, and only once.
        Assert.Equal(new[] { "toy:ev_reset_b" }, heard);
        Assert.Equal(Vector2.One, o.Rect.LocalScale);
    }

    [Fact]
    public void While_a_priority_tween_plays_stop_events_are_not_handled()
    {
        var (reset, o, gc, heard) = ResetRig();
        o.Ptd().Tweener.PlayExistingTween("tw_busy");
        Frames(gc, 2);
        Assert.False(reset.OnReceiveEvent(new BaseSenderEv("other", "ev_stop_a"), EventScope.Global));
        // With the two frames before, 0.6 s have passed, so the 0.5 s priority tween has ended and
        // the same event is now accepted.
        Frames(gc, 10);
        Assert.True(reset.OnReceiveEvent(new BaseSenderEv("other", "ev_stop_a"), EventScope.Global));
    }

    [Fact]
    public void A_reverse_alpha_fades_in_while_its_target_fades_out_in_the_same_frames()
    {
        var root = Fam.Canvas();
        var lamp = Tree.Obj(root, "lamp");
        var lampImage = lamp.AddComponent<UiImage>();
        var fade = lamp.AddComponent<TweenFade>();
        fade.m_type = TargetType.Image;
        fade.m_tweenData.m_id = "tw_off";
        fade.m_fadeData = new[] { new FadeData(0f, 0.5f, Easing.Linear, 0f) };
        var shadow = Tree.Obj(root, "shadow");
        var shadowImage = shadow.AddComponent<UiImage>();
        shadow.With<PtdReverseAlpha>(r => r.m_alphaTarget = lampImage);
        var follower = Tree.Obj(root, "follower");
        follower.With<PtdPositionMimic>(m => m.m_mimicTarget = lamp.Rect);
        var gc = TestController.Start(root);
        // The lamp starts opaque, and the shadow already has the opposite alpha before any frame
        // has run.
        Assert.Equal(0f, shadowImage.Color.A);

        lamp.Ptd().Tweener.PlayExistingTween("tw_off");
        lamp.Rect.AnchoredPosition = new Vector2(30, 40);
        for (int i = 0; i < 12; i++)
        {
            foreach (var o in gc.Objects) o.UpdateObject(0.05f);
            // The fade changes alpha by 0.1 per frame (0.05 of 0.5 s), so a shadow lagging one
            // frame behind would fail at four decimals.
            Assert.Equal(1f - lampImage.Color.A, shadowImage.Color.A, 4);
        }
        Assert.Equal(1f, shadowImage.Color.A);
        Assert.Equal(lamp.Rect.WorldPosition, follower.Rect.WorldPosition);
    }
}
