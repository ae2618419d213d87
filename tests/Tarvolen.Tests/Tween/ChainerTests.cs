/*
 * Checks how a tween chainer groups registered tweens into chunks, advances them and calls back
 * when a chunk is done. Tweens are registered with Add and started by id with a Play call, which
 * forms one chunk with one callback; Update then advances the chunks and returns false once none
 * is left. The tests count frames with fixed steps, because a tween spends one frame in its delay
 * and one noticing its end on top of its moving time. Several tests call back into the chainer
 * from a callback, while Update is still at work on its chunks.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Tween;

public sealed class ChainerTests
{
    /// <summary>
    /// The image gives the fades something to act on; the moves use the object's rect.
    /// </summary>
    static SceneObject Obj(string name = "o")
    {
        var o = new SceneObject(name);
        o.AddComponent<UiImage>();
        return o;
    }

    /// <summary>
    /// Moves to the given x in a straight line over time, so a position can be worked out from the
    /// frames spent moving.
    /// </summary>
    static CTweenMove Move(string id, SceneObject o, float x, float seconds) =>
        new(id, o, new Vector2(x, 0), seconds, Easing.Linear, TargetType.UiRect);

    static CTweenFade Fade(string id, SceneObject o, float seconds) =>
        new(id, TargetType.Image, o, new[] { new FadeData(0f, seconds, Easing.Linear, 0f) }, false);

    /// <summary>Frames until the chainer reports no chunks, calling back into the journal.</summary>
    static int FramesUntilIdle(CTweenChainer c, float dt, int max = 1000)
    {
        // The count includes the update that returned false. Reaching max ends the loop without an
        // error, so callers prove completion by their own assertions.
        int frames = 0;
        while (frames < max)
        {
            frames++;
            if (!c.Update(dt)) break;
        }
        return frames;
    }

    [Fact]
    public void A_chunk_calls_back_once_in_the_frame_its_longest_tween_ends()
    {
        var o = Obj();
        var chainer = new CTweenChainer().Add(Move("tw_show", o, 10, 1f)).Add(Fade("TW_SHOW", o, 2f));
        int frame = 0, calledAt = -1, calls = 0;
        // The three spellings of the id differ only in case and still match, so the move and the
        // fade start as one chunk.
        Assert.True(chainer.PlayExistingTween(new[] { "Tw_Show" }, () => { calls++; calledAt = frame; }));

        // The callback reads the captured loop variable, which is how it learns the frame it runs
        // in. The loop goes on well past the end to show that the callback does not come twice.
        for (frame = 1; frame <= 40; frame++) chainer.Update(0.125f);
        Assert.Equal(1, calls);
        // 2 s at 1/8 s a frame: one frame in the delay, sixteen moving, one to notice the end.
        Assert.Equal(18, calledAt);
        Assert.False(chainer.IsPlaying);
    }

    [Fact]
    public void Playing_an_id_whose_tweens_still_run_starts_nothing_and_the_first_callback_still_fires()
    {
        var o = Obj();
        var chainer = new CTweenChainer().Add(Move("tw_show", o, 10, 0.5f));
        int first = 0, second = 0;
        Assert.True(chainer.PlayExistingTween("tw_show", () => first++));
        chainer.Update(0.1f);
        // A refused play returns false and drops its callback, while the run already under way
        // keeps its own. An unknown id and an empty list are refused in the same way.
        Assert.False(chainer.PlayExistingTween("tw_show", () => second++));
        Assert.False(chainer.PlayExistingTween("tw_unknown", () => second++));
        Assert.False(chainer.PlayExistingTween(Array.Empty<string>(), () => second++));
        FramesUntilIdle(chainer, 0.1f);
        Assert.Equal((1, 0), (first, second));
        Assert.False(chainer.IsTweenPlaying("tw_show"));
        // Ending a tween takes it out of play but leaves it registered, so it can be found and
        // played again.
        Assert.NotNull(chainer.GetExistingTween("TW_SHOW"));
    }

    [Fact]
    public void Step_by_step_plays_chunks_one_after_the_other()
    {
        var a = Obj("a");
        var b = Obj("b");
        var chainer = new CTweenChainer(TweenerType.StepByStep).Add(Move("one", a, 10, 1f)).Add(Move("two", b, 10, 1f));
        int frame = 0, firstEnd = -1, secondEnd = -1, bStarted = -1;
        chainer.PlayExistingTween("one", () => firstEnd = frame);
        chainer.PlayExistingTween("two", () => secondEnd = frame);
        for (frame = 1; frame <= 60 && chainer.IsPlaying; frame++)
        {
            chainer.Update(0.125f);
            if (bStarted < 0 && b.Rect.AnchoredPosition.X > 0) bStarted = frame;
        }
        // 1 s at 1/8 s a frame is eight moving frames, plus one in the delay and one to notice the
        // end.
        Assert.Equal(10, firstEnd);
        // The second chunk shares frame 10 with the end of the first, moves in frames 11 to 18 and
        // ends in frame 19.
        Assert.Equal(19, secondEnd);
        // The second chunk's delay frame is spent in the frame the first ends.
        Assert.Equal(11, bStarted);
    }

    [Fact]
    public void Stop_tween_empties_a_chunk_which_then_calls_back_on_the_next_update()
    {
        var o = Obj();
        var chainer = new CTweenChainer().Add(Move("tw_idle", o, 10, 5f));
        int calls = 0;
        chainer.PlayExistingTween("tw_idle", () => calls++);
        chainer.Update(0.1f);
        chainer.StopTween("TW_IDLE");
        // StopTween itself calls nobody back. The emptied chunk stays until the next update, which
        // finds nothing left to run, fires the callback and reports the chainer idle.
        Assert.Equal(0, calls);
        Assert.False(chainer.Update(0.1f));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stop_and_fast_forward_end_everything_without_callbacks()
    {
        var o = Obj();
        var chainer = new CTweenChainer().Add(Move("a", o, 10, 5f)).Add(Fade("b", o, 5f));
        int calls = 0;
        chainer.PlayExistingTween("a", () => calls++);
        chainer.PlayExistingTween("b", () => calls++);
        chainer.Update(0.1f);
        // The first update only passes the delay. This one moves the object by 10 * 0.1 / 5 = 0.2,
        // so the stop catches it on the way.
        chainer.Update(0.1f);
        chainer.Stop();
        Assert.False(chainer.Update(0.1f));
        Assert.True(o.Rect.AnchoredPosition.X is > 0 and < 10);

        // Starts from the stopped position; the fast-forward then writes the end values of both
        // tweens, whereas Stop left them where they were.
        chainer.PlayExistingAll(() => calls++);
        chainer.FastForward();
        Assert.False(chainer.Update(0.1f));
        Assert.Equal(new Vector2(10, 0), o.Rect.AnchoredPosition);
        Assert.Equal(0f, o.GetComponent<UiImage>()!.Color.A);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("stop")]
    [InlineData("fastforward")]
    [InlineData("stoptween")]
    public void A_callback_that_stops_or_clears_its_own_chainer_does_not_break_the_update(string action)
    {
        var a = Obj("a");
        var b = Obj("b");
        var c = Obj("c");
        var chainer = new CTweenChainer().Add(Move("short", a, 10, 0.1f)).Add(Move("long", b, 10, 5f)).Add(Move("next", c, 10, 0.2f));
        int nextDone = 0;
        chainer.PlayExistingTween("short", () =>
        {
            switch (action)
            {
                case "clear": chainer.Clear(); break;
                case "stop": chainer.Stop(); break;
                case "fastforward": chainer.FastForward(); break;
                case "stoptween": chainer.StopTween("long"); break;
            }
            // Played from inside the callback, after the chosen action. It has to start and finish
            // in all four cases, so even Clear must leave the registered tweens in place.
            chainer.PlayExistingTween("next", () => nextDone++);
        });
        chainer.PlayExistingTween("long", null);

        // 200 frames of 0.05 s are 10 s, ample for the 0.2 s follow-up, and they bound the loop
        // should the chainer never go idle.
        FramesUntilIdle(chainer, 0.05f, max: 200);
        Assert.Equal(1, nextDone);
        Assert.Equal(new Vector2(10, 0), c.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_tween_callback_may_take_tweens_out_of_the_chunk_being_advanced()
    {
        var a = Obj("a");
        var b = Obj("b");
        var chainer = new CTweenChainer();
        var quick = Move("quick", a, 10, 0.1f);
        // This is the tween's own callback, which runs while the chunk holding both tweens is
        // being advanced, so the chunk loses a member in the middle of its pass.
        quick.SetCompleteCallback(() => chainer.StopTween("slow"));
        chainer.Add(quick).Add(Move("slow", b, 10, 5f));
        int calls = 0;
        chainer.PlayExistingTween(new[] { "quick", "slow" }, () => calls++);
        FramesUntilIdle(chainer, 0.05f);
        Assert.Equal(1, calls);
        // The slow move was cut short after about 0.1 of its 5 s, yet the chunk still counted as
        // finished and called back once.
        Assert.True(b.Rect.AnchoredPosition.X < 10);
    }

    [Fact]
    public void Registering_from_objects_finds_tween_components_below_inactive_ones_included()
    {
        var root = Obj("root");
        var child = new SceneObject("child", root);
        child.AddComponent<UiImage>();
        child.SetActive(false);
        var own = root.AddComponent<TweenMove>();
        own.m_tweenData.m_id = "tw_show";
        own.m_moveData = new[] { new MoveData(new Vector2(5, 0), 0.1f, TweenType.To, Easing.Linear, 0f) };
        var below = child.AddComponent<TweenFade>();
        below.m_tweenData.m_id = "tw_show";
        below.m_type = TargetType.Image;
        below.m_fadeData = new[] { new FadeData(0f, 0.1f, Easing.Linear, 0f) };

        // Without includeChildren only the components on the object itself are registered, so the
        // fade below is left out.
        Assert.Single(new CTweenChainer().Add(new[] { root }).Tweens);
        var chainer = new CTweenChainer().Add(root, includeChildren: true);
        // Both components carry the same id, so one play call starts them together, and the fade
        // runs although its object is inactive.
        Assert.Equal(2, chainer.GetExistingTweens("TW_SHOW").Count);
        Assert.True(chainer.PlayExistingTween("tw_show", null));
        FramesUntilIdle(chainer, 0.05f);
        Assert.Equal(new Vector2(5, 0), root.Rect.AnchoredPosition);
        Assert.Equal(0f, child.GetComponent<UiImage>()!.Color.A);
    }
}
