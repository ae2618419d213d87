/*
 * Checks single tweens: easing curves, segment timing, loops, and how each kind reads its start
 * value and writes its property. A tween is built, started with Start or Play and advanced by
 * UpdateTween, which returns false on the update that finishes it. The first update after a start
 * is spent in the delay and writes the start value, so movement shows from the second one on. Most
 * tests pass large fixed time steps, which makes the value in each frame simple to work out by
 * hand.
 */
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Tween;

public sealed class TweenCoreTests
{
    static SceneObject Image(Vector2 pos = default)
    {
        var o = new SceneObject("img");
        o.AddComponent<UiImage>();
        o.Rect.AnchoredPosition = pos;
        return o;
    }

    /// <summary>
    /// Records the position after each update that leaves the tween running. The last update
    /// returns false and is not recorded, so the final value must be read from the object itself.
    /// </summary>
    static List<Vector2> Run(ITween tween, SceneObject o, float dt, int maxFrames = 1000)
    {
        var seen = new List<Vector2>();
        for (int i = 0; i < maxFrames && tween.UpdateTween(dt); i++) seen.Add(o.Rect.AnchoredPosition);
        return seen;
    }

    public static IEnumerable<object[]> AllEasings => Enum.GetValues<Easing>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_easing_starts_at_zero_ends_at_one_and_a_tween_ends_on_its_exact_end_value(Easing easing)
    {
        // Compared without a tolerance: a curve that came close to 0 or 1 but missed it would make
        // a tween jump at its ends.
        Assert.Equal(0f, CEasings.GetEasing(0f, easing));
        Assert.Equal(1f, CEasings.GetEasing(1f, easing));

        var o = Image(new Vector2(3.3f, -7.1f));
        var end = new Vector2(123.456f, -0.789f);
        var tween = new CTweenMove("m", o, end, 0.7f, easing, TargetType.UiRect).Start();
        // 42 frames of 1/60 s only nominally add up to 0.7 s, so the exact end value checked
        // afterwards must not depend on how the steps sum up.
        foreach (var p in Run(tween, o, 1f / 60f))
        {
            // Overshooting curves are flattened to the segment's bounds.
            Assert.InRange(p.X, 3.3f, 123.456f);
            Assert.InRange(p.Y, -7.1f, -0.789f);
        }
        Assert.Equal(end, o.Rect.AnchoredPosition);
    }

    /// <summary>
    /// A value outside the enum falls back to the straight line instead of throwing, so 0.3 comes
    /// back unchanged.
    /// </summary>
    [Fact]
    public void An_unknown_easing_is_linear() => Assert.Equal(0.3f, CEasings.GetEasing(0.3f, (Easing)99));

    [Fact]
    public void The_first_frame_after_play_writes_the_start_value_then_each_frame_advances()
    {
        var o = Image(new Vector2(10, 0));
        var tween = new CTweenMove("m", o, new Vector2(110, 0), 1f, Easing.Linear, TargetType.Image).Start();
        o.Rect.AnchoredPosition = new Vector2(50, 50); // moved by something else before the first frame
        Assert.True(tween.UpdateTween(0.25f));
        // The start value was taken when the tween was started, so the position set in between is
        // overwritten. The next frame adds a quarter of the 100 units and gives 35.
        Assert.Equal(new Vector2(10, 0), o.Rect.AnchoredPosition);
        Assert.True(tween.UpdateTween(0.25f));
        Assert.Equal(new Vector2(35, 0), o.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Progress is time divided by length, so a length of zero met by a step of zero risks 0/0,
    /// which is NaN and would spoil the position from then on.
    /// </summary>
    [Fact]
    public void Zero_lengths_and_zero_frames_never_write_nan()
    {
        var o = Image(new Vector2(1, 2));
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[]
        {
            new MoveData(new Vector2(5, 5), 0f, TweenType.To, Easing.OutBack, 0f),
            new MoveData(new Vector2(9, 9), 0.5f, TweenType.To, Easing.InOutExpo, 0f),
        }).Start();
        var seen = new List<Vector2>();
        // Six updates without any time passing must still write finite values.
        for (int i = 0; i < 6; i++) { tween.UpdateTween(0f); seen.Add(o.Rect.AnchoredPosition); }
        // Every second step is zero, so the 0.5 s segment sees standing and moving frames in turn.
        // The bound of 60 keeps a stuck tween from looping forever.
        for (int i = 0; i < 60 && tween.UpdateTween(i % 2 == 0 ? 0f : 0.1f); i++) seen.Add(o.Rect.AnchoredPosition);
        Assert.All(seen, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}"));
        Assert.Equal(new Vector2(9, 9), o.Rect.AnchoredPosition);
        // The zero-length segment must show its end value for at least one frame and not be
        // skipped on the way to the second.
        Assert.Contains(new Vector2(5, 5), seen);
    }

    [Fact]
    public void A_zero_length_segment_ends_on_the_frame_after_its_delay_with_its_end_value()
    {
        var o = Image();
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[] { new MoveData(new Vector2(8, 0), 0f, TweenType.To, Easing.Linear, 0.2f) }).Start();
        var seen = Run(tween, o, 0.1f);
        Assert.All(seen, p => Assert.Equal(Vector2.Zero, p)); // held at the start through the delay
        Assert.Equal(new Vector2(8, 0), o.Rect.AnchoredPosition);
        // Three updates hold the start value; the fourth writes 8 and returns false, so it is
        // missing from the list.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Ping_pong_over_two_segments_visits_a_b_b_reversed_a_reversed_and_ends_at_the_start()
    {
        var o = Image();
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[]
        {
            new MoveData(new Vector2(10, 0), 1f, TweenType.To, Easing.Linear, 0f),
            new MoveData(new Vector2(10, 10), 1f, TweenType.To, Easing.Linear, 0f),
        }, new LoopData(1, Loop.Yoyo)).Start();

        var segments = new List<int>();
        var positions = new List<Vector2>();
        while (tween.UpdateTween(0.5f))
        {
            // Notes the segment index only when it changes, so the two passes over segment 1 at
            // the turn appear as one entry.
            if (segments.Count == 0 || segments[^1] != tween.Tween.Carrier.CurIdx) segments.Add(tween.Tween.Carrier.CurIdx);
            positions.Add(o.Rect.AnchoredPosition);
        }
        Assert.Equal(new[] { 0, 1, 0 }, segments); // the turn happens on segment 1: a, b, b reversed, a reversed
        // Each segment spends a frame ending and a frame in its (zero) delay, both holding the value.
        float[] xs = { 0, 5, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 5, 0 };
        // Read in step with xs: x runs to 10 in frames 2 and 3, y in frames 6 and 7, then y runs
        // back in frames 10 and 11 and x in frames 14 and 15.
        float[] ys = { 0, 0, 0, 0, 0, 5, 10, 10, 10, 5, 0, 0, 0, 0, 0 };
        Assert.Equal(xs.Zip(ys, (x, y) => new Vector2(x, y)), positions);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Restart_loops_play_the_list_again_from_its_start()
    {
        var o = Image();
        int callbacks = 0;
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[] { new MoveData(new Vector2(10, 0), 1f, TweenType.To, Easing.Linear, 0f) },
            new LoopData(2)).SetCompleteCallback(() => callbacks++).Start();
        var seen = Run(tween, o, 0.5f);
        // A loop count of 2 means two repeats after the first pass. Each of the three passes
        // crosses the halfway point once at this step size.
        Assert.Equal(3, seen.Count(p => p == new Vector2(5, 0)));
        Assert.Equal(new Vector2(10, 0), o.Rect.AnchoredPosition);
        Assert.Equal(1, callbacks);

        // A finished tween calls back on every further update.
        Assert.False(tween.UpdateTween(0.1f));
        Assert.False(tween.UpdateTween(0.1f));
        Assert.Equal(3, callbacks);
    }

    /// <summary>
    /// A loop count of -1 never runs out: 1000 steps of 0.05 s are 50 s, many times the 0.2 s that
    /// one pass takes.
    /// </summary>
    [Fact]
    public void An_endless_loop_runs_until_stopped_and_stopping_calls_nobody_back()
    {
        var o = Image();
        int callbacks = 0;
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[] { new MoveData(new Vector2(10, 0), 0.2f, TweenType.To, Easing.Linear, 0f) },
            new LoopData(-1, Loop.Yoyo)).SetCompleteCallback(() => callbacks++).Start();
        for (int i = 0; i < 1000; i++) Assert.True(tween.UpdateTween(0.05f));
        var at = o.Rect.AnchoredPosition;
        tween.Stop();
        Assert.False(tween.IsPlaying);
        // Stopping leaves the object where it was; nothing jumps to an end value.
        Assert.Equal(at, o.Rect.AnchoredPosition);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void A_by_move_starts_from_the_current_position_each_play()
    {
        var o = Image();
        var tween = new CTweenMove("m", TargetType.UiRect, o, new[] { new MoveData(new Vector2(10, 0), 0.3f, TweenType.By, Easing.OutQuad, 0f) });
        tween.Play();
        Run(tween, o, 0.1f);
        // The second play reads its start anew: it begins at 10 and adds 10 again, which gives 20.
        // A start kept from the first play would end at 10.
        tween.Play();
        Run(tween, o, 0.1f);
        Assert.Equal(new Vector2(20, 0), o.Rect.AnchoredPosition);
    }

    [Fact]
    public void Fast_forward_writes_the_final_value_without_a_callback()
    {
        var o = Image();
        bool called = false;
        var tween = new CTweenMove("m", o, new Vector2(7, 7), 5f, Easing.Linear, TargetType.UiRect).SetCompleteCallback(() => called = true).Start();
        tween.UpdateTween(0.1f);
        // Only the delay frame has passed here, so the end value comes from the fast-forward and
        // not from the 5 s move.
        tween.FastForward();
        Assert.Equal(new Vector2(7, 7), o.Rect.AnchoredPosition);
        Assert.False(tween.IsPlaying);
        Assert.False(called);
    }

    [Fact]
    public void Rotation_above_180_turns_the_short_way_from_the_negative_angle()
    {
        var o = Image();
        o.Rect.LocalRotation = 270f;
        var tween = new CTweenRotation(o, 0f, 1f, Easing.Linear, TargetType.UiRect).Start();
        tween.UpdateTween(0.5f);
        // The angle is read back as 270 but handled as -90, so the way to 0 is 90 degrees and not
        // 270. Halfway is -45, which reads back as 315.
        Assert.Equal(270f, o.Rect.LocalRotation);
        tween.UpdateTween(0.5f);
        Assert.Equal(315f, o.Rect.LocalRotation, 3); // −45
        Run(tween, o, 0.5f);
        Assert.Equal(0f, o.Rect.LocalRotation);
    }

    [Theory]
    [InlineData(350f, 20f, 0f, 10f)] // a small wobble from a tilt read back as 350 turns 20 degrees, not 380
    [InlineData(270f, 90f, 315f, 0f)]
    [InlineData(90f, 90f, 135f, 180f)]
    public void A_by_rotation_turns_by_exactly_its_amount(float from, float by, float halfway, float end)
    {
        var o = Image();
        o.Rect.LocalRotation = from;
        var tween = new CTweenRotation("r", TargetType.UiRect, o, new RotationData(by, new TweenData(TweenType.By, Easing.Linear, new TimeData(1f)))).Start();
        // The first update writes the start angle and the second covers half of the second. For
        // 350 and 20 the run goes from -10 to 10, so halfway is 0.
        tween.UpdateTween(0.5f);
        tween.UpdateTween(0.5f);
        Assert.Equal(halfway, o.Rect.LocalRotation, 3);
        Run(tween, o, 0.5f);
        Assert.Equal(end, o.Rect.LocalRotation, 3);
    }

    [Fact]
    public void A_flipping_fade_starts_from_the_opposite_end()
    {
        var o = Image();
        var image = o.GetComponent<UiImage>()!;
        var tween = new CTweenFade(o, 1f, 1f, TargetType.Image, shouldFlipOnStart: true).Start();
        // Start alone already writes the flipped value, 1 - 1 = 0, before any update.
        Assert.Equal(0f, image.Color.A);
        tween.UpdateTween(0.5f);
        tween.UpdateTween(0.5f);
        Assert.Equal(0.5f, image.Color.A, 4);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1f, true)]
    public void A_faded_group_takes_touches_only_when_fully_opaque(float alpha, bool takes)
    {
        var o = new SceneObject("group");
        var tween = new CTweenFade(o, alpha, 0.1f, 0f, Easing.Linear, TargetType.UiGroup);
        // The object was created bare, so this group was added by the fade's constructor. Starting
        // from 0 gives the fade a real distance to cover.
        o.GetComponent<AlphaGroup>()!.Alpha = 0f;
        tween.Start();
        while (tween.UpdateTween(0.05f)) { }
        var group = o.GetComponent<AlphaGroup>()!;
        // Both input switches follow the alpha reached at the end; 0.99 is not enough to turn them
        // on.
        Assert.Equal((alpha, takes, takes), (group.Alpha, group.Interactable, group.BlocksPointer));
    }

    [Fact]
    public void A_number_tween_shows_whole_numbers_and_ends_on_its_target()
    {
        var o = new SceneObject("score");
        var text = o.AddComponent<UiText>();
        var tween = new CTweenNumber("n", TargetType.Text, o, new NumberData(0, 10, Easing.OutQuad, new TimeData(1f))).Start();
        var shown = new List<string>();
        while (tween.UpdateTween(0.05f)) shown.Add(text.Text);
        // An eased count passes through fractions, and the pattern allows neither a decimal point
        // nor a sign.
        Assert.All(shown, s => Assert.Matches("^[0-9]+$", s));
        Assert.Equal("10", text.Text);
    }

    [Fact]
    public void A_number_tween_rewrites_text_changed_by_someone_else_even_when_its_number_is_unchanged()
    {
        var o = new SceneObject("score");
        var text = o.AddComponent<UiText>();
        var tween = new CTweenNumber("n", TargetType.Text, o, new NumberData(0, 10, Easing.Linear, new TimeData(0.2f)));
        tween.Start();
        while (tween.UpdateTween(0.05f)) { }
        text.Text = "0"; // the game resets the display for a new round

        // The new range begins at 10, the number this tween wrote last. Comparing numbers alone
        // would find nothing to do and leave the outside "0" on screen.
        tween.m_data = new NumberData(10, 20, Easing.Linear, new TimeData(0.2f));
        tween.Start();
        tween.UpdateTween(0.05f); // the first frame writes the start value
        Assert.Equal("10", text.Text);
    }

    [Fact]
    public void Colour_tweens_reach_every_component()
    {
        var o = Image();
        var tween = new CTweenColor(o, new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.5f, 0f, Easing.InOutCubic, TargetType.Image).Start();
        while (tween.UpdateTween(0.1f)) { }
        // Four different targets, so a component that was skipped or swapped with another would
        // show up here.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), o.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void A_reversed_range_clamps_once_to_its_minimum()
    {
        var time = new TimeData(new RangeData(5f, 2f), new RangeData(-3f));
        // The minimum of 5 lies above the maximum of 2, so the maximum is raised to 5 and the
        // range yields only that value. The negative delay comes out as 0.
        Assert.Equal(5f, time.m_duration.GetRand());
        Assert.Equal((5f, 5f, true), (time.m_duration.m_min, time.m_duration.m_max, time.m_duration.m_hasClamped));
        Assert.Equal(0f, time.m_delay.GetRand());
        var range = new RangeData(1f, 2f);
        // The value is random, so 20 draws are checked against the bounds instead of one exact
        // result.
        for (int i = 0; i < 20; i++) Assert.InRange(range.GetRand(), 1f, 2f);
    }

    [Fact]
    public void A_kind_that_cannot_drive_the_property_is_logged_and_the_tween_ends_at_once()
    {
        using var log = Log.Capture();
        var o = new SceneObject("plain");
        bool called = false;
        var tween = new CTweenFade(o, 1f, 1f, 0f, Easing.Linear, TargetType.UiRect).SetCompleteCallback(() => called = true).Start();
        // The first update already returns false and calls back, so code waiting for the fade goes
        // on although nothing was faded.
        Assert.False(tween.UpdateTween(0.1f));
        Assert.True(called);
        // One message for the whole run of building, starting and updating, so a wrong kind does
        // not fill the log frame by frame.
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Null(o.GetComponent<AlphaGroup>());
    }
}
