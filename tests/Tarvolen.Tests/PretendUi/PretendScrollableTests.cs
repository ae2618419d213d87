/*
 * Drives CScrollable directly with drag and update calls and checks its glide, its bounds and its
 * handling of bad numbers. Make builds a content node under a scaled root, and Fling plays a
 * steady drag of scroll and update pairs between begin and end. After the release only
 * UpdateScroll moves the content, so the tests step it by hand and read position and velocity.
 */
using System.Numerics;
using Platform.Scene;
using Tarvolen.UI;

namespace Tarvolen.Tests.PretendUi;

public class PretendScrollableTests
{
    static (SceneObject content, CScrollable s) Make(int axis = 0, float scale = 1f)
    {
        var root = new SceneObject("root");
        root.Rect.LocalScale = new Vector2(scale);
        var content = new SceneObject("content", root);
        // Axis 0 scrolls along x and axis 1 along y; either way the content may move between -500
        // and 500.
        return (content, new CScrollable(content.Rect, axis, new Vector2(-500, 500)));
    }

    /// <summary>Drags at a steady speed for a while, then lets go.</summary>
    static void Fling(CScrollable s, float pixelsPerFrame, int frames, float dt = 1f / 60f)
    {
        s.OnBeginScroll();
        for (int i = 0; i < frames; i++)
        {
            // The constant 3 on y is there to show that movement across the scroll axis is
            // ignored.
            s.OnScroll(new Vector2(pixelsPerFrame, 3f));
            s.UpdateScroll(dt);
        }
        s.OnEndScroll();
    }

    [Fact]
    public void Fling_glides_slower_and_slower_to_a_stop_inside_the_bounds()
    {
        var (content, s) = Make();
        // Sixty frames of 5 units leave the content at 300, so the glide must end between there
        // and the bound at 500.
        Fling(s, 5f, 60); // 300 units per second
        Assert.InRange(s.Velocity.X, 200f, 300f);
        float last = content.Rect.AnchoredPosition.X, lastStep = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            s.UpdateScroll(1f / 60f);
            float x = content.Rect.AnchoredPosition.X, step = x - last;
            // Steps may shrink but never grow or turn back; the small margin absorbs float
            // rounding.
            Assert.True(step >= 0 && step <= lastStep + 1e-4f);
            (last, lastStep) = (x, step);
        }
        Assert.Equal(0f, s.Velocity.X);
        Assert.InRange(last, 300f, 500f);
        Assert.Equal(0f, content.Rect.AnchoredPosition.Y); // the other axis never moves
    }

    [Fact]
    public void Drag_and_glide_never_pass_a_bound()
    {
        var (content, s) = Make(axis: 1, scale: 2f);
        s.OnBeginScroll();
        // At scale 2 the drag is worth 1000 units, twice the distance to the lower bound, so the
        // content must stop at -500.
        s.OnScroll(new Vector2(0, -2000)); // 1000 canvas units at scale 2
        Assert.Equal(-500f, content.Rect.AnchoredPosition.Y);
        s.OnEndScroll();

        var (c2, s2) = Make();
        // Eight frames of 60 units reach 480, so the glide has only 20 units left and must end
        // exactly on 500.
        Fling(s2, 60f, 8); // fast, ending 20 short of the upper bound
        for (int i = 0; i < 200; i++)
        {
            s2.UpdateScroll(1f / 60f);
            Assert.InRange(c2.Rect.AnchoredPosition.X, -500f, 500f);
        }
        Assert.Equal(500f, c2.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_thousand_units_per_second_stop_after_three_quarters_of_a_second()
    {
        var (content, s) = Make();
        // The velocity is set through reflection to get an exact starting speed. The field is
        // found by name, so renaming it makes this test fail.
        typeof(CScrollable).GetField("m_velocity", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(s, new Vector2(1000, 0));
        // The two steps enclose the stopping time: still moving at 0.7 seconds, at rest by 0.8.
        s.UpdateScroll(0.7f);
        Assert.True(s.Velocity.X > 1f);
        s.UpdateScroll(0.1f);
        Assert.Equal(0f, s.Velocity.X);
    }

    [Fact]
    public void Zero_or_broken_delta_time_never_makes_NaN()
    {
        var (content, s) = Make();
        s.OnBeginScroll();
        s.OnScroll(new Vector2(10, 0));
        // No speed can be worked out from a zero time step, so the 10 units dragged before it have
        // to be kept for a later frame.
        s.UpdateScroll(0f);
        s.UpdateScroll(float.NaN);
        s.OnScroll(new Vector2(float.NaN, 0));
        s.UpdateScroll(1f / 60f);
        s.OnEndScroll();
        s.UpdateScroll(0f);
        s.UpdateScroll(1f / 60f);
        Assert.True(float.IsFinite(s.Velocity.X) && float.IsFinite(content.Rect.AnchoredPosition.X));
        Assert.True(s.Velocity.X > 0f); // the movement made during the zero frame still counts
    }
}
